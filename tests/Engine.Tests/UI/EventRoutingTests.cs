/*
 * Checks which UI element receives a pointer press, hover or click, and how buttons react to it.
 * Most tests call Build for a shared layout whose listeners append to Clicks, then drive the
 * pointer through the HeadlessHost and compare that list. Input set with host.Pointer takes effect
 * at the next host.Step, while Click, Tap, PointerDownOn and PointerUpOn need no further step
 * before the result is read. The host must exist before Build, since canvases register with the
 * running UI.
 */
using System.Numerics;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>Two overlapping buttons on one canvas, a third on a higher canvas off to the side.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// Build fills these fields before handing the fixture out, so the tests can use them
        /// without null checks.
        /// </summary>
        public Canvas Canvas = null!, Overlay = null!;
        public Button Back = null!, Front = null!;
        public List<string> Clicks = new();
    }

    private static Fixture Build()
    {
        var f = new Fixture();
        f.Canvas = U.CreateCanvas("Canvas");
        f.Back = U.CreateButton("Back", f.Canvas.Transform, Vector2.Zero, new Vector2(400, 400), "Back");
        // Created after Back under the same parent, so it lies on top. Back reaches 200 to either
        // side of the canvas centre, and Front covers the right half of that width, from 0 to 200.
        f.Front = U.CreateButton("Front", f.Canvas.Transform, new Vector2(100, 0), new Vector2(200, 200), "Front");
        f.Back.OnClick.AddListener(() => f.Clicks.Add("back"));
        f.Front.OnClick.AddListener(() => f.Clicks.Add("front"));
        // Empty at first; the blocker tests put their element here so that it lies above both
        // buttons.
        f.Overlay = U.CreateCanvas("Overlay", sortingOrder: 10);
        return f;
    }

    [Fact]
    public void The_topmost_target_gets_the_click_and_only_it()
    {
        using var host = new HeadlessHost();
        var f = Build();
        host.Click(f.Front);
        Assert.Equal(new[] { "front" }, f.Clicks);
        // Left part of the back button is not covered.
        host.Tap(new Vector2(960 - 150, 540));
        // With the centre at (960, 540), Back spans x from 760 to 1160 and Front from 960, so the
        // tap at 810 meets Back alone.
        Assert.Equal(new[] { "front", "back" }, f.Clicks);
        // A label that takes pointers routes the click up to its button.
        f.Front.GetComponentInChildren<Text>()!.RaycastTarget = true;
        host.Click("Canvas/Front/Text");
        Assert.Equal(3, f.Clicks.Count);
    }

    [Fact]
    public void Press_inside_and_release_outside_is_not_a_click()
    {
        using var host = new HeadlessHost();
        var f = Build();
        host.PointerDownOn(f.Front);
        // The false argument lets the button go, here at a point outside both buttons.
        host.Pointer(new Vector2(100, 100), false);
        host.Step();
        Assert.Empty(f.Clicks);
    }

    [Theory]
    [InlineData("blocker")]
    [InlineData("group")]
    [InlineData("not-interactable")]
    [InlineData("inactive")]
    public void Blockers_groups_and_switches_stop_the_click(string how)
    {
        using var host = new HeadlessHost();
        var f = Build();
        switch (how)
        {
            case "blocker":
                // The blocker has no listener of its own; it only swallows the pointer on the
                // higher canvas.
                U.Create("Blocker", f.Overlay.Transform).GameObject.AddComponent<InputBlocker>();
                break;
            case "group":
                // Front lets the pointer through to Back, which takes it but is not interactable,
                // so neither one clicks.
                f.Front.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
                f.Back.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
                break;
            case "not-interactable":
                // A button that is not interactable still catches the pointer, so the click must
                // not drop through to Back.
                f.Front.Interactable = false;
                break;
            case "inactive":
                // An inactive Front is no longer hit, so Back would get the click if it were not
                // disabled too.
                f.Front.GameObject.SetActive(false);
                f.Back.Enabled = false;
                break;
        }
        host.Click(f.Front);
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void A_disabled_blocker_or_raycaster_lets_pointers_through()
    {
        using var host = new HeadlessHost();
        var f = Build();
        var blocker = U.Create("Blocker", f.Overlay.Transform).GameObject.AddComponent<InputBlocker>();
        host.Click(f.Front);
        // Proves first that the blocker works, so the later clicks show the effect of switching it
        // off.
        Assert.Empty(f.Clicks);
        blocker.Enabled = false;
        host.Click(f.Front);
        blocker.Enabled = true;
        // The blocker is on again, but without its canvas's raycaster nothing on that canvas is
        // hit.
        f.Overlay.GetComponent<GraphicRaycaster>()!.Enabled = false;
        host.Click(f.Front);
        Assert.Equal(new[] { "front", "front" }, f.Clicks);
    }

    [Fact]
    public void Pointer_over_an_element_is_reported_per_finger()
    {
        using var host = new HeadlessHost();
        var f = Build();
        host.Pointer(host.ScreenPointOf(f.Front), false);
        host.Step();
        Assert.True(EventSystem.Current.IsPointerOverGameObject(0));
        // Without an id the call answers for the pointer as well, here with the same result as id
        // 0.
        Assert.True(EventSystem.Current.IsPointerOverGameObject());
        Assert.Equal(f.Front.GameObject, EventSystem.Current.HoveredObject);
        host.Pointer(new Vector2(50, 50), true);
        host.Step();
        Assert.False(EventSystem.Current.IsPointerOverGameObject(0));
        // No pointer with id 3 was ever put down, and asking about it gives false rather than an
        // error.
        Assert.False(EventSystem.Current.IsPointerOverGameObject(3));
    }

    [Fact]
    public void Button_listeners_can_be_removed_one_by_one_or_all_at_once()
    {
        using var host = new HeadlessHost();
        var f = Build();
        int a = 0, b = 0;
        // Kept in a variable because removal needs the same delegate; a second lambda with equal
        // text would not match.
        Action la = () => a++;
        f.Front.OnClick.AddListener(la);
        f.Front.OnClick.AddListener(() => b++);
        host.Click(f.Front);
        f.Front.OnClick.RemoveListener(la);
        host.Click(f.Front);
        f.Front.OnClick.RemoveAllListeners();
        host.Click(f.Front);
        // la heard only the first click and the other listener the first two. The third click
        // reached nobody, as RemoveAllListeners also took the one added by Build.
        Assert.Equal((1, 2), (a, b));
        Assert.Equal(new[] { "front", "front" }, f.Clicks);
        Assert.Equal(0, f.Front.OnClick.ListenerCount);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var f = Build();
        f.Front.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Added after the listener that throws, so it runs only if the exception is caught per
        // listener.
        f.Front.OnClick.AddListener(() => f.Clicks.Add("after"));
        host.Click(f.Front);
        Assert.Equal(new[] { "front", "after" }, f.Clicks);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Event_trigger_runs_down_and_up_entries_while_held()
    {
        using var host = new HeadlessHost();
        var f = Build();
        var brake = f.Front.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        Assert.False(brake.HasEntry(EventTriggerType.PointerDown));
        brake.Add(EventTriggerType.PointerDown, _ => log.Add("down"));
        brake.Add(EventTriggerType.PointerUp, _ => log.Add("up"));
        Assert.True(brake.HasEntry(EventTriggerType.PointerDown));
        host.PointerDownOn(f.Front);
        // Holding for 30 frames must not repeat the down entry.
        host.Step(30);
        Assert.Equal(new[] { "down" }, log);
        host.PointerUpOn(f.Front);
        Assert.Equal(new[] { "down", "up" }, log);
        // The trigger sits on the same object as the button and does not take the click away from
        // it.
        Assert.Equal(new[] { "front" }, f.Clicks);
    }

    [Fact]
    public void Button_tint_follows_hover_press_and_disable_without_touching_its_colour()
    {
        using var host = new HeadlessHost();
        var f = Build();
        var image = (Image)f.Front.TargetGraphic!;
        image.Color = Color.Hex("#FFC400");
        host.Pointer(host.ScreenPointOf(f.Front), true);
        // Twenty frames give the colour transition time to reach its end before the tint is
        // compared.
        host.Step(20);
        Assert.Equal(SelectionState.Pressed, f.Front.CurrentState);
        Assert.Equal(f.Front.Colors.PressedColor, image.TintColor);
        // The state colour is held in TintColor, so the image's own colour survives the press.
        Assert.Equal(Color.Hex("#FFC400"), image.Color);
        host.Pointer(host.ScreenPointOf(f.Front), false);
        host.Step(20);
        // The pointer was released but still rests on the button, so the state falls back to
        // highlighted, not normal.
        Assert.Equal(SelectionState.Highlighted, f.Front.CurrentState);
        f.Front.Interactable = false;
        host.Step(20);
        Assert.Equal(f.Front.Colors.DisabledColor, image.TintColor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_cut_off_by_switching_pointers_off_is_let_go(bool pointerLeaves)
    {
        using var host = new HeadlessHost();
        var f = Build();
        host.PointerDownOn(f.Front);
        Assert.Equal(SelectionState.Pressed, f.Front.CurrentState);
        if (pointerLeaves) host.Input.PointerPresent = false; else EventSystem.Current.Enabled = false;
        // The release happens while pointers are off, so it is never delivered as an event, and
        // the press has to be ended some other way.
        host.Pointer(host.ScreenPointOf(f.Front), false);
        host.Step();
        host.Input.PointerPresent = true;
        EventSystem.Current.Enabled = true;
        host.Step();
        Assert.NotEqual(SelectionState.Pressed, f.Front.CurrentState);
        // A press remembered here could pair with a later release and click the wrong button.
        Assert.Null(EventSystem.Current.Pointer.PointerPress);
        // The next press and release elsewhere is no click on the first button.
        host.Tap(host.ScreenPointOf(f.Back) - new Vector2(150, 0));
        // The tap lands 150 left of Back's centre, clear of Front.
        Assert.Equal(new[] { "back" }, f.Clicks);
    }
}

/// <summary>
/// Checks that the host's own click helper reports a covered target instead of failing silently,
/// and that looking up a missing widget throws.
/// </summary>
public class HostClickTests
{
    [Fact]
    public void A_click_that_lands_elsewhere_is_reported_in_the_log()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var button = U.CreateButton("Play", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        // Created after the button and stretched over the canvas, so it takes the pointer even
        // though it is half transparent.
        U.CreateStretched("Cover", canvas.Transform).AddImage(Color.Black.WithAlpha(0.5f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Click(button);
        Assert.Equal(0, clicks);
        // The warning names both the widget that was meant and the one that was hit.
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Play'") && e.Message.Contains("'Cover'"));
        Assert.Throws<InvalidOperationException>(() => host.FindWidget<Button>("Canvas/Missing"));
    }
}
