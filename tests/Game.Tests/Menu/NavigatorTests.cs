/*
 * Tests the navigator alone, on a small scene built in the constructor instead of the real menu.
 * The six panels differ in one setting apiece where a test needs it, and their listeners write
 * "open n" and "leave n" into a shared list, which gives tests the order of transitions. Tests
 * move with OpenScreen and OnBackButtonPress, then read the visible panel, the header, the
 * history, the banner or the log. Frames are run only where an animation, a banner load, input or
 * a removal needs time.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

namespace Mainline.Game.Tests.Menu;

/// <summary>The navigator over six plain panels (0 is home), with a header, a background and a 3D model.</summary>
public sealed class NavigatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();
    private BackButton _nav = null!;
    private GameObject _model = null!, _background = null!;

    public NavigatorTests()
    {
        // Set before the scene loads, because home asks for its banner as soon as it comes up; at
        // a rate of 1 the request can't go unfilled.
        AdNetwork.Settings.BannerFillRate = 1;
        _host.AddScene("Menu", _ =>
        {
            new GameObject("AdsConfig").AddComponent<AdsConfig>();
            var canvas = UI.CreateCanvas("Canvas");
            _background = UI.CreateStretched("Background", canvas.Transform).AddImage(Color.Black).GameObject;
            _model = new GameObject("Model");
            var back = UI.CreateButton("Back", canvas.Transform, new Vector2(-800, 460), new Vector2(88, 88));
            var title = UI.Create("Title", canvas.Transform).AddText("");
            var screens = new AppScreen[6];
            for (int i = 0; i < screens.Length; i++)
            {
                var panel = UI.CreateStretched("Panel" + i, canvas.Transform);
                var cards = new[] { UI.Create("Card", panel, Vector2.Zero, new Vector2(100, 100)).Transform };
                // The listeners run long after the loop. Capturing i itself would make them all
                // report 6, so each pass keeps its own copy.
                int n = i;
                // The odd ones out are panel 2 (no background), 3 (animated cards), 4 (no title)
                // and 5 (may open while navigation is locked). Tests refer to them by these
                // numbers, so changing one here changes what they prove.
                screens[i] = new AppScreen
                {
                    screen = panel.GameObject,
                    displayName = i == 4 ? null : "Screen " + i,
                    requiredBackground = i != 2,
                    isCardAnimationRequired = i == 3,
                    cards = cards,
                    canIntractInOnBoarding = i == 5,
                };
                screens[i].onButtonPress.AddListener(() => _events.Add("open " + n));
                screens[i].onBackpress.AddListener(() => _events.Add("leave " + n));
                // Only home starts visible, as Shown requires exactly one active panel.
                if (i > 0) panel.GameObject.SetActive(false);
            }
            _nav = canvas.GameObject.AddComponent<BackButton>(b =>
            {
                b.screens = screens;
                b.backButton = back;
                b.displayName = title;
                b.background = _background;
                b.ui3DModel = _model;
            });
        });
        _host.LoadScene("Menu");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Single throws when no panel or more than one is active, so every use also checks that the
    /// previous panel was hidden.
    /// </summary>
    private int Shown => Enumerable.Range(0, 6).Single(i => _nav.screens[i].screen!.ActiveSelf);

    [Fact]
    public void Back_walks_the_history_to_home_and_then_only_warns()
    {
        _nav.OpenScreen(3);
        _nav.OpenScreen(5);
        Assert.Equal(5, Shown);
        _nav.OnBackButtonPress();
        Assert.Equal(3, Shown);
        _nav.OnBackButtonPress();
        Assert.Equal(0, Shown);
        Assert.False(_nav.backButton!.GameObject.ActiveSelf);
        Assert.False(_host.Log.Contains(BackButton.NoHistoryWarning));
        _nav.OnBackButtonPress();
        Assert.Equal(0, Shown);
        Assert.Equal(1, _host.Log.Count(BackButton.NoHistoryWarning));
        // The first pair comes from start-up, which leaves and opens home before any test call.
        // Four more pairs follow for 3, 5, back to 3 and back to 0; the last back press adds none,
        // as it only logs the warning.
        Assert.Equal(new[] { "leave 0", "open 0", "leave 0", "open 3", "leave 3", "open 5", "leave 5", "open 3", "leave 3", "open 0" }, _events);
    }

    [Fact]
    public void Opening_the_panel_already_up_runs_its_entry_again_without_growing_the_history()
    {
        _nav.OpenScreen(3);
        // Lets the first opening's card animation finish, so that the flattened card seen below
        // can only come from the second call.
        _host.Run(1f);
        _events.Clear();
        _nav.OpenScreen(3);
        var card = _nav.screens[3].cards[0];
        Assert.Equal(new Vector3(0, 1, 1), card.LocalScale); // flattened, growing back
        _host.Run(0.6f);
        Assert.Equal(Vector3.One, card.LocalScale);
        Assert.Equal(new[] { "leave 3", "open 3" }, _events);
        // The one entry is the step from home to panel 3; reopening panel 3 must not add a step to
        // itself.
        Assert.Single(_nav.screenHistory);
    }

    [Fact]
    public void Home_shows_the_model_and_the_banner_hides_the_back_button_other_panels_the_reverse()
    {
        // The banner arrives only after its load delay, so the clock runs slightly past it before
        // the banner is read.
        _host.Run(AdNetwork.Settings.BannerLoadDelaySeconds + 0.2f);
        Assert.True(_model.ActiveSelf);
        Assert.False(_nav.backButton!.GameObject.ActiveSelf);
        Assert.Equal((AdPosition.TopLeft, AdSizeClass.Banner), (AdNetwork.Banner!.Position, AdNetwork.Banner.Size));

        _nav.OpenScreen(1);
        Assert.False(_model.ActiveSelf);
        Assert.True(_nav.backButton!.GameObject.ActiveSelf);
        Assert.Null(AdNetwork.Banner);

        // The on-screen back button goes back (the banner that was over its corner has gone).
        _host.Step();
        _host.Click(_nav.backButton!);
        Assert.Equal(0, Shown);
        Assert.True(_model.ActiveSelf);
    }

    [Fact]
    public void Banner_switch_off_keeps_home_without_a_banner()
    {
        // Home is already up when the switch is turned off, so the test leaves and returns to make
        // the navigator decide about the banner again.
        AdsConfig.Instance!.NetBannerState = 0;
        _nav.OpenScreen(1);
        _nav.OnBackButtonPress();
        _host.Run(AdNetwork.Settings.BannerLoadDelaySeconds + 0.2f);
        Assert.Null(AdNetwork.Banner);
    }

    [Theory]
    [InlineData(1, "Screen 1", true)]
    [InlineData(2, "Screen 2", false)]
    [InlineData(4, "null", true)]
    public void Header_title_and_background_follow_the_panel(int panel, string title, bool background)
    {
        // Panel 4 has no display name, and the title must then read the literal word "null" and
        // not be blank or keep the previous text.
        _nav.OpenScreen(panel);
        Assert.Equal(title, _nav.displayName!.Value);
        Assert.Equal(background, _background.ActiveSelf);
    }

    [Fact]
    public void Locked_navigation_opens_only_onboarding_panels_and_never_goes_back()
    {
        int onboarding = 0;
        BackButton.OnboardingButtonClick += () => onboarding++;
        _nav.OpenScreen(1);
        _nav.intractable = false;
        // With the lock on, panel 2 is refused and so is going back, leaving panel 1 up. Panel 5
        // is let through by its flag and raises the onboarding event once.
        _nav.OpenScreen(2);
        Assert.Equal(1, Shown);
        _nav.OnBackButtonPress();
        Assert.Equal(1, Shown);
        _nav.OpenScreen(5);
        Assert.Equal(5, Shown);
        Assert.Equal(1, onboarding);

        // The direct close and open get past the lock that refused panel 2 earlier. Once unlocked,
        // going back from 2 lands on 5, so these calls must leave 5 as the latest step in the
        // history.
        _nav.CloseSpecificScreen(5);
        _nav.OpenSpecificScreen(2);
        _nav.OpenScreen(2);
        Assert.Equal(2, Shown);
        _nav.intractable = true;
        _nav.OnBackButtonPress();
        Assert.Equal(5, Shown);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void An_index_outside_the_list_logs_an_error_and_changes_nothing(int index)
    {
        // The cases -1 and 6 lie just outside the valid range of 0 to 5.
        _nav.OpenScreen(index);
        Assert.True(_host.Log.Contains(BackButton.InvalidIndexError, LogLevel.Error));
        Assert.Equal(0, Shown);
        Assert.Empty(_nav.screenHistory);
    }

    [Fact]
    public void Escape_and_the_gamepad_b_go_back_like_the_back_button()
    {
        _nav.GameObject.AddComponent<NavigationScope>();
        foreach (var s in _nav.screens)
            UI.CreateButton("Go", s.screen!.Transform, new Vector2(0, -200), new Vector2(300, 100));
        // Two steps of history, home and then 3, give each of the two keys one step to take back.
        _nav.OpenScreen(3);
        _nav.OpenScreen(1);
        _host.Step();
        _host.PressKey(KeyCode.Escape);
        Assert.Equal(3, Shown);
        _host.PressKey(KeyCode.GamepadEast);
        Assert.Equal(0, Shown);
    }

    [Fact]
    public void A_second_navigator_in_the_scene_removes_itself()
    {
        var second = new GameObject("Second").AddComponent<BackButton>();
        // A frame passes so that the removal can take effect. The check below uses == because a
        // destroyed component counts as null through the engine's own equality.
        _host.Step();
        Assert.Same(_nav, BackButton.instance);
        Assert.True(second == null);
    }
}
