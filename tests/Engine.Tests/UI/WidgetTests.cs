/*
 * Drives sliders, toggles, input fields, scroll views, layout groups and nested canvases through
 * simulated input and checks what a player would see or trigger. Each test first creates a
 * HeadlessHost, then builds widgets under a canvas, sends clicks, drags, keys or wheel turns
 * through the host, and asserts on widget state, listener calls or the draw list. The host comes
 * first because the widgets and the Current systems are used while it is alive, and its using
 * declaration ends it with the test. Pointer positions are screen points; a widget placed at zero
 * on the canvas is centred at (960, 540), which the hard-coded drag points rely on.
 */
using System.Numerics;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Drags the handle to a target value and checks three results that must agree: the stored
    /// value, the last value sent to listeners, and the length of the fill. The directions matter
    /// because the same target must be reached whichever way the slider runs.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 0.75f, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, false, 0.25f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, false, 0.6f, 0.6f)]
    [InlineData(SliderDirection.LeftToRight, true, 0.3f, 0f)]   // 0..1 in whole numbers snaps to 0
    public void Dragging_a_slider_sets_its_value_and_fill(SliderDirection dir, bool whole, float target, float expected)
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        bool vertical = dir == SliderDirection.BottomToTop;
        var slider = U.CreateSlider("Throttle", canvas.Transform, Vector2.Zero, vertical ? new Vector2(80, 600) : new Vector2(600, 80), dir, wholeNumbers: whole);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        host.DragSlider(slider, target);
        Assert.Equal(expected, slider.Value, 2);
        // The whole-number row ends at 0, where there may have been no change to report, so
        // indexing the last entry of the list could throw. The guard limits this check to rows
        // that expect a value above 0.
        if (expected > 0) Assert.Equal(expected, seen[^1], 2);
        var fill = slider.FillRect!;
        // The fill is sized by its anchors, so the distance between them along the slider's axis
        // is the filled fraction of the parent. A value of 0.75 on a horizontal slider gives an X
        // distance of 0.75.
        float fillExtent = vertical ? fill.AnchorMax.Y - fill.AnchorMin.Y : fill.AnchorMax.X - fill.AnchorMin.X;
        Assert.Equal(expected, fillExtent, 2);
    }

    /// <summary>
    /// Traces one slider through its range rules. Setting 200 clamps to 160 and makes the first
    /// call, setting 200 again changes nothing, and 41.6 rounds to 42 for the second call. The
    /// silent setter still clamps -5 to 0 but adds no call, hence the count of 2.
    /// </summary>
    [Fact]
    public void Slider_values_are_clamped_rounded_and_notified_only_on_change()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var slider = U.CreateSlider("Speed", canvas.Transform, Vector2.Zero, new Vector2(600, 80), min: 0, max: 160, wholeNumbers: true);
        int calls = 0;
        slider.OnValueChanged.AddListener(_ => calls++);
        slider.Value = 200;
        Assert.Equal(160, slider.Value);
        slider.Value = 200;
        slider.Value = 41.6f;
        Assert.Equal(42, slider.Value);
        slider.SetValueWithoutNotify(-5);
        Assert.Equal(0, slider.Value);
        Assert.Equal(2, calls);
        // Lowering the maximum moves the clamp for later assignments, so 150 now lands on 100.
        slider.MaxValue = 100;
        slider.Value = 150;
        Assert.Equal(100, slider.Value);
        // A slider that is not interactable ignores the drag, so the value stays at 100 rather
        // than moving to 20.
        slider.Interactable = false;
        host.DragSlider(slider, 20);
        Assert.Equal(100, slider.Value);
    }

    /// <summary>
    /// Checks the group rule in both modes. With switching off disallowed, clicking B turns A off
    /// and a second click on B has no effect; once AllowSwitchOff is set, the same click leaves the
    /// group with nothing on.
    /// </summary>
    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = U.CreateToggle("A", canvas.Transform, new Vector2(-200, 0), isOn: true);
        var b = U.CreateToggle("B", canvas.Transform, new Vector2(200, 0));
        a.Group = group; b.Group = group;
        var log = new List<string>();
        a.OnValueChanged.AddListener(v => log.Add("a" + v));
        b.OnValueChanged.AddListener(v => log.Add("b" + v));
        host.Click(b);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        // The order is part of the contract: the toggle that loses its place reports before the
        // one that takes it. The log must hold exactly these two entries, so a duplicate
        // notification would fail here too.
        Assert.Equal(new[] { "aFalse", "bTrue" }, log);
        Assert.False(a.Graphic!.Enabled);
        host.Click(b);   // the one that is on stays on
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        host.Click(b);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Builds the canvas and the centred 600 by 80 field shared by the input tests, and runs one
    /// frame before handing the field over. The field starts with a placeholder and no text, and
    /// the caller keeps ownership of the host.
    /// </summary>
    private static InputField Field(HeadlessHost host, out Canvas canvas)
    {
        canvas = U.CreateCanvas("Canvas");
        var f = U.CreateInputField("Name", canvas.Transform, Vector2.Zero, new Vector2(600, 80), "Your name");
        host.Step();
        return f;
    }

    /// <summary>
    /// Follows the caret through an edit. "Oakhavn" leaves it at 7, Left moves it to 6, and "e"
    /// gives "Oakhaven". End and Backspace cut the last letter, then Home and Delete cut the first,
    /// leaving "akhave".
    /// </summary>
    [Fact]
    public void Input_field_types_edits_and_ends_on_return()
    {
        using var host = new HeadlessHost();
        var field = Field(host, out _);
        var changes = new List<string>();
        string? ended = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(t => ended = t);
        host.Click(field);
        Assert.True(field.IsFocused);
        host.TypeText("Oakhavn");
        host.PressKey(KeyCode.LeftArrow);
        host.TypeText("e");
        host.PressKey(KeyCode.End);
        host.PressKey(KeyCode.Backspace);
        host.PressKey(KeyCode.Home);
        host.PressKey(KeyCode.Delete);
        Assert.Equal("akhave", field.Text);
        Assert.Equal("akhave", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);
        // One TypeText call yields one change entry however many letters it carries, and moving
        // the caret yields none. Four edits therefore give four entries.
        Assert.Equal(new[] { "Oakhavn", "Oakhaven", "Oakhave", "akhave" }, changes);
        host.PressKey(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal("akhave", ended);
        // Return has taken the focus away, so further typing must not reach the field.
        host.TypeText("ignored");
        Assert.Equal("akhave", field.Text);
    }

    /// <summary>
    /// Focusing by click selects the whole text, so the first typed text replaces "old" instead of
    /// extending it. Control must be held down while A is pressed, which is why it uses separate
    /// down and up calls; Backspace then removes the whole selection and the placeholder returns.
    /// </summary>
    [Fact]
    public void Focus_selects_all_so_typing_replaces_and_ctrl_a_selects_again()
    {
        using var host = new HeadlessHost();
        var field = Field(host, out _);
        field.Text = "old";
        host.Click(field);
        host.TypeText("new");
        Assert.Equal("new", field.Text);
        host.KeyDown(KeyCode.LeftControl);
        host.PressKey(KeyCode.A);
        host.KeyUp(KeyCode.LeftControl);
        host.PressKey(KeyCode.Backspace);
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);
    }

    /// <summary>
    /// Compares the two ways to leave an edit. Escape drops the typed "x", puts back the text from
    /// before the focus and still raises OnEndEdit with it; a tap outside keeps what was typed.
    /// </summary>
    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_escape_restores_the_text()
    {
        using var host = new HeadlessHost();
        var field = Field(host, out _);
        field.Text = "keep";
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);
        host.Click(field);
        host.TypeText("x");
        host.PressKey(KeyCode.Escape);
        Assert.Equal("keep", field.Text);
        Assert.Equal("keep", ended);
        host.Click(field);
        // Focus has selected everything, so End is needed to drop the selection and put the caret
        // last. Without it, "s" would replace "keep" instead of making "keeps".
        host.PressKey(KeyCode.End);
        host.TypeText("s");
        host.Tap(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal("keeps", ended);
    }

    /// <summary>
    /// Each row gives typed text, stored text and displayed text. A minus sign counts only at the
    /// start, a second decimal point or second @ is dropped, and a limit of 0 means no limit. Pin
    /// and Password keep the real characters in Text and show one asterisk for each, so "1234" is
    /// displayed as "****".
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-", "-123", "-123")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.5", "1.25", "1.25")]
    [InlineData(ContentType.Pin, 4, "12345", "1234", "****")]
    [InlineData(ContentType.Alphanumeric, 0, "a b_c9", "abc9", "abc9")]
    [InlineData(ContentType.Password, 3, "secret", "sec", "***")]
    [InlineData(ContentType.EmailAddress, 0, "a@b@c d", "a@bcd", "a@bcd")]
    public void Content_type_and_limit_filter_typed_characters(ContentType type, int limit, string typed, string expected, string shown)
    {
        using var host = new HeadlessHost();
        var field = Field(host, out _);
        field.ContentType = type;
        field.CharacterLimit = limit;
        host.Click(field);
        host.TypeText(typed);
        Assert.Equal(expected, field.Text);
        Assert.Equal(shown, field.TextComponent!.Value);
    }

    /// <summary>
    /// Builds the horizontal list that the scroll tests share. The fitter takes its width from the
    /// layout group: 10 cards of 300 plus 9 gaps of 20 make 3180, which leaves 2180 to scroll in a
    /// viewport of 1000. The final step runs a frame so that the layout is done before a test reads
    /// sizes or drags.
    /// </summary>
    private static ScrollRect List(HeadlessHost host, MovementType movement = MovementType.Elastic)
    {
        var canvas = U.CreateCanvas("Canvas");
        // A horizontal list: viewport 1000 wide, ten cards of 300 with 20 spacing.
        var scroll = U.CreateScrollView("Garage", canvas.Transform, Vector2.Zero, new Vector2(1000, 400), horizontal: true, vertical: false);
        scroll.MovementType = movement;
        var content = scroll.Content!;
        content.GameObject.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 20);
        content.GameObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        for (int i = 0; i < 10; i++)
        {
            var b = U.CreateButton("Card" + i, content, Vector2.Zero, new Vector2(300, 400), "Card " + i);
        }
        host.Step();
        return scroll;
    }

    /// <summary>
    /// Covers drag distance, click suppression, clipping and the clamped end in one run, so each
    /// part starts from the position the previous one left.
    /// </summary>
    [Fact]
    public void Dragging_a_scroll_view_moves_the_content_and_clips_it_to_the_viewport()
    {
        using var host = new HeadlessHost();
        var scroll = List(host, MovementType.Clamped);
        // With inertia off the content stops where the pointer lets go, so a drag from 1200 to 800
        // moves it by exactly -400.
        scroll.Inertia = false;
        Assert.Equal(10 * 300 + 9 * 20, scroll.Content!.Size.X, 1);
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 3);
        host.Drag(new Vector2(1200, 540), new Vector2(800, 540), 10);
        Assert.Equal(-400, scroll.Content.AnchoredPosition.X, 0);
        // The press on a card turned into a drag: no click.
        int clicks = 0;
        // The listeners are added after the first drag, so the count covers only what follows. The
        // 50 unit drag below starts on a card and must still leave it at 0.
        foreach (var b in scroll.Content.GetComponentsInChildren<Button>()) b.OnClick.AddListener(() => clicks++);
        host.Drag(new Vector2(1200, 540), new Vector2(1150, 540), 5);
        Assert.Equal(0, clicks);
        host.Run(1);
        var list = UiSystem.Current.BuildDrawList();
        // The clip is the viewport in screen coordinates: 1000 by 400 around (960, 540) starts at
        // 960 - 500 = 460 and 540 - 200 = 340.
        var viewport = new Rect(460, 340, 1000, 400);
        int clipped = 0;
        foreach (ref readonly var c in list.Commands)
        {
            // Commands without a source, or from outside the content, are not subject to the
            // viewport's clip. The counter makes sure the loop checked at least one command, since
            // an empty selection would otherwise pass.
            if (c.Source is null || !c.Source.Transform.IsChildOf(scroll.Content)) continue;
            Assert.True(c.HasClip);
            Assert.Equal(viewport, c.Clip);
            clipped++;
        }
        Assert.True(clipped > 0);
        // Clamped: a long drag to the right stops at the start.
        host.Drag(new Vector2(600, 540), new Vector2(1800, 540), 10);
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 3);
        // A plain click on the first card brings the count to 1, which shows that the earlier 0
        // came from the drag and not from listeners that never fire.
        host.Click(scroll.Content.GetChild(0));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Uses the list's default elastic movement with inertia. The fast drag to the left must leave
    /// a negative velocity that carries the content at least 50 further in half a second, and later
    /// settles at exactly 0.
    /// </summary>
    [Fact]
    public void A_flick_glides_on_and_an_elastic_end_springs_back()
    {
        using var host = new HeadlessHost();
        var scroll = List(host);
        host.Drag(new Vector2(1400, 540), new Vector2(900, 540), 5);
        float released = scroll.Content!.AnchoredPosition.X;
        Assert.True(scroll.Velocity.X < -100, $"velocity {scroll.Velocity.X}");
        host.Run(0.5f);
        Assert.True(scroll.Content.AnchoredPosition.X < released - 50, "keeps moving after release");
        host.Run(5);
        Assert.Equal(0, scroll.Velocity.X);
        // Pull beyond the start: less than the finger moved, then back to the start.
        scroll.HorizontalNormalizedPosition = 0;
        host.Step();
        // The press and the move get a frame each, so the jump of 400 is seen as a drag from the
        // pressed point. The elastic pull lets the content follow by less than that, at most 390
        // here, and releasing lets it return to 0.
        host.Pointer(new Vector2(700, 540), true); host.Step();
        host.Pointer(new Vector2(1100, 540), true); host.Step();
        float stretched = scroll.Content.AnchoredPosition.X;
        Assert.InRange(stretched, 1, 390);
        host.Pointer(new Vector2(1100, 540), false);
        host.Run(1);
        Assert.Equal(0, scroll.Content.AnchoredPosition.X, 1);
    }

    /// <summary>
    /// Two wheel units move the content by 120, so one unit is worth 60. Ten units back would
    /// overshoot the start by 480, and the clamp holds it at 0. Position 1 means the far end, where
    /// the content lies 3180 - 1000 = 2180 to the left.
    /// </summary>
    [Fact]
    public void The_wheel_scrolls_and_normalized_position_can_be_set()
    {
        using var host = new HeadlessHost();
        var scroll = List(host, MovementType.Clamped);
        host.ScrollOver(scroll, -2);
        Assert.Equal(-120, scroll.Content!.AnchoredPosition.X, 1);
        host.ScrollOver(scroll, 10);
        Assert.Equal(0, scroll.Content.AnchoredPosition.X, 1);
        scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(-(3180 - 1000), scroll.Content.AnchoredPosition.X, 1);
        Assert.Equal(1, scroll.HorizontalNormalizedPosition, 3);
    }
}

/// <summary>
/// Covers behaviour that depends on time, copying, clipping or sorting, where a widget can look
/// right after creation and still fail later.
/// </summary>
public class WidgetEdgeTests
{
    /// <summary>
    /// The press deletes one letter at once, taking 26 to 25, and nothing more goes during the
    /// first 0.4 seconds. The next half second must remove 6 to 12 letters; the range leaves room
    /// for where the repeats fall between frames.
    /// </summary>
    [Fact]
    public void Holding_backspace_repeats_after_a_pause()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var field = U.CreateInputField("F", canvas.Transform, Vector2.Zero, new Vector2(600, 80));
        field.Text = "abcdefghijklmnopqrstuvwxyz";
        host.Click(field);
        // Moves the caret last and drops the selection made by the focus; otherwise the first
        // Backspace would clear all 26 letters.
        host.PressKey(KeyCode.End);
        host.KeyDown(KeyCode.Backspace);
        host.Run(0.4f);
        Assert.Equal(25, field.Text.Length);
        host.Run(0.5f);
        host.KeyUp(KeyCode.Backspace);
        host.Step();
        Assert.InRange(field.Text.Length, 25 - 12, 25 - 6);
    }

    /// <summary>
    /// Padding is changed in place, so a copy that shared the object would also turn the original's
    /// left padding into 50. The untouched top value of 10 shows that the copy still starts with
    /// the original's numbers.
    /// </summary>
    [Fact]
    public void A_copied_layout_group_has_its_own_padding()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var list = U.Create("List", canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        var original = list.GameObject.AddComponent<VerticalLayoutGroup>(g => g.Padding = new RectOffset(10));
        var copy = EngineObject.Instantiate(list.GameObject, canvas.Transform).GetComponent<VerticalLayoutGroup>()!;
        copy.Padding.Left = 50;
        Assert.Equal(10, original.Padding.Left);
        Assert.Equal(50, copy.Padding.Left);
        Assert.Equal(10, copy.Padding.Top);
    }

    [Fact]
    public void Copies_of_widgets_have_their_own_listeners_and_text()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var original = U.CreateButton("Buy", canvas.Transform, new Vector2(-300, 0), new Vector2(200, 100), "Buy");
        int originalClicks = 0, copyClicks = 0;
        original.OnClick.AddListener(() => originalClicks++);
        // Instantiating carries over the listener already added, while one added to the copy later
        // stays there. A click on the copy therefore raises both counters, and a click on the
        // original raises only its own, ending at 2 and 1.
        var copyGo = EngineObject.Instantiate(original.GameObject, canvas.Transform);
        var copy = copyGo.GetComponent<Button>()!;
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(300, 0);
        copy.OnClick.AddListener(() => copyClicks++);
        copy.GetComponentInChildren<Text>()!.Value = "Sold";
        host.Click(copy);
        Assert.Equal((1, 1), (originalClicks, copyClicks));   // the copy keeps the listener it was copied with
        host.Click(original);
        Assert.Equal((2, 1), (originalClicks, copyClicks));
        Assert.Equal("Buy", original.GetComponentInChildren<Text>()!.Value);
        var texts = UiSystem.Current.BuildDrawList();
        var strings = texts.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).Select(c => texts.StringOf(c)).ToArray();
        Assert.Equal(new[] { "Buy", "Sold" }, strings);
        // References inside the copied widget must point at the copy's own components. If this
        // still named the original's image, the copy would tint the wrong button.
        Assert.Same(copy.TargetGraphic, copy.GetComponent<Image>());
    }

    /// <summary>
    /// The card is anchored to the content's top left and placed 800 to the right, well past a
    /// viewport of 400. The click aims at the card's place on screen, so it is clipping that must
    /// stop the hit, and the pointer must not count as being over any object either.
    /// </summary>
    [Fact]
    public void Cards_scrolled_out_of_the_viewport_cannot_be_clicked()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var scroll = U.CreateScrollView("List", canvas.Transform, Vector2.Zero, new Vector2(400, 400), horizontal: true, vertical: false);
        var hiddenCard = U.CreateButton("Far", scroll.Content!, new Vector2(800, -200), new Vector2(200, 200));
        hiddenCard.RectTransform.AnchorMin = hiddenCard.RectTransform.AnchorMax = new Vector2(0, 1);
        int clicks = 0;
        hiddenCard.OnClick.AddListener(() => clicks++);
        host.Click(hiddenCard);
        Assert.Equal(0, clicks);
        Assert.False(EventSystem.Current.IsPointerOverGameObject());
    }

    /// <summary>
    /// Both buttons cover the same spot, and "Later" would win by hierarchy order alone. The nested
    /// canvas's sorting order of 50 lifts the popup above it, so a click aimed at "Later" must land
    /// on "OnPopup".
    /// </summary>
    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_and_takes_pointers_on_top()
    {
        using var host = new HeadlessHost();
        var main = U.CreateCanvas("Main");
        var popupRoot = U.CreateStretched("Popup", main.Transform);
        var nested = popupRoot.GameObject.AddComponent<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = 50; });
        var front = U.CreateButton("OnPopup", popupRoot, Vector2.Zero, new Vector2(200, 200));
        var later = U.CreateButton("Later", main.Transform, Vector2.Zero, new Vector2(200, 200));   // after the popup in the hierarchy
        int popupClicks = 0, laterClicks = 0;
        front.OnClick.AddListener(() => popupClicks++);
        later.OnClick.AddListener(() => laterClicks++);
        host.Click(later);
        Assert.Equal((1, 0), (popupClicks, laterClicks));
        var list = UiSystem.Current.BuildDrawList();
        // The canvases are listed from back to front, which matches the last draw command
        // belonging to the popup's button.
        Assert.Equal(new[] { main, nested }, list.Canvases);
        Assert.Same(front.TargetGraphic, list.Commands[^1].Source);
    }

    [Fact]
    public void The_caret_sits_after_the_last_character_and_blinks()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var field = U.CreateInputField("F", canvas.Transform, Vector2.Zero, new Vector2(600, 80));
        host.Click(field);
        host.TypeText("Mainline");
        var text = field.TextComponent!;
        var caret = text.Transform.Find("Caret")!.GetComponent<Image>()!;
        Assert.True(caret.Enabled);
        float end = text.Layout.CharX(8);
        // The caret's anchored position counts from the left edge of the text, so XMin is added to
        // bring it into the layout's coordinates, and 1 makes up the caret's offset. Index 8 is
        // the position after the last letter of "Mainline".
        Assert.Equal(end, ((RectTransform)caret.Transform).AnchoredPosition.X + text.RectTransform.Rect.XMin + 1, 2);
        host.Run(0.6f);
        Assert.False(caret.Enabled);
        // Tapping outside takes the focus, after which the caret has to stay hidden instead of
        // going on blinking.
        host.Tap(new Vector2(5, 5));
        host.Run(1f);
        Assert.False(caret.Enabled);
    }

    /// <summary>
    /// The height is 20 + 8 * 140 + 7 * 10 + 20 = 1230. Vertical position 1 is the top and 0 the
    /// bottom, so going down the list lowers the normalized position while the content's Y rises:
    /// three wheel units give 180 and a single notification.
    /// </summary>
    [Fact]
    public void A_vertical_list_starts_at_the_top_and_the_wheel_goes_down_it()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var scroll = U.CreateScrollView("Missions", canvas.Transform, Vector2.Zero, new Vector2(600, 500), horizontal: false, vertical: true);
        scroll.MovementType = MovementType.Clamped;
        var content = scroll.Content!;
        content.GameObject.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 10; g.Padding = new RectOffset(0, 0, 20, 20); });
        content.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        for (int i = 0; i < 8; i++) U.CreateButton("Row" + i, content, Vector2.Zero, new Vector2(600, 140), "Mission " + i);
        host.Step();
        Assert.Equal(20 + 8 * 140 + 7 * 10 + 20, content.Size.Y, 1);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        host.ScrollOver(scroll, -3);
        Assert.Equal(180, content.AnchoredPosition.Y, 1);
        Assert.Single(values);
        host.Drag(new Vector2(960, 400), new Vector2(960, 1000), 6);   // far up: stops at the bottom end
        host.Run(2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        // The drag adds 600 to the 180 already scrolled, which would be 780; the clamp stops it at
        // 1230 - 500 = 730.
        Assert.Equal(1230 - 500, content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// The pointer is released while the list is inactive, so ending the drag cannot depend on the
    /// list seeing that release. Once shown again it must no longer count as dragged, and the
    /// stretch must return to 0 within a second.
    /// </summary>
    [Fact]
    public void A_list_hidden_in_the_middle_of_a_drag_springs_back_when_shown_again()
    {
        using var host = new HeadlessHost();
        var canvas = U.CreateCanvas("Canvas");
        var scroll = U.CreateScrollView("List", canvas.Transform, Vector2.Zero, new Vector2(400, 400), horizontal: false, vertical: true);
        scroll.Content!.SizeDelta = new Vector2(400, 2000);
        var start = host.ScreenPointOf(scroll);
        host.Pointer(start, true);
        host.Step();
        for (int i = 1; i <= 5; i++)
        {
            host.Pointer(start - new Vector2(0, 40 * i), true); // pulls the top of the list down past its end
            host.Step();
        }
        Assert.True(scroll.IsDragging);
        Assert.True(scroll.Content.AnchoredPosition.Y < -20);
        scroll.GameObject.SetActive(false);
        host.Pointer(start, false);
        host.Step();
        scroll.GameObject.SetActive(true);
        host.Run(1f);
        Assert.False(scroll.IsDragging);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
    }
}
