/*
 * Checks what the player sees and can press once a campaign is on screen: the button's label and
 * colours, the panel's slide and sounds, and what a click does. The fixture it extends supplies
 * the host, the publisher and the one-second menu start. Most tests go through Show, then click by
 * object or by path and read the result from the log, the opened addresses and the recorded
 * requests. The slide test loads the scene itself, because it must see the panel before it has
 * moved.
 */
using Mainline.Engine;

namespace Mainline.Game.Tests.Services;

public sealed class CampaignScreenTests : CampaignFixture
{
    /// <summary>
    /// Leaves the campaign fully open: StartMenu runs one second, longer than the slide. The check
    /// at the end makes a campaign that never came fail here rather than at a later click.
    /// </summary>
    private void Show(string record)
    {
        List(record);
        Service.Bytes("img/a.png", FakePublisher.Png(400, 100, Red));
        StartMenu();
        Assert.True(Shown);
    }

    private static readonly Color Amber = MenuStyle.Amber, Navy = MenuStyle.DarkText;

    /// <summary>
    /// Columns are button colour, text colour and label as sent, then the three expected results.
    /// Names match in either case, and the short form doubles each digit, so #F008 has alpha 0x88,
    /// or 136 of 255. A value with no hash, five digits or a non-hex digit falls back to the
    /// screen's own colour, and an empty label to OPEN.
    /// </summary>
    public static TheoryData<string, string, string, Color, Color, string> Buttons => new()
    {
        { "#FF0000", "", "LET'S DRIVE", new Color(1, 0, 0), Navy, "LET'S DRIVE" },
        { "", "", "", Amber, Navy, "OPEN" },
        { "red", "#00F", "Go", new Color(1, 0, 0), new Color(0, 0, 1), "Go" },
        { "#00ff0080", "White", "", new Color(0, 1, 0, 128 / 255f), Color.White, "OPEN" },
        { "#F008", "#FFFFFF", "", new Color(1, 0, 0, 0x88 / 255f), Color.White, "OPEN" },
        { "not a colour", "#12345", "", Amber, Navy, "OPEN" },
        { "FF0000", "#GG0000", "", Amber, Navy, "OPEN" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_button_takes_the_campaigns_label_and_colours_or_the_screens_own(string colour, string textColour, string text,
        Color expectedButton, Color expectedText, string expectedLabel)
    {
        Show(Record(7, "WelcomeAboard", 1, text: text, colour: colour, textColour: textColour));
        // Comparing as Color32 rounds each channel to a byte, so tiny float differences in values
        // such as 128 / 255f do not matter.
        Assert.Equal(expectedButton.ToColor32(), Screen.primaryButtonColor!.Color.ToColor32());
        Assert.Equal(expectedText.ToColor32(), Screen.PrimaryButtonText!.Color.ToColor32());
        Assert.Equal(expectedLabel, Screen.PrimaryButtonText.Value);
    }

    [Fact]
    public void The_panel_slides_up_from_below_with_the_open_sound_and_the_close_control_slides_it_away()
    {
        List(Record(7, "WelcomeAboard", 1));
        // At 400 by 100 the banner is four times as wide as high, which is why 1200 by 300 is
        // expected further down.
        Service.Bytes("img/a.png", FakePublisher.Png(400, 100, Red));
        Host.LoadScene("UI");
        var panel = Screen.inAppMessagingChild!.Transform;
        // RunUntil stops as soon as the object is active, which leaves the panel still at its
        // start, 1080 below its resting place.
        Assert.True(Host.RunUntil(() => Shown, 1f));
        Assert.Equal(-1080f, panel.LocalPosition.Y, 0.5f);
        Assert.Equal("PopupOpen", AudioManager.instance!.sfx!.Clip!.Name);
        Host.Run(0.55f);
        Assert.Equal(0f, panel.LocalPosition.Y, 0.01f);
        // The banner keeps its shape inside the frame.
        Assert.Equal(new System.Numerics.Vector2(1200, 300), Screen.bannner!.RectTransform.SizeDelta);

        Host.Click("CampaignCanvas/InAppMessaging/Slide/Panel/Body/Close");
        Assert.Equal("PopupClose", AudioManager.instance.sfx.Clip!.Name);
        // The object must stay active while the panel slides out; it is switched off only when the
        // slide is over.
        Assert.True(Shown);
        Host.Run(0.5f);
        Assert.False(Shown);
        Assert.Equal(-1080f, panel.LocalPosition.Y, 0.5f);
    }

    [Fact]
    public void A_reward_button_only_writes_its_log_line_and_the_screen_stays_open()
    {
        Show(Record(7, "WelcomeAboard", 1, action: "REWARD"));
        Host.Click(Screen.primaryButton!);
        Host.Run(0.6f);
        Assert.Equal(1, Host.Log.Count(" REWARD IS USING "));
        Assert.True(Shown);
        Assert.Empty(PlatformState.Of(Host.Context).OpenedUrls);
    }

    /// <summary>
    /// A null address means nothing may be opened, and a null log text means none is checked.
    /// Actions match by exact case, so "reward" and "external url" count as undefined.
    /// </summary>
    [Theory]
    [InlineData("EXTERNAL URL", "https://mainline.example/spring?from=game", "https://mainline.example/spring?from=game", null)]
    [InlineData("EXTERNAL URL", "javascript:alert(1)", null, "Refused to open the address")]
    [InlineData("EXTERNAL URL", "file:///etc/passwd", null, "Refused to open the address")]
    [InlineData("reward", "", null, "Action not defined")]
    [InlineData("external url", "https://mainline.example/spring", null, "Action not defined")]
    [InlineData("", "", null, "Action not defined")]
    public void The_button_opens_only_http_addresses_of_an_external_url_campaign(string action, string url, string? opened, string? logged)
    {
        Show(Record(7, "WelcomeAboard", 1, action: action, url: url));
        Host.Click(Screen.primaryButton!);
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, PlatformState.Of(Host.Context).OpenedUrls);
        if (logged is not null) Assert.Contains(Host.Log.Entries, e => e.Message.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(0, Host.Log.Count(" REWARD IS USING "));
        Assert.True(Shown);
    }

    [Fact]
    public void Two_campaigns_shown_in_one_life_of_the_screen_leave_both_actions_on_the_button()
    {
        Show(Record(7, "WelcomeAboard", 1, action: "REWARD"));
        List(Record(8, "SpringTimetable", 1, "img/b.png", action: "EXTERNAL URL", url: "https://mainline.example/spring"));
        Service.Bytes("img/b.png", FakePublisher.Png(8, 4, Blue));
        // Runs the campaign process again on the same component without reloading the scene, so
        // the button keeps the handler added for campaign 7 and gains the one for campaign 8. The
        // single click below therefore sets off both.
        Messaging.InitInAppMessaging();
        Host.Run(1f);
        Host.Click(Screen.primaryButton!);

        Assert.Equal(1, Host.Log.Count(" REWARD IS USING "));
        Assert.Equal(new[] { "https://mainline.example/spring" }, PlatformState.Of(Host.Context).OpenedUrls);
        Assert.Equal(1, Service.Count("InAppMessagingImpressions.php?id=7"));
        Assert.Equal(1, Service.Count("InAppMessagingImpressions.php?id=8"));
        Assert.Equal(8, Screen.GetCampaign!.Id);
    }

    [Fact]
    public void A_failed_impression_changes_nothing_on_screen()
    {
        // Must be set before Show, since the impression is sent during that start.
        Service.Refuse("InAppMessagingImpressions.php?id=7");
        Show(Record(7, "WelcomeAboard", 1));
        Assert.Equal(1, Service.Count("InAppMessagingImpressions.php?id=7"));
        Assert.True(Host.Log.Contains("Campaign Data :::::::::::::::: WelcomeAboard and version ::::::::::::::: 1"));
        // A first start logs "Keys Not Found" as an error because no record is stored yet, so that
        // one is let through.
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Error && !e.Message.StartsWith("Keys Not Found"));
    }
}
