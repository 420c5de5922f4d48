using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Game.Tests.Menu;

/// <summary>The settings screen played on the real menu, and what the next launch does with what it stored.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mainline-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        if (store is not null)
        {
            store();
            PlayerPrefs.Save();
        }
        GameEntry.Register(host.Context, new GameLaunch());
        host.LoadScene(GameEntry.StartScene);
        host.WaitForHome();
        return host;
    }

    private static void OpenSettings(HeadlessHost host)
    {
        host.Click(Player.Find("Tiles/SettingsTile"));
        host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(SettingsScreen.Key), Player.Nav.currentScreenIndex);
    }

    private static Button Choice(string path) => Player.Find("Content/" + path);

    private static bool Lit(string path) => Choice(path).GetComponent<Image>()!.Color == MenuStyle.Amber;

    [Fact]
    public void Quality_shadows_and_frame_rate_apply_at_once_and_the_next_launch_applies_them_before_any_screen_opens()
    {
        using (var host = Launch())
        {
            Assert.Equal(60, Application.TargetFrameRate);
            OpenSettings(host);
            host.Click(Choice("Page_Graphics/Quality/Quality_2"));
            host.Run(1f);
            Assert.Equal(2, QualitySettings.GetQualityLevel());
            Assert.Equal(ShadowQuality.HardOnly, QualitySettings.Shadows);
            host.Click(Choice("Page_Graphics/FrameRate/Fps_30"));
            // The frame rate changes with the press itself, not after the highlight.
            Assert.Equal(30, Application.TargetFrameRate);
            host.Click(Choice("Page_Graphics/Shadows/Shadow_On"));
            host.Run(1f);
            Assert.True(Lit("Page_Graphics/Quality/Quality_2") && Lit("Page_Graphics/FrameRate/Fps_30") && Lit("Page_Graphics/Shadows/Shadow_On"));
            Assert.False(Lit("Page_Graphics/Quality/Quality_1") || Lit("Page_Graphics/FrameRate/Fps_60") || Lit("Page_Graphics/Shadows/Shadow_Off"));
        }

        using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _data }))
        {
            // Registering the game is the launch: the stored choices hold before the first scene.
            GameEntry.Register(host.Context, new GameLaunch());
            Assert.Equal(2, QualitySettings.GetQualityLevel());
            Assert.Equal(30, Application.TargetFrameRate);
        }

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
            Assert.Equal(LightShadows.Hard, RenderSettings.Sun!.Shadows);
        }
    }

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
        using var host = Launch(memoryMb: 3 * 1024, store: () => PlayerPrefs.SetInt(GameSettings.GraphicQualityKey, stored));
        Assert.Equal(applied, QualitySettings.GetQualityLevel());
        OpenSettings(host);
        host.Run(1f);
        Assert.Equal(applied, QualitySettings.GetQualityLevel());
        Assert.True(Lit($"Page_Graphics/Quality/Quality_{applied}"));
    }
}
