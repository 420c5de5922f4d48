/*
 * Drives the review prompt through a headless host and checks what the player sees, what reaches
 * the preference file and what is posted. A test sets its preferences first, then StartMenu loads
 * the UI scene, whose builder fills _prompt; the field is null before that and holds a new prompt
 * after another start. ChooseStars, Write and a click on reviewOnStore play the player's part,
 * while _host.Run moves time past the animations, the post delay and the timeout. The fake
 * publisher records the requests that Posts and the form checks read.
 */
using System.Net;
using Mainline.Engine;

namespace Mainline.Game.Tests.Services;

public sealed class ReviewPromptTests : IDisposable
{
    private readonly FakePublisher _service = new();
    private readonly HeadlessHost _host;
    private IARManager _prompt = null!;
    /// <summary>
    /// Read when the scene is built, not when it is registered, so a test can set it to null and
    /// have the next StartMenu build an offline prompt.
    /// </summary>
    private Uri? _base = FakePublisher.BaseUrl;

    private const string Popup = "ReviewCanvas/ReviewPopup/Box/Panel/Body";

    public ReviewPromptTests()
    {
        _host = new HeadlessHost(new HeadlessOptions { HttpHandler = _service });
        _host.AddScene("UI", _ =>
        {
            AudioManager.Create();
            _prompt = IARManager.Build(_base);
        });
        // The default answer; a test that needs a refusal or silence sets its own for the same
        // path before the post leaves.
        _service.Text("Review.php", "ok");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Plays one start of the game and reports whether the prompt is up. A start that hides the
    /// prompt also adds one to the session counter, so an extra call changes what later calls
    /// return.
    /// </summary>
    private bool StartMenu()
    {
        _host.LoadScene("UI");
        _host.Step();
        return _prompt.IARObject!.ActiveSelf;
    }

    /// <summary>Shows the prompt on a second start.</summary>
    private void ShowPrompt()
    {
        // One counted start meets the default minimum of 1; without it the start would only count
        // and show nothing.
        PlayerPrefs.SetInt("ReviewSession", 1);
        Assert.True(StartMenu());
    }

    /// <summary>
    /// The half second outlasts the form's opening animation, which the two-star test finds
    /// complete by 0.47 s, so the text field is ready for Write.
    /// </summary>
    private void ChooseStars(int count)
    {
        _host.Click($"{Popup}/Rating/Stars/Star{count}");
        _host.Run(0.5f);
    }

    /// <summary>
    /// Needs a low rating first, because with four stars the field is inactive. The click comes
    /// before the typing to select the field.
    /// </summary>
    private void Write(string text)
    {
        _host.Click(_prompt.userReview!);
        _host.TypeText(text);
    }

    private int Posts => _service.Count("Review.php");

    /// <summary>The three counters as written to the preference file on disk.</summary>
    private (int Session, int Minimum, int Reviewed) OnDisk()
    {
        // A fresh store reads the file itself, so a value set only in memory does not pass. The
        // default of -1 tells a key that was never written from a stored 0.
        var stored = new PreferenceStore(Path.Combine(_host.Context.DataDirectory, PreferenceStore.FileName));
        return (stored.GetInt("ReviewSession", -1), stored.GetInt("MinimumSession", -1), stored.GetInt("Reviewed", -1));
    }

    /// <summary>
    /// An unrated player sees the prompt once ReviewSession has reached MinimumSession, which
    /// counts as 1 when absent. With 2 against 3 the start hides it and stores 3; the next row's 3
    /// &gt;= 3 shows it.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0, false, 1)]   // fresh install: the first start counts
    [InlineData(1, null, 0, true, 1)]    // the second start finds 1 >= 1 and stores nothing
    [InlineData(2, 3, 0, false, 3)]
    [InlineData(3, 3, 0, true, 3)]       // after a low rating: shown, and the counter stays
    [InlineData(7, null, 1, false, 8)]   // rated in the store: never again, the counter goes on
    public void Each_start_shows_the_prompt_or_counts_one_more_start(int session, int? minimum, int reviewed, bool shown, int sessionAfter)
    {
        // Zero and null leave the key out, so those rows test the defaults of a missing key and
        // not a stored value.
        if (session > 0) PlayerPrefs.SetInt("ReviewSession", session);
        if (minimum is { } m) PlayerPrefs.SetInt("MinimumSession", m);
        if (reviewed > 0) PlayerPrefs.SetInt("Reviewed", reviewed);
        Assert.Equal(shown, StartMenu());
        Assert.Equal(sessionAfter, PlayerPrefs.GetInt("ReviewSession"));
        if (!shown) Assert.Equal(sessionAfter, OnDisk().Session);
    }

    [Fact]
    public void Two_stars_open_the_form_and_four_stars_then_the_store_layout_whose_submit_opens_the_store_page()
    {
        ShowPrompt();
        var submit = _prompt.reviewOnStore!;
        Assert.False(submit.Interactable);
        var row = _prompt.starsRect!.Transform;
        var field = _prompt.userReview!;

        _host.Click($"{Popup}/Rating/Stars/Star2");
        Assert.True(submit.Interactable);
        // Stars up to the chosen one take the clicked colour, so two stars give two true and three
        // false.
        Assert.Equal(new[] { true, true, false, false, false }, _prompt.stars.Select(s => s.Color == _prompt.clickedStar).ToArray());
        // Move up, then shrink, then the field grows: one step after the other.
        _host.Run(0.07f);
        Assert.InRange(row.LocalPosition.Y, 60f, 86f);
        Assert.Equal(1f, row.LocalScale.X, 0.01f);
        Assert.False(field.GameObject.ActiveSelf);
        // At 0.22 s in total the row has arrived and shrunk to half, while the field is still
        // growing.
        _host.Run(0.15f);
        Assert.Equal(86f, row.LocalPosition.Y, 0.01f);
        Assert.Equal(0.5f, row.LocalScale.X, 0.01f);
        Assert.True(field.GameObject.ActiveSelf);
        Assert.InRange(field.Transform.LocalScale.X, 0.01f, 0.99f);
        _host.Run(0.25f);
        Assert.Equal(1f, field.Transform.LocalScale.X, 0.01f);
        Assert.Equal(IARManager.FormLabel, _prompt.submitLabel!.Value);

        ChooseStars(4);
        Assert.Equal(new[] { true, true, true, true, false }, _prompt.stars.Select(s => s.Color == _prompt.clickedStar).ToArray());
        Assert.False(field.GameObject.ActiveSelf);
        // The store layout undoes the form's: the scale returns from 0.5 to 1 and the height from
        // 86 to 1.
        Assert.Equal((1f, 1f), (row.LocalScale.X, row.LocalPosition.Y));
        Assert.Equal(IARManager.StoreLabel, _prompt.submitLabel.Value);

        _host.Click(submit);
        Assert.False(_prompt.IARObject!.ActiveSelf);
        Assert.Equal(new[] { StorePage.DefaultUrl }, PlatformState.Of(_host.Context).OpenedUrls);
        Assert.Equal(1, OnDisk().Reviewed);
        Assert.Equal(0, Posts);
        Assert.False(StartMenu());
    }

    /// <summary>
    /// Spaces alone must count as no text. The empty row never touches the field at all.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("    ")]
    public void One_star_without_a_text_closes_the_popup_posts_nothing_and_stores_the_counters(string text)
    {
        ShowPrompt();
        ChooseStars(1);
        if (text.Length > 0) Write(text);
        _host.Click(_prompt.reviewOnStore!);
        Assert.False(_prompt.IARObject!.ActiveSelf);
        // Twice the 1.5 s post delay, so a late post would be counted too.
        _host.Run(3f);
        Assert.Equal(0, Posts);
        // The counter starts over at 0, the minimum rises to 3, and Reviewed was never written,
        // hence -1.
        Assert.Equal((0, 3, -1), OnDisk());
        Assert.Empty(PlatformState.Of(_host.Context).OpenedUrls);
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(2, "2")]
    public void A_low_rating_with_a_text_is_posted_after_a_moment_as_a_form_in_order(int stars, string sent)
    {
        Application.Version = "1.3.0";
        ShowPrompt();
        ChooseStars(stars);
        // The & separates fields in an encoded form, so the text arrives whole only if it was
        // escaped.
        Write("The night run needs more signals & fewer tunnels");
        _host.Click(_prompt.reviewOnStore!);

        // The sending view replaces the question at once; the form leaves 1.5 s later.
        Assert.All(_prompt.MainScreen, go => Assert.False(go.ActiveSelf));
        Assert.True(_prompt.heading!.GameObject.ActiveSelf && _prompt.description!.GameObject.ActiveSelf && _prompt.progressBar!.ActiveSelf);
        Assert.Equal((0, 3), (OnDisk().Session, OnDisk().Minimum));
        _host.Run(1.4f);
        Assert.Equal(0, Posts);
        _host.Run(0.2f);
        var post = _service.Requests.Single(r => r.PathAndQuery == "Review.php");
        Assert.Equal("POST", post.Method);
        Assert.Equal(new[]
        {
            new KeyValuePair<string, string>("APIKEY", PublisherWebService.DefaultReviewKey),
            new("UserReview", "The night run needs more signals & fewer tunnels"),
            new("StarRating", sent),
            new("AppVersion", "1.3.0"),
        }, post.Form);

        _host.Run(0.1f);
        Assert.Equal(IARManager.ThanksHeading, _prompt.heading.Value);
        Assert.Equal(IARManager.ThanksText, _prompt.description.Value);
        Assert.True(_prompt.status!.GameObject.ActiveSelf);
        _host.Run(IARManager.ResultSlideSeconds);
        // After a sent review the panel slides out of view but stays active, unlike the empty
        // review, which deactivates it at once.
        Assert.Equal(-1080f, _prompt.IARObject!.Transform.LocalPosition.Y, 0.5f);
        Assert.True(_prompt.IARObject.ActiveSelf);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.Contains(PublisherWebService.DefaultReviewKey, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(HttpStatusCode.InternalServerError)]
    [InlineData(HttpStatusCode.Unauthorized)]
    [InlineData(HttpStatusCode.BadRequest)]
    public void A_refused_review_shows_the_oops_result_and_keeps_the_counters(HttpStatusCode status)
    {
        _service.Text("Review.php", "refused", status);
        ShowPrompt();
        ChooseStars(2);
        Write("Too few trains");
        _host.Click(_prompt.reviewOnStore!);
        _host.Run(2f);

        Assert.Equal(IARManager.FailedHeading, _prompt.heading!.Value);
        Assert.Equal(IARManager.FailedText, _prompt.description!.Value);
        // The counters are stored on submit, before any answer, so a refusal leaves the same 0 and
        // 3 as a success.
        Assert.Equal((0, 3), (OnDisk().Session, OnDisk().Minimum));
        Assert.Equal(1, Posts);
    }

    [Fact]
    public void A_post_that_gets_no_answer_ends_ten_seconds_later_as_a_connection_error()
    {
        _service.Hang("Review.php");
        WebState.Of(_host.Context).HeadlessPatience = TimeSpan.FromMilliseconds(50);
        ShowPrompt();
        ChooseStars(1);
        Write("Stuck at the signal");
        _host.Click(_prompt.reviewOnStore!);
        // Stops 0.2 s before delay plus timeout; the 0.4 s further down ends 0.2 s after it, so
        // the failure must fall between the two checks.
        _host.Run(IARManager.PostDelaySeconds + IARManager.PostTimeoutSeconds - 0.2f);
        Assert.Equal(1, Posts);
        Assert.False(_prompt.status!.GameObject.ActiveSelf);
        Assert.True(_prompt.progressBar!.ActiveSelf);
        _host.Run(0.4f);
        Assert.Equal(IARManager.FailedHeading, _prompt.heading!.Value);
        Assert.True(_host.Log.Contains("Review not sent: Request timeout", LogLevel.Warning));
        Assert.Equal(0, WebState.Of(_host.Context).InFlightCount);
    }

    [Fact]
    public void Offline_the_post_fails_at_once_and_the_key_set_for_the_build_is_the_one_sent()
    {
        PublisherWebService.ReviewKey = "0123456789abcdef0123456789abcdef0123";
        ShowPrompt();
        ChooseStars(1);
        Write("Works offline?");
        _host.Click(_prompt.reviewOnStore!);
        _host.Run(2f);
        Assert.Equal("0123456789abcdef0123456789abcdef0123", _service.Requests.Single().Form[0].Value);

        _base = null;
        // The low rating above left the counter at 0 and the minimum at 3, so 5 is stored to bring
        // the prompt back at once.
        PlayerPrefs.SetInt("ReviewSession", 5);
        Assert.True(StartMenu());
        ChooseStars(2);
        Write("Really offline");
        _host.Click(_prompt.reviewOnStore!);
        _host.Run(2f);
        Assert.Equal(IARManager.FailedHeading, _prompt.heading!.Value);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.Contains("0123456789abcdef", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_low_rating_the_prompt_returns_at_the_fourth_start_and_not_now_stores_nothing()
    {
        Assert.False(StartMenu());
        Assert.True(StartMenu());
        _host.Click($"{Popup}/Buttons/NotNow");
        Assert.False(_prompt.IARObject!.ActiveSelf);
        // Not now left the counter at 1 and the minimum unset, so the very next start asks again.
        Assert.True(StartMenu());

        ChooseStars(1);
        _host.Click(_prompt.reviewOnStore!);
        // The empty one-star review stored 0 and 3. Three hidden starts count 1, 2 and 3, and the
        // fourth finds 3 >= 3. ToArray runs the starts here, in order.
        var shown = Enumerable.Range(1, 4).Select(_ => StartMenu()).ToArray();
        Assert.Equal(new[] { false, false, false, true }, shown);
    }
}
