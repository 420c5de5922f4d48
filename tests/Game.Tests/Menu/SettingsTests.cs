/*
 * Plays the settings screen in a headless host through clicks and key presses, then starts further
 * hosts on the same data folder to see what was kept. Launch prepares the machine and the stored
 * values, registers the game and waits for the home screen; OpenSettings and OpenControls go on
 * from there, and Lit and Slot read back what the player would see. Engine state such as
 * PlayerPrefs and QualitySettings is reached through static calls, so a test disposes one host
 * before it creates the next.
 */
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Game.Tests.Menu;

/// <summary>The settings screen played on the real menu, and what the next launch does with what it stored.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid gives every case
    /// its own folder, while the launches inside one case share their stored values.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mainline-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, hence the check. The hosts are all in using
        // blocks, so they are closed by the time xUnit calls this.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>A launch on this machine (memory in megabytes, renderer name) with the shared data folder, at its home screen.</summary>
    private HeadlessHost Launch(int memoryMb = 16384, string renderer = "", Action? store = null)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            DataDirectory = _data,
            Setup = ctx =>
            {
                PlatformState.Of(ctx).SystemMemorySizeOverride = memoryMb;
                PlatformState.Of(ctx).GraphicsDeviceName = renderer;
            },
        });
        // A player who accepted the consent panel at an earlier launch.
        PlayerPrefs.SetInt(GdprCompliance.ConsentKey, 1);
        // Stored values must be written after the host exists and before Register, because
        // registering already applies them. Written any later, they would miss this launch.
        if (store is not null)
        {
            store();
            PlayerPrefs.Save();
        }
        GameEntry.Register(host.Context, new GameLaunch());
        host.LoadScene(GameEntry.StartScene);
        host.WaitForHome();
        // From the second launch on, the review prompt comes first; these players put it off.
        if (EngineObject.FindObjectOfType<IARManager>()?.IARObject is { ActiveSelf: true }) host.PutOffReviewPrompt();
        return host;
    }

    /// <summary>
    /// Must start from the home screen. The 0.6 seconds let the screen change finish, and the index
    /// check makes a missed click fail here rather than at some later lookup.
    /// </summary>
    private static void OpenSettings(HeadlessHost host)
    {
        host.Click(Player.Find("Tiles/SettingsTile"));
        host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(SettingsScreen.Key), Player.Nav.currentScreenIndex);
    }

    private static Button Choice(string path) => Player.Find("Content/" + path);

    /// <summary>
    /// Chosen means the image is amber at this moment. Callers let the host run for a while after a
    /// click so that the highlight has settled before they ask.
    /// </summary>
    private static bool Lit(string path) => Choice(path).GetComponent<Image>()!.Color == MenuStyle.Amber;

    [Fact]
    public void Quality_shadows_and_frame_rate_apply_at_once_and_the_next_launch_applies_them_before_any_screen_opens()
    {
        using (var host = Launch())
        {
            // With nothing stored the game runs at 60, so the 30 seen further down can only come
            // from the click.
            Assert.Equal(60, Application.TargetFrameRate);
            OpenSettings(host);
            host.Click(Choice("Page_Graphics/Quality/Quality_2"));
            host.Run(1f);
            Assert.Equal(2, QualitySettings.GetQualityLevel());
            // Choosing level 2 brings its own shadow setting with it. This is checked before the
            // shadow button is pressed, so the two effects stay apart.
            Assert.Equal(ShadowQuality.HardOnly, QualitySettings.Shadows);
            host.Click(Choice("Page_Graphics/FrameRate/Fps_30"));
            // The frame rate changes with the press itself, not after the highlight.
            Assert.Equal(30, Application.TargetFrameRate);
            host.Click(Choice("Page_Graphics/Shadows/Shadow_On"));
            host.Run(1f);
            Assert.True(Lit("Page_Graphics/Quality/Quality_2") && Lit("Page_Graphics/FrameRate/Fps_30") && Lit("Page_Graphics/Shadows/Shadow_On"));
            // Choices in a group exclude each other: lighting the new button has to darken its
            // neighbour.
            Assert.False(Lit("Page_Graphics/Quality/Quality_1") || Lit("Page_Graphics/FrameRate/Fps_60") || Lit("Page_Graphics/Shadows/Shadow_Off"));
        }

        // A bare host loads no scene and opens no screen, so whatever holds here was applied by
        // Register alone.
        using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _data }))
        {
            // Registering the game is the launch: the stored choices hold before the first scene.
            GameEntry.Register(host.Context, new GameLaunch());
            Assert.Equal(2, QualitySettings.GetQualityLevel());
            Assert.Equal(30, Application.TargetFrameRate);
        }

        // A full launch again, to show that the buttons open on the stored choices and that
        // opening the screen does not overwrite them.
        using (var host = Launch())
        {
            OpenSettings(host);
            host.Run(1f);
            Assert.True(Lit("Page_Graphics/Quality/Quality_2") && Lit("Page_Graphics/FrameRate/Fps_30") && Lit("Page_Graphics/Shadows/Shadow_On"));
            Assert.False(Lit("Page_Graphics/Quality/Quality_1") || Lit("Page_Graphics/FrameRate/Fps_60"));
            Assert.Equal(2, QualitySettings.GetQualityLevel());

            // The garage's turntable casts the shadows the setting asked for.
            Player.Nav.OnBackButtonPress();
            host.Run(0.6f);
            host.OpenGarage();
            // Shadows were stored as on with level 2, and the light in the garage has to follow
            // with hard ones.
            Assert.Equal(LightShadows.Hard, RenderSettings.Sun!.Shadows);
        }
    }

    /// <summary>
    /// Each row holds memory in megabytes, renderer name, text shown and quality level expected.
    /// The level is the engine's index, so LOW is 0 and MEDIUM is 2, with no row for the levels
    /// between.
    /// </summary>
    public static TheoryData<int, string, string, int> Suggestions => new()
    {
        { 3 * 1024, "", "MEDIUM", 2 },
        { 16 * 1024, "NVIDIA GeForce RTX 3060", "ULTRA", 5 },
        // Drawn by the processor: held to the lighter level whatever the memory.
        { 16 * 1024, "llvmpipe (LLVM 15.0.7, 256 bits)", "MEDIUM", 2 },
        { 1536, "", "LOW", 0 },
    };

    [Theory]
    [MemberData(nameof(Suggestions))]
    public void With_nothing_stored_the_suggestion_for_the_machine_is_shown_and_applied(int memoryMb, string renderer, string text, int level)
    {
        using var host = Launch(memoryMb, renderer);
        // Checked before the screen opens, which proves that the launch applies the suggestion.
        // The same check after a second on the screen proves that showing it changes nothing.
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        OpenSettings(host);
        Assert.Equal(text, Player.Screen.Transform.Find("Content/Page_Graphics/Suggestion/Text")!.GetComponent<Text>()!.Value);
        host.Run(1f);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        // The lit button is the level in force; the lowest level has no button, so none is lit.
        foreach (int pickable in SettingsScreen.PickableLevels)
            Assert.Equal(pickable == level, Lit($"Page_Graphics/Quality/Quality_{pickable}"));
    }

    [Fact]
    public void A_memory_the_table_has_no_suggestion_for_says_so_and_leaves_the_level_alone()
    {
        // 2560 MB lies between the 1536 that gives LOW and the 3072 that gives MEDIUM, yet it gets
        // no suggestion. The level therefore stays at 5, both before and after the screen is
        // opened.
        using var host = Launch(memoryMb: 2560);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        OpenSettings(host);
        Assert.Equal(GameSettings.CannotSuggest, Player.Screen.Transform.Find("Content/Page_Graphics/Suggestion/Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
    }

    [Theory]
    [InlineData(3, 3)]
    // A level the game does not have counts as none stored: the machine's suggestion applies.
    [InlineData(99, 2)]
    [InlineData(-4, 2)]
    public void A_stored_level_wins_over_the_suggestion_unless_it_is_not_a_level(int stored, int applied)
    {
        // 3072 MB suggests level 2. A stored 3 differs from that, so seeing 3 proves the stored
        // value won, while 99 and -4 fall back to 2.
        using var host = Launch(memoryMb: 3 * 1024, store: () => PlayerPrefs.SetInt(GameSettings.GraphicQualityKey, stored));
        Assert.Equal(applied, QualitySettings.GetQualityLevel());
        OpenSettings(host);
        host.Run(1f);
        Assert.Equal(applied, QualitySettings.GetQualityLevel());
        Assert.True(Lit($"Page_Graphics/Quality/Quality_{applied}"));
    }

    /// <summary>
    /// Reads the label as drawn, not the binding behind it. Slots 0 and 1 take keyboard keys and
    /// slot 2 a gamepad button; an empty slot reads as a dash.
    /// </summary>
    private static string Slot(string action, int slot) =>
        Player.Screen.Transform.Find($"Content/Page_Controls/Rows/Viewport/Content/Row_{action}/Slot{slot}/Text")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The step between down and up gives the game one frame in which the key is held. Without it
    /// the press could begin and end unseen.
    /// </summary>
    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.KeyDown(key);
        host.Step();
        host.KeyUp(key);
        host.Run(0.1f);
    }

    /// <summary>
    /// The longer wait covers the change of tab; the rows are looked up only after it.
    /// </summary>
    private static void OpenControls(HeadlessHost host)
    {
        OpenSettings(host);
        host.Click(Player.Find("Content/Tab_Controls"));
        host.Run(0.8f);
    }

    /// <summary>
    /// The click sets the slot listening and the step lets a frame pass before the key arrives.
    /// Whether the key is taken, cancels or clears is up to the screen, so callers check the slot
    /// themselves.
    /// </summary>
    private static void Rebind(HeadlessHost host, string action, int slot, KeyCode key)
    {
        host.Click(Choice($"Page_Controls/Rows/Viewport/Content/Row_{action}/Slot{slot}"));
        host.Step();
        Press(host, key);
    }

    [Fact]
    public void A_slot_takes_the_next_key_from_whichever_control_had_it_and_escape_backspace_and_the_usual_keys_do_what_they_say()
    {
        using var host = Launch();
        OpenControls(host);
        Assert.Equal(("W", "Up", "H"), (Slot("ThrottleUp", 0), Slot("ThrottleUp", 1), Slot("Horn", 0)));

        // Done by hand instead of through Rebind, to catch the prompt between the click and the
        // key.
        host.Click(Choice("Page_Controls/Rows/Viewport/Content/Row_Horn/Slot0"));
        host.Step();
        Assert.Equal("Press a key…", Slot("Horn", 0));
        Press(host, KeyCode.K);
        Assert.Equal("K", Slot("Horn", 0));

        // K again, for the throttle: the horn loses it.
        Rebind(host, "ThrottleUp", 0, KeyCode.K);
        Assert.Equal(("K", "—"), (Slot("ThrottleUp", 0), Slot("Horn", 0)));

        // Escape leaves the slot with the key it had, whereas Backspace empties it.
        Rebind(host, "ThrottleDown", 0, KeyCode.Escape);
        Assert.Equal("S", Slot("ThrottleDown", 0));
        Rebind(host, "ThrottleDown", 1, KeyCode.Backspace);
        Assert.Equal("—", Slot("ThrottleDown", 1));

        // The gamepad slot waits through a keyboard key for a button.
        Rebind(host, "Horn", 2, KeyCode.J);
        Assert.Equal("Press a button…", Slot("Horn", 2));
        // The slot is still listening after the ignored J, so the button needs no second click.
        Press(host, KeyCode.GamepadSouth);
        Assert.Equal("A (south)", Slot("Horn", 2));

        // Four of the five slots checked next were changed above: one rebound, one robbed of its
        // key, one cleared and one given another button. ThrottleDown's first slot kept its S
        // throughout.
        host.Click(Player.Find("Content/Page_Controls/Reset"));
        host.Run(0.1f);
        Assert.Equal(("W", "S", "Down", "H", "Y (north)"), (Slot("ThrottleUp", 0), Slot("ThrottleDown", 0), Slot("ThrottleDown", 1), Slot("Horn", 0), Slot("Horn", 2)));
    }

    [Fact]
    public void A_rebound_throttle_key_is_kept_for_the_next_launch_and_drives_the_train_there_while_the_old_key_does_nothing()
    {
        using (var host = Launch())
        {
            OpenControls(host);
            Rebind(host, "ThrottleUp", 0, KeyCode.K);
            Assert.Equal("K", Slot("ThrottleUp", 0));
        }

        using (var host = Launch())
        {
            host.Click(Player.Find("Tiles/QuickPlayTile"));
            host.SitThroughAd();
            host.WaitForRun(Mainline.Game.Authoring.Routes.BlyRoute.SceneName);
            // Confirms that the stored key reached the run's bindings, so a failure further down
            // points at the driving and not at the storage.
            Assert.Equal(KeyCode.K, InputBindings.Of(host.Context).Get(Mainline.Rail.DrivingPanel.ThrottleUp).Key);
            var loco = oakhavenstudio.custommode.modules.customModeModules.currentLoco!;
            host.Click(host.FindWidget<Button>("DrivingCanvas/EngineStart/StartEngine"));
            // The engine has to run before either key is tried. With it off, a train standing
            // still under W would prove nothing.
            Assert.True(host.RunUntil(() => loco.EngineOn, 10f));
            host.Run(1f);

            // W goes first, while the train is at rest. After K there would be speed left over,
            // and the check for stillness would fail.
            host.KeyDown(KeyCode.W);
            host.Run(3f);
            host.KeyUp(KeyCode.W);
            host.Run(1f);
            Assert.True(loco.SpeedKmh < 0.5f, $"W no longer opens the throttle, yet the train runs at {loco.SpeedKmh} km/h");

            host.KeyDown(KeyCode.K);
            host.Run(4f);
            host.KeyUp(KeyCode.K);
            host.Run(2f);
            Assert.True(loco.SpeedKmh > 3f, $"K should have opened the throttle, at {loco.SpeedKmh} km/h");
        }
    }

    [Fact]
    public void The_volume_sliders_store_their_values_tell_the_sound_and_open_where_they_were_left()
    {
        using (var host = Launch())
        {
            OpenSettings(host);
            host.Click(Player.Find("Content/Tab_Sound"));
            host.Run(0.8f);
            var music = Player.Screen.Transform.Find("Content/Page_Sound/Music/MusicSlider")!.GetComponent<Slider>()!;
            var effects = Player.Screen.Transform.Find("Content/Page_Sound/Effects/EffectsSlider")!.GetComponent<Slider>()!;
            // The value is set on the slider directly, not dragged. One step then passes before
            // the label and the volumes are read.
            music.Value = 0.55f;
            effects.Value = 0.2f;
            host.Step();
            Assert.Equal("55%", Player.Screen.Transform.Find("Content/Page_Sound/Music/MusicSliderValue")!.GetComponent<Text>()!.Value);
            var audio = AudioManager.instance!;
            // The floats are compared exactly, so a volume must pass from slider to sound without
            // rounding. The next launch asks the same of the stored values.
            Assert.Equal((0.55f, 0.2f), (audio.background!.Volume, audio.sfx!.Volume));
            // Leaving the screen keeps them even when the game then ends without quitting.
            Player.Nav.OnBackButtonPress();
            host.Run(0.6f);
        }
        using (var host = Launch())
        {
            var audio = AudioManager.instance!;
            // Read before the settings open, so it is the launch that hands the stored volumes to
            // the sound.
            Assert.Equal((0.55f, 0.2f), (audio.background!.Volume, audio.sfx!.Volume));
            OpenSettings(host);
            Assert.Equal(0.55f, Player.Screen.Transform.Find("Content/Page_Sound/Music/MusicSlider")!.GetComponent<Slider>()!.Value);
            Assert.Equal(0.2f, Player.Screen.Transform.Find("Content/Page_Sound/Effects/EffectsSlider")!.GetComponent<Slider>()!.Value);
        }
    }

    [Fact]
    public void The_3d_resolution_steps_from_auto_is_kept_for_the_next_launch_and_a_tampered_value_is_held_in_range()
    {
        using (var host = Launch())
        {
            OpenSettings(host);
            host.Click(Player.Find("Content/Tab_Display"));
            host.Run(0.8f);
            var readout = Player.Screen.Transform.Find("Content/Page_Display/SceneResolution/SceneStepper_Value/Text")!.GetComponent<Text>()!;
            // Zero stands for Auto; any other value is the share itself.
            Assert.Equal(0f, DisplaySettings.Current.SceneResolution);
            // Auto shows the share the host draws at now, and follows it while the tab is open.
            DisplaySettings.Current.SceneResolutionInUse = 0.65f;
            host.Run(0.2f);
            Assert.Equal("Auto (65%)", readout.Value);
            // Auto is the lowest step, so pressing Less there changes nothing.
            host.Click(Choice("Page_Display/SceneResolution/SceneStepper_Less"));
            Assert.Equal("Auto (65%)", readout.Value);
            // Three presses up from Auto reach 70%. It is stored as the whole number 70 and
            // applied as 0.7, hence the comparison to three decimals.
            for (int i = 0; i < 3; i++) host.Click(Choice("Page_Display/SceneResolution/SceneStepper_More"));
            host.Run(0.3f);
            Assert.Equal(0.7f, DisplaySettings.Current.SceneResolution, 3);
            Assert.Equal("70%", readout.Value);
            Assert.Equal(70, PlayerPrefs.GetInt(GameSettings.SceneResolutionKey));
        }

        using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _data }))
        {
            GameEntry.Register(host.Context, new GameLaunch());
            Assert.Equal(0.7f, DisplaySettings.Current.SceneResolution, 3);
        }

        // Stored percentages against the share applied: 7 is raised to the minimum, 1000 is cut to
        // 1, and -20 counts as Auto just as 0 does. Each pair gets a new host and is written
        // before Register, which does the clamping.
        foreach (var (stored, applied) in new[] { (7, DisplayState.MinSceneResolution), (1000, 1f), (-20, 0f), (0, 0f) })
        {
            using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _data });
            PlayerPrefs.SetInt(GameSettings.SceneResolutionKey, stored);
            PlayerPrefs.Save();
            GameEntry.Register(host.Context, new GameLaunch());
            Assert.Equal(applied, DisplaySettings.Current.SceneResolution, 3);
        }
    }
}
