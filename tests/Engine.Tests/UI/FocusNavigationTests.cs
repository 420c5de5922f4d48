/*
 * Checks how keyboard, gamepad and pointer input move the UI focus, by driving a HeadlessHost and
 * reading the result back through its navigation object. A test creates the host first, because
 * the UI factory calls are not handed one, then builds its canvases and calls Step so that
 * navigation sees them before input arrives. BuildScreen supplies the usual menu of four buttons,
 * and Nav fetches the navigation belonging to the host. One rule shapes most key sequences: while
 * nothing is focused, the first arrow or Tab press only shows the ring, and moving starts with the
 * second.
 */
using System.Numerics;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Engine.Tests.UI;

public class FocusNavigationTests
{
    /// <summary>A screen with a row of three buttons above a wide one, in a navigation scope.</summary>
    private sealed class Screen
    {
        /// <summary>
        /// These start as null and are filled in by BuildScreen, so a Screen is usable only when it
        /// comes from there.
        /// </summary>
        public Canvas Canvas = null!;
        public Button Left = null!, Middle = null!, Right = null!, Wide = null!;
        /// <summary>
        /// Gets one name per click, in click order, so a test can check both which button was
        /// pressed and how often.
        /// </summary>
        public readonly List<string> Clicks = new();
    }

    /// <summary>
    /// Positions are offsets from the canvas centre with y upwards. The row sits at y 200 and the
    /// wide button at y -200, spanning x -650 to 650, so it lies below all three. Its centre shares
    /// x 0 with Middle, which decides where going up from it leads.
    /// </summary>
    private static Screen BuildScreen()
    {
        var s = new Screen();
        s.Canvas = U.CreateCanvas("Menu");
        s.Canvas.GameObject.AddComponent<NavigationScope>();
        // The one name serves as object name, label and click record, which lets tests compare
        // plain strings.
        Button Make(string name, Vector2 at, Vector2 size)
        {
            var b = U.CreateButton(name, s.Canvas.Transform, at, size, name);
            b.OnClick.AddListener(() => s.Clicks.Add(name));
            return b;
        }
        s.Left = Make("Left", new Vector2(-500, 200), new Vector2(300, 200));
        s.Middle = Make("Middle", new Vector2(0, 200), new Vector2(300, 200));
        s.Right = Make("Right", new Vector2(500, 200), new Vector2(300, 200));
        s.Wide = Make("Wide", new Vector2(0, -200), new Vector2(1300, 160));
        return s;
    }

    private static FocusNavigation Nav(HeadlessHost host) => UiSystem.Of(host.Context).Navigation;

    [Fact]
    public void Arrows_walk_the_buttons_by_position_and_enter_presses_the_focused_one()
    {
        using var host = new HeadlessHost();
        var s = BuildScreen();
        // Without this marker the first press would land on Left, the first in reading order, as
        // the Tab test shows.
        s.Middle.GameObject.AddComponent<DefaultFocus>();
        host.Step();
        // Having a default is not enough to focus it; a key press has to come first.
        Assert.Null(Nav(host).Focused);

        // The first press only shows the ring, on the screen's default.
        host.PressKey(KeyCode.RightArrow);
        Assert.Same(s.Middle.GameObject, Nav(host).Focused);
        host.PressKey(KeyCode.RightArrow);
        Assert.Same(s.Right.GameObject, Nav(host).Focused);
        host.PressKey(KeyCode.RightArrow); // nothing further right: stays
        Assert.Same(s.Right.GameObject, Nav(host).Focused);
        // The gamepad pad continues from where the keyboard left the focus, so both work on the
        // same state.
        host.PressKey(KeyCode.GamepadDpadDown);
        Assert.Same(s.Wide.GameObject, Nav(host).Focused);
        host.PressKey(KeyCode.UpArrow); // straight up from the wide button's centre
        Assert.Same(s.Middle.GameObject, Nav(host).Focused);
        host.PressKey(KeyCode.LeftArrow);
        Assert.Same(s.Left.GameObject, Nav(host).Focused);
        // Walking over buttons must not click them; only the two confirm keys below do.
        Assert.Empty(s.Clicks);

        host.PressKey(KeyCode.Return);
        host.PressKey(KeyCode.GamepadSouth);
        Assert.Equal(new[] { "Left", "Left" }, s.Clicks);
    }

    [Fact]
    public void Tab_walks_in_reading_order_and_wraps_shift_tab_goes_back()
    {
        using var host = new HeadlessHost();
        var s = BuildScreen();
        host.Step();
        host.PressKey(KeyCode.Tab);
        Assert.Same(s.Left.GameObject, Nav(host).Focused); // no default: the first in reading order
        var order = new List<string>();
        // Starting from Left, four presses visit the other three buttons and then wrap round to
        // Left again.
        for (int i = 0; i < 4; i++)
        {
            host.PressKey(KeyCode.Tab);
            order.Add(Nav(host).Focused!.Name);
        }
        Assert.Equal(new[] { "Middle", "Right", "Wide", "Left" }, order);
        // Shift has to be held while Tab is pressed. Going back from Left, the first button, wraps
        // to Wide, the last.
        host.KeyDown(KeyCode.LeftShift);
        host.PressKey(KeyCode.Tab);
        host.KeyUp(KeyCode.LeftShift);
        Assert.Same(s.Wide.GameObject, Nav(host).Focused);
    }

    [Fact]
    public void A_modal_layer_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        using var host = new HeadlessHost();
        var s = BuildScreen();
        var dialog = U.CreateCanvas("Dialog", 100);
        dialog.GameObject.AddComponent<NavigationScope>();
        U.CreateStretched("Dim", dialog.Transform).AddImage(new Color(0, 0, 0, 0.5f));
        var ok = U.CreateButton("Ok", dialog.Transform, new Vector2(0, -300), new Vector2(300, 100), "Ok");
        ok.GameObject.AddComponent<DefaultFocus>();
        // The dialog starts switched off so that the menu gets the focus first and there is
        // something to give back.
        dialog.GameObject.SetActive(false);
        host.Step();
        // The first press shows the ring on Left and the second moves to Middle. Middle is not
        // where a fresh start would land, so finding it again at the end proves that the focus was
        // remembered.
        host.PressKey(KeyCode.RightArrow);
        host.PressKey(KeyCode.RightArrow);
        Assert.Same(s.Middle.GameObject, Nav(host).Focused);

        // Opening the layer and stepping is enough to move the focus; no key is pressed.
        dialog.GameObject.SetActive(true);
        host.Step();
        Assert.Same(ok.GameObject, Nav(host).Focused);
        // The screen below cannot be reached past the dim layer.
        Assert.Equal(new[] { "Ok" }, Nav(host).Reachable().Select(b => b.Name));
        // The menu's Left button lies in this direction, so the focus would leave Ok if the menu
        // could still be reached.
        host.PressKey(KeyCode.LeftArrow);
        Assert.Same(ok.GameObject, Nav(host).Focused);

        dialog.GameObject.SetActive(false);
        host.Step();
        Assert.Same(s.Middle.GameObject, Nav(host).Focused);
    }

    [Fact]
    public void Buttons_outside_a_scope_hidden_or_switched_off_are_not_reachable()
    {
        using var host = new HeadlessHost();
        var s = BuildScreen();
        // This canvas gets no NavigationScope, which alone keeps Horn out. Right is left out for
        // not being interactable, and Wide for being inactive.
        var hud = U.CreateCanvas("Driving");
        U.CreateButton("Horn", hud.Transform, new Vector2(0, -450), new Vector2(120, 120));
        s.Right.Interactable = false;
        s.Wide.GameObject.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "Left", "Middle" }, Nav(host).Reachable().Select(b => b.Name));
    }

    /// <summary>
    /// Counts cancel events. It is added to the canvas object, the parent of the buttons, so an
    /// event has to travel up to reach it.
    /// </summary>
    private sealed class BackCatcher : Behaviour, ICancelHandler
    {
        public int Count;
        public void OnCancel(BaseEventData e) => Count++;
    }

    [Fact]
    public void Escape_and_b_go_to_the_nearest_cancel_handler_above_the_focus_even_before_any_focus()
    {
        using var host = new HeadlessHost();
        var s = BuildScreen();
        var back = s.Canvas.GameObject.AddComponent<BackCatcher>();
        host.Step();
        host.PressKey(KeyCode.Escape);
        Assert.Equal(1, back.Count);
        Assert.Null(Nav(host).Focused); // back does not show the ring
        host.PressKey(KeyCode.GamepadEast);
        Assert.Equal(2, back.Count);
    }

    [Fact]
    public void Left_and_right_move_the_caret_of_a_field_being_edited_and_up_and_down_leave_it()
    {
        using var host = new HeadlessHost();
        var s = BuildScreen();
        var field = U.CreateInputField("Field", s.Canvas.Transform, new Vector2(0, -420), new Vector2(300, 80));
        host.Step();
        // The focus is set directly here, and the following step lets the field begin editing
        // before text is typed.
        Nav(host).Focus(field.GameObject);
        host.Step();
        Assert.True(field.IsFocused);
        // After "ac" the left arrow puts the caret between the two letters, so typing "b" gives
        // "abc". Had the caret stayed, the text would be "acb".
        host.TypeText("ac");
        host.PressKey(KeyCode.LeftArrow);   // the Left button lies that way: the caret moves instead
        host.TypeText("b");
        Assert.Equal("abc", field.Text);
        Assert.Same(field.GameObject, Nav(host).Focused);
        host.PressKey(KeyCode.UpArrow);
        Assert.Same(s.Wide.GameObject, Nav(host).Focused);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Moving_onto_a_card_outside_a_list_window_scrolls_it_into_view()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Menu");
        canvas.GameObject.AddComponent<NavigationScope>();
        // The window is 1000 wide, while six cards at a pitch of 420 need 2520 of content.
        var list = U.CreateScrollView("Cards", canvas.Transform, Vector2.Zero, new Vector2(1000, 400), horizontal: true, vertical: false);
        var content = list.Content!;
        content.SizeDelta = new Vector2(6 * 420, 400);
        var cards = new List<Button>();
        for (int i = 0; i < 6; i++)
        {
            var card = U.CreateButton("Card" + i, content, new Vector2(200 + i * 420, -200), new Vector2(380, 360), "Card " + i);
            var rt = (RectTransform)card.Transform;
            // With the anchor at the content's top left corner, card 4 spans x 1690 to 2070 from
            // the left edge, well beyond the window.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            cards.Add(card);
        }
        host.Step();
        var view = ((RectTransform)list.Viewport!).ScreenRect;
        Assert.False(view.Contains(((RectTransform)cards[4].Transform).ScreenCenter));
        // Off-window cards are still reachable: the list scrolls to them.
        Assert.Equal(6, Nav(host).Reachable().Count);

        // This press only shows the ring on the first card; the four in the loop then reach card
        // 4.
        host.PressKey(KeyCode.RightArrow);
        for (int i = 0; i < 4; i++) host.PressKey(KeyCode.RightArrow);
        Assert.Same(cards[4].GameObject, Nav(host).Focused);
        var r = ((RectTransform)cards[4].Transform).ScreenRect;
        // Both side edges must be inside, not just the centre; half a pixel of rounding is
        // allowed.
        Assert.True(r.XMin >= view.XMin - 0.5f && r.XMax <= view.XMax + 0.5f, $"card at {r}, window {view}");
    }

    [Fact]
    public void The_ring_is_drawn_round_the_focused_button_after_it_and_goes_when_the_mouse_moves()
    {
        using var host = new HeadlessHost();
        var s = BuildScreen();
        var ui = UiSystem.Of(host.Context);
        host.Step();
        // Recognises the ring as a command with no source widget and the ring colour. It builds a
        // new draw list on each call and yields the index of the first match, or -1.
        bool RingDrawn(out int at)
        {
            var list = ui.BuildDrawList();
            var cmds = list.Commands;
            at = -1;
            for (int i = 0; i < cmds.Length; i++)
                if (cmds[i].Source is null && cmds[i].Color == ui.Navigation.RingColor) { at = i; return true; }
            return false;
        }
        Assert.False(RingDrawn(out _));
        // Down would lead to Wide, but as the first press it only shows the ring on Left.
        host.PressKey(KeyCode.DownArrow);
        Assert.Same(s.Left.GameObject, Nav(host).Focused);
        Assert.True(RingDrawn(out int ringAt));
        var cmdsNow = ui.BuildDrawList().Commands.ToArray();
        // Includes commands from objects under the button, such as its label, since the ring must
        // follow the whole button and not just its background.
        int lastOfLeft = Array.FindLastIndex(cmdsNow, c => c.Source is { } g && g.Transform.IsChildOf(s.Left.Transform));
        Assert.Equal(lastOfLeft + 1, ringAt);
        var ring = cmdsNow[ringAt..].Where(c => c.Source is null).ToArray();
        // Takes the smaller of two opposite corners, so the result does not depend on which one is
        // the left.
        float minX = ring.Min(c => MathF.Min(c.P0.X, c.P2.X));
        Assert.True(minX < ((RectTransform)s.Left.Transform).ScreenRect.XMin, "the ring stands outside the button");

        host.Pointer(new Vector2(100, 100), false);
        host.Step();
        Assert.Null(Nav(host).Focused);
        Assert.False(RingDrawn(out _));
    }

    [Fact]
    public void Arrows_along_a_focused_slider_change_its_value_and_across_it_move_on()
    {
        using var host = new HeadlessHost();
        var s = BuildScreen();
        var slider = U.CreateSlider("Volume", s.Canvas.Transform, new Vector2(0, -420), new Vector2(600, 40), value: 0.5f);
        host.Step();
        Nav(host).Focus(slider.GameObject);
        // Each press along the slider changes the value by 0.1: 0.5 goes to 0.6, then two presses
        // back give 0.4.
        host.PressKey(KeyCode.RightArrow);
        Assert.Equal(0.6f, slider.Value, 3);
        host.PressKey(KeyCode.LeftArrow);
        host.PressKey(KeyCode.LeftArrow);
        Assert.Equal(0.4f, slider.Value, 3);
        host.PressKey(KeyCode.UpArrow);
        Assert.Same(s.Wide.GameObject, Nav(host).Focused);
    }

    [Fact]
    public void Watching_for_keys_costs_no_allocation_per_frame_with_or_without_a_ring()
    {
        using var host = new HeadlessHost();
        var s = BuildScreen();
        host.Step(10);
        long Measure()
        {
            // These steps run before the counter is read, so one-time work after start-up or after
            // the key press is not charged to the 60 measured frames.
            host.Step(5);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(60);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, Measure());
        host.PressKey(KeyCode.RightArrow);
        Assert.NotNull(Nav(host).Focused);
        Assert.Equal(0, Measure());
    }
}
