using System.Collections;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;

/// <summary>
/// Asks for a star rating after enough starts. Three stars or more send the player to the store page; one
/// or two open a short form whose text is posted to the publisher's service. Counters in the preferences
/// decide when the prompt comes back.
/// </summary>
public sealed class IARManager : Behaviour, ICancelHandler
{
    public const string ReviewSessionKey = "ReviewSession";
    public const string MinimumSessionKey = "MinimumSession";
    public const string ReviewedKey = "Reviewed";
    /// <summary>Starts to wait after a low rating before asking again.</summary>
    public const int SessionsAfterLowRating = 3;
    public const float PostDelaySeconds = 1.5f;
    public const int PostTimeoutSeconds = 10;
    public const int MaxAnswerBytes = 4096;
    /// <summary>Longest review the form takes: what its four lines show (the service would take up to 2000).</summary>
    public const int MaxReviewLength = 240;
    public const float ResultSlideSeconds = 2.5f;

    public const string FailedHeading = "Oops! Something Went Wrong";
    public const string FailedText = "We couldn’t submit your review due to a connection issue. Please check your internet connection and try again.";
    public const string ThanksHeading = "Thank You for Your Feedback!";
    public const string ThanksText = "We truly appreciate you taking the time to share your thoughts. Your input helps us improve and deliver a better experience.";

    /// <summary>Canvas order of the prompt: over the menu and the campaign screen.</summary>
    public const int SortingOrder = 30;

    public GameObject? IARObject;
    /// <summary>The panel inside the popup, fitted to a narrow window's width when the popup opens.</summary>
    public RectTransform? panel;
    public Image[] stars = Array.Empty<Image>();
    public RectTransform? starsRect;
    public InputField? userReview;
    public Button? reviewOnStore;
    public Color clickedStar = MenuStyle.Amber;
    public Color unClickedStar = Color.Hex("#3A4A6B");
    public List<GameObject> MainScreen = new();
    public Text? heading;
    public Text? description;
    public GameObject? progressBar;
    public Image? status;

    /// <summary>Label of the submit button, which names where the answer goes.</summary>
    public Text? submitLabel;

    /// <summary>Address of the review form; empty without a service (a post then fails as a connection error).</summary>
    public string reviewEndPoint = "";

    public int starIndex;
    public int minimumSessions = 1;
    public int currentSession;

    private bool _starChosen;
    private bool _answered;

    public const string FormLabel = "Send feedback";
    public const string StoreLabel = "Rate in the store";

    protected override void Start()
    {
        currentSession = PlayerPrefs.GetInt(ReviewSessionKey, 0);
        minimumSessions = PlayerPrefs.GetInt(MinimumSessionKey, 1);
        if (currentSession >= minimumSessions && PlayerPrefs.GetInt(ReviewedKey, 0) != 1)
        {
            EnablePopup();
            return;
        }
        PlayerPrefs.SetInt(ReviewSessionKey, currentSession + 1);
        PlayerPrefs.Save();
    }

    private void EnablePopup()
    {
        if (IARObject) IARObject!.SetActive(true);
        PopupFit.ToCanvasWidth(panel);
        AudioManager.instance?.PlaySfx(AudioManager.instance.popupOpen);
    }

    /// <summary>Chooses the star at <paramref name="starIndex"/> (0 for one star) and switches to the matching layout.</summary>
    public void SelectStar(int starIndex)
    {
        if (starIndex < 0 || starIndex >= stars.Length) return;
        this.starIndex = starIndex;
        _starChosen = true;
        if (reviewOnStore) reviewOnStore!.Interactable = true;
        for (int i = 0; i < stars.Length; i++)
            if (stars[i]) stars[i].Color = i <= starIndex ? clickedStar : unClickedStar;
        if (starIndex < 2) PostReviewScreen();
        else PlayStoreScreen();
    }

    /// <summary>The form: the stars move up and shrink, then the text field grows in below them.</summary>
    private void PostReviewScreen()
    {
        if (submitLabel) submitLabel!.Value = FormLabel;
        if (!starsRect || !userReview) return;
        var row = starsRect!.Transform;
        var field = userReview!.Transform;
        Tweens.Kill(row);
        Tweens.Kill(field);
        row.TweenLocalMoveY(86f, 0.1f).OnComplete(() =>
            row.TweenScale(0.5f, 0.1f).OnComplete(() =>
            {
                field.GameObject.SetActive(true);
                field.TweenScale(1f, 0.2f);
            }));
    }

    /// <summary>The store layout: the text field shrinks away, then the stars grow back to their place.</summary>
    private void PlayStoreScreen()
    {
        if (submitLabel) submitLabel!.Value = StoreLabel;
        if (!starsRect || !userReview) return;
        var row = starsRect!.Transform;
        var field = userReview!.Transform;
        Tweens.Kill(row);
        Tweens.Kill(field);
        field.TweenScale(0f, 0.2f).OnComplete(() =>
        {
            field.GameObject.SetActive(false);
            row.TweenScale(1f, 0.1f).OnComplete(() => row.TweenLocalMoveY(1f, 0.1f));
        });
    }

    /// <summary>The submit button: the store page for three stars or more, otherwise the form's text to the service.</summary>
    public void onReviewButtonClick()
    {
        if (!_starChosen) return;
        if (starIndex > 1)
        {
            PlayerPrefs.SetInt(ReviewedKey, 1);
            PlayerPrefs.Save();
            if (IARObject) IARObject!.SetActive(false);
            StorePage.Open();
            return;
        }
        PlayerPrefs.SetInt(ReviewSessionKey, 0);
        _answered = true;
        enableLoading();
        minimumSessions = SessionsAfterLowRating;
        PlayerPrefs.SetInt(MinimumSessionKey, SessionsAfterLowRating);
        PlayerPrefs.Save();
        var text = userReview ? userReview!.Text : "";
        // Only spaces say nothing; the service would refuse them and the player would read of a connection problem.
        if (string.IsNullOrWhiteSpace(text))
        {
            if (IARObject) IARObject!.SetActive(false);
            return;
        }
        StartCoroutine(PostUserReview(PublisherWebService.ReviewKey, text, starIndex + 1));
    }

    /// <summary>Closes the prompt without an answer: nothing is stored, so it comes back at the next start.</summary>
    public void NotNow()
    {
        AudioManager.instance?.PlaySfx(AudioManager.instance.popupClose);
        if (IARObject) IARObject!.SetActive(false);
    }

    /// <summary>Escape or B while the question is up: the same as "Not now". Once an answer is on its way it does nothing.</summary>
    public void OnCancel(BaseEventData e)
    {
        if (!IARObject || !IARObject!.ActiveSelf || _answered) return;
        // Escape while writing only ends the edit (the field handles it), it does not throw the text away.
        if (userReview && userReview!.IsFocused) return;
        NotNow();
    }

    private void enableLoading()
    {
        foreach (var go in MainScreen)
            if (go) go.SetActive(false);
        if (heading) heading!.GameObject.SetActive(true);
        if (description) description!.GameObject.SetActive(true);
        if (progressBar) progressBar!.SetActive(true);
    }

    private IEnumerator PostUserReview(string API, string message, int starRating)
    {
        // The key goes in the form only; it is never written to the log.
        var form = new WebForm();
        form.AddField("APIKEY", API);
        form.AddField("UserReview", message);
        form.AddField("StarRating", starRating);
        form.AddField("AppVersion", Application.Version);
        yield return new WaitForSeconds(PostDelaySeconds);
        var request = WebRequest.Post(reviewEndPoint, form);
        request.TimeoutSeconds = PostTimeoutSeconds;
        request.MaxBodyBytes = MaxAnswerBytes;
        try
        {
            yield return request.SendWebRequest();
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError or WebRequestResult.ProtocolError)
            {
                Debug.LogWarning($"Review not sent: {request.Error}");
                ReviewPosted(FailedHeading, FailedText, sent: false);
            }
            else ReviewPosted(ThanksHeading, ThanksText, sent: true);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void ReviewPosted(string heading, string desc, bool sent)
    {
        if (this.heading) this.heading!.Value = heading;
        if (description) description!.Value = desc;
        if (progressBar) progressBar!.SetActive(false);
        if (status)
        {
            status!.Sprite = sent ? ServiceSprites.Tick() : ServiceSprites.Warning();
            status.Color = sent ? Color.Hex("#3DD68C") : MenuStyle.Danger;
            status.GameObject.SetActive(true);
        }
        if (!IARObject) return;
        // Off the bottom of the screen; the popup is left there, not switched off. It lingers, then drops.
        var root = IARObject!.Transform;
        root.TweenLocalMoveY(-oakhavenstudio.Utils.Animation.AnimationUtils.ScreenHeightOf(root), ResultSlideSeconds).SetEase(Ease.InQuint);
    }

    // The popup as authored ------------------------------------------------------------------------------

    public static readonly Vector2 PanelSize = new(1100, 720);
    public const float StarSize = 112f;
    public const float StarSpacing = 28f;

    /// <summary>Builds the prompt on its own canvas, hidden; its start decides whether it shows.</summary>
    public static IARManager Build(Uri? serviceBaseUrl)
    {
        var canvas = MenuStyle.Canvas("ReviewCanvas", SortingOrder);
        canvas.GameObject.AddComponent<NavigationScope>();
        var popup = UI.CreateStretched("ReviewPopup", canvas.Transform);
        MenuStyle.DimLayer(popup, "Dim");
        var box = UI.Create("Box", popup, Vector2.Zero, PanelSize);
        var body = MenuStyle.Panel(box, "Panel", Vector2.Zero);
        ((RectTransform)body.Parent!).Stretch();
        // Opaque: popups stack at a start, and the one below must not show through.
        body.GameObject.GetComponent<Image>()!.Color = MenuStyle.PanelColor.WithAlpha(1f);

        var title = MenuStyle.Label(body, "Title", "Enjoying " + Application.ProductName + "?", MenuStyle.HeadingSize + 4, MenuStyle.TextColor, bold: true);
        ((RectTransform)title.Transform).TopStrip(44, 64);
        var prompt = MenuStyle.Label(body, "Prompt", "Tell us how your trips are going: tap a star.", MenuStyle.BodySize, MenuStyle.SecondaryText);
        ((RectTransform)prompt.Transform).TopStrip(118, 48);

        var rating = UI.Create("Rating", body, new Vector2(0, 10), new Vector2(PanelSize.X - 2 * MenuStyle.Padding, 300));
        var row = UI.Create("Stars", rating, new Vector2(0, 1), new Vector2(5 * StarSize + 4 * StarSpacing, StarSize));
        row.GameObject.AddComponent<HorizontalLayoutGroup>(h => { h.Spacing = StarSpacing; h.ChildAlignment = TextAnchor.MiddleCenter; });
        var starImages = new Image[5];
        var starButtons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            var rt = UI.Create("Star" + (i + 1), row, Vector2.Zero, new Vector2(StarSize, StarSize));
            rt.GameObject.AddComponent<LayoutElement>(e => { e.PreferredWidth = StarSize; e.PreferredHeight = StarSize; });
            var image = rt.AddImage(Color.Hex("#3A4A6B"), ServiceSprites.Star());
            starImages[i] = image;
            // The middle star: from there one press reaches either end of the scale.
            if (i == 2) rt.GameObject.AddComponent<DefaultFocus>();
            starButtons[i] = rt.GameObject.AddComponent<Button>(b =>
            {
                b.TargetGraphic = image;
                b.Colors = new ColorBlock(Color.White, new Color(1.1f, 1.1f, 1.1f), new Color(0.8f, 0.8f, 0.8f), Color.White, Color.White);
            });
        }

        var field = UI.CreateInputField("UserReview", rating, new Vector2(0, -62), new Vector2(900, 164), "What could we do better? (optional)", MenuStyle.BodySize - 2);
        field.CharacterLimit = MaxReviewLength;
        if (field.TargetGraphic is Image fieldImage)
        {
            fieldImage.Sprite = UiSprites.RoundedRect(14, 2, new Color32(255, 255, 255, 255), new Color32(169, 180, 200, 120));
            fieldImage.Type = ImageType.Sliced;
        }
        // A few lines that wrap, so the whole review stays in view while it is written.
        foreach (var text in new[] { field.TextComponent, field.Placeholder as Text })
        {
            if (text is null) continue;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.Alignment = TextAnchor.UpperLeft;
            ((RectTransform)text.Transform).Stretch(18);
        }
        field.Transform.LocalScale = new Vector3(0, 0, 1);
        field.GameObject.SetActive(false);

        var buttons = MenuStyle.ButtonRow(body, "Buttons", 44);
        var (later, _) = MenuStyle.SecondaryButton(buttons, "NotNow", "Not now", new Vector2(300, MenuStyle.ButtonHeight));
        var (submit, submitText) = MenuStyle.PrimaryButton(buttons, "Submit", "Submit", new Vector2(420, MenuStyle.ButtonHeight));
        submit.Interactable = false;

        // The sending and result view, in the place of the question.
        var heading = MenuStyle.Label(body, "Heading", "Sending your feedback", MenuStyle.HeadingSize, MenuStyle.TextColor, bold: true);
        ((RectTransform)heading.Transform).TopStrip(250, 64);
        var description = MenuStyle.Label(body, "Description", "One moment, please.", MenuStyle.BodySize, MenuStyle.SecondaryText);
        ((RectTransform)description.Transform).TopStrip(330, 120, 90);
        description.LineSpacing = 1.15f;
        var bar = ProgressSweep.Build(body, new Vector2(0, -190), new Vector2(520, 12));
        var statusRt = UI.Create("Status", body, new Vector2(0, -112), new Vector2(140, 140), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var status = statusRt.AddImage(Color.White, ServiceSprites.Tick());
        status.RaycastTarget = false;
        heading.GameObject.SetActive(false);
        description.GameObject.SetActive(false);
        bar.SetActive(false);
        status.GameObject.SetActive(false);

        popup.GameObject.SetActive(false);
        var manager = canvas.GameObject.AddComponent<IARManager>(m =>
        {
            m.IARObject = popup.GameObject;
            m.panel = box;
            m.stars = starImages;
            m.starsRect = row;
            m.userReview = field;
            m.reviewOnStore = submit;
            m.submitLabel = submitText;
            m.MainScreen = new List<GameObject> { title.GameObject, prompt.GameObject, rating.GameObject, buttons.GameObject };
            m.heading = heading;
            m.description = description;
            m.progressBar = bar;
            m.status = status;
            m.reviewEndPoint = serviceBaseUrl is null ? "" : new Uri(serviceBaseUrl, PublisherWebService.ReviewPath).AbsoluteUri;
        });
        for (int i = 0; i < 5; i++)
        {
            int index = i;
            starButtons[i].OnClick.AddListener(() => manager.SelectStar(index));
        }
        submit.OnClick.AddListener(manager.onReviewButtonClick);
        // Return in the text ends the writing: the focus goes on to the button that sends it.
        field.OnSubmit.AddListener(_ => UiSystem.Current.Navigation.Focus(submit.GameObject));
        later.OnClick.AddListener(manager.NotNow);
        return manager;
    }
}

/// <summary>A bar that a bright segment sweeps across while something is on its way.</summary>
public sealed class ProgressSweep : Behaviour
{
    public RectTransform? segment;
    public float width;

    public static GameObject Build(Transform parent, Vector2 position, Vector2 size)
    {
        var track = UI.Create("ProgressBar", parent, position, size);
        track.AddImage(Color.Hex("#FFFFFF22"), UiSprites.RoundedRect(6), ImageType.Sliced).RaycastTarget = false;
        var seg = UI.Create("Segment", track, Vector2.Zero, new Vector2(size.X * 0.3f, size.Y));
        seg.AddImage(MenuStyle.Amber, UiSprites.RoundedRect(6), ImageType.Sliced).RaycastTarget = false;
        track.GameObject.AddComponent<ProgressSweep>(p =>
        {
            p.segment = seg;
            p.width = size.X;
        });
        return track.GameObject;
    }

    protected override void OnEnable()
    {
        if (!segment) return;
        float travel = (width - segment!.SizeDelta.X) / 2f;
        segment.AnchoredPosition = new Vector2(-travel, 0);
        segment.TweenAnchorPosX(travel, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    protected override void OnDisable() => Tweens.Kill(this);
}
