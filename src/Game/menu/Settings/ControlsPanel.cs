/*
 * Turns key and button codes into readable names and runs the tab on which the player rebinds
 * controls. KeyCapture.Build lays out one row per catalogue action with three BindingCell slots,
 * and each slot's button calls Begin. From then on Update polls for a key every frame until it
 * stores one, clears the slot or gives up, and all of these finish in End. Bindings live in
 * InputBindings and the cells keep no copy, so a change shows on screen only after Redraw.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using UiSprites = Mainline.Engine.UI.UiSprites;

/// <summary>Names of keys and gamepad buttons as the settings screen prints them.</summary>
public static class KeyNames
{
    /// <summary>
    /// Digits are named by their distance from Alpha0, so Alpha7 gives 7 and prints "7". A key with
    /// no case of its own falls through to its enum name, so new codes still print something.
    /// </summary>
    public static string Of(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        KeyCode.BackQuote => "`",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.Quote => "'",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Backslash => "\\",
        KeyCode.KeypadEnter => "Keypad Enter",
        KeyCode.KeypadPlus => "Keypad +",
        KeyCode.KeypadMinus => "Keypad -",
        KeyCode.GamepadRightTrigger => "Right trigger",
        KeyCode.GamepadLeftTrigger => "Left trigger",
        KeyCode.GamepadSouth => "A (south)",
        KeyCode.GamepadEast => "B (east)",
        KeyCode.GamepadWest => "X (west)",
        KeyCode.GamepadNorth => "Y (north)",
        KeyCode.GamepadDpadUp => "D-pad up",
        KeyCode.GamepadDpadDown => "D-pad down",
        KeyCode.GamepadDpadLeft => "D-pad left",
        KeyCode.GamepadDpadRight => "D-pad right",
        _ => k.ToString(),
    };
}

/// <summary>One key slot of a control on the settings screen: pressing it waits for the key that goes there.</summary>
public sealed class BindingCell : Behaviour
{
    /// <summary>
    /// Must be set before Current or Begin runs, as both use it without a null check; Build sets it
    /// while adding the component.
    /// </summary>
    public InputAction? action;
    /// <summary>0 the key, 1 the second key, 2 the gamepad button.</summary>
    public int slot;
    public Text? label;
    public Image? face;

    /// <summary>
    /// Reads the binding afresh on each call. Any slot other than 0 or 1 counts as the gamepad
    /// slot, the same split KeyCapture.With makes when writing, so the two must change together.
    /// </summary>
    public KeyCode Current(InputBindings b)
    {
        var k = b.Get(action!);
        return slot switch { 0 => k.Key, 1 => k.Alternate, _ => k.Gamepad };
    }

    public void Show(InputBindings b, bool waiting)
    {
        if (label) label!.Value = waiting ? (slot == 2 ? "Press a button…" : "Press a key…") : KeyNames.Of(Current(b));
        if (face) face!.Color = waiting ? MenuStyle.Amber : MenuStyle.CardColor;
        if (label) label!.Color = waiting ? MenuStyle.DarkText : MenuStyle.TextColor;
    }
}

/// <summary>
/// The controls tab: every rebindable control with its two keys and its gamepad button. A slot waits for
/// the next key (or, for the gamepad slot, button); Escape gives up, Backspace or Delete clears the slot.
/// A key taken from another control leaves that control's slot empty. Reset puts every usual key back.
/// While a slot waits, the keyboard does not move round the menu.
/// </summary>
public sealed class KeyCapture : Behaviour
{
    public BindingCell[] cells = Array.Empty<BindingCell>();
    public Text? hint;

    /// <summary>
    /// Null when no capture is running. Begin may replace one waiting cell with another directly,
    /// because nothing is written to the bindings until a key is accepted.
    /// </summary>
    public BindingCell? Waiting { get; private set; }
    /// <summary>
    /// Frame in which the wait began. Update ignores that frame, otherwise the press that chose the
    /// slot could be taken as its new binding: Enter pressed in frame 500 opens the slot, and keys
    /// are read from frame 501.
    /// </summary>
    private int _startedFrame = -1;

    public void Begin(BindingCell cell)
    {
        Waiting = cell;
        _startedFrame = Time.FrameCount;
        // Off while waiting, so that arrow keys and the like can be bound without moving the
        // focus; End turns it on again.
        UiSystem.Current.Navigation.Enabled = false;
        Redraw();
        if (hint) hint!.Value = cell.slot == 2 ? "Press a gamepad button for “" + cell.action!.Label + "”. Escape gives up." : "Press a key for “" + cell.action!.Label + "”. Escape gives up, Backspace clears.";
    }

    /// <summary>
    /// Also cancels a running wait, since End clears Waiting, saves and redraws whether or not a
    /// slot was waiting.
    /// </summary>
    public void ResetAll()
    {
        var b = InputBindings.Of(EngineContext.Current);
        foreach (var a in ControlsCatalogue.All) b.Reset(a);
        End();
    }

    protected override void OnEnable() => Redraw();

    /// <summary>
    /// Hiding the tab in the middle of a wait must still go through End, or menu navigation would
    /// stay switched off.
    /// </summary>
    protected override void OnDisable()
    {
        if (Waiting is not null) End();
    }

    /// <summary>
    /// The order of the tests matters: giving up and clearing come before the check of key against
    /// gamepad, so Escape and Backspace work from the keyboard on a gamepad slot too. A press of
    /// the wrong kind is ignored and the wait goes on.
    /// </summary>
    protected override void Update()
    {
        var cell = Waiting;
        if (cell is null || Time.FrameCount == _startedFrame) return;
        var key = InputActions.FirstKeyDown();
        if (key == KeyCode.None) return;
        var b = InputBindings.Of(EngineContext.Current);
        var now = b.Get(cell.action!);
        // && binds tighter than ||: Escape gives up for every slot, GamepadEast only for the two
        // keyboard slots, because in the gamepad slot it is a button that can be bound.
        if (key == KeyCode.Escape || key == KeyCode.GamepadEast && cell.slot != 2) { End(); return; }
        if (key is KeyCode.Backspace or KeyCode.Delete)
        {
            b.Set(cell.action!, With(now, cell.slot, KeyCode.None));
            End();
            return;
        }
        // A keyboard slot takes keys, the gamepad slot buttons.
        if (KeyBinding.IsGamepad(key) != (cell.slot == 2)) return;
        // The whole catalogue goes along so that the key can be taken from another control that
        // holds it; the clearing call above has no key to take and omits it.
        b.Set(cell.action!, With(now, cell.slot, key), ControlsCatalogue.All);
        End();
    }

    /// <summary>
    /// Returns a changed copy in which the two keyboard slots never share a key. With Key W and
    /// Alternate UpArrow, putting UpArrow in slot 0 gives Key UpArrow and Alternate None.
    /// </summary>
    private static KeyBinding With(KeyBinding b, int slot, KeyCode k) => slot switch
    {
        0 => b with { Key = k, Alternate = b.Alternate == k ? KeyCode.None : b.Alternate },
        1 => b with { Alternate = k, Key = b.Key == k ? KeyCode.None : b.Key },
        _ => b with { Gamepad = k },
    };

    /// <summary>
    /// Waiting is cleared before Redraw, so the cell shows its binding again instead of the prompt.
    /// </summary>
    private void End()
    {
        Waiting = null;
        // A binding is written out at once, like every other setting.
        PlayerPrefs.Save();
        // One frame later, so the key that ended the wait does not also move round the menu.
        var nav = UiSystem.Current.Navigation;
        Mainline.Tween.Tweens.DelayedCall(0f, () => nav.Enabled = true, realTime: true);
        if (hint) hint!.Value = "Choose a slot to change it.";
        Redraw();
    }

    /// <summary>
    /// Redraws every cell, not just the edited one, because storing a key can empty a slot in
    /// another row.
    /// </summary>
    public void Redraw()
    {
        var b = InputBindings.Of(EngineContext.Current);
        foreach (var c in cells) if (c) c.Show(b, ReferenceEquals(c, Waiting));
    }

    /// <summary>Builds the tab's rows into <paramref name="panel"/>.</summary>
    public static KeyCapture Build(RectTransform panel)
    {
        var hint = MenuKit.Label(panel, "Hint", "Choose a slot to change it.", MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(0, -20), new Vector2(1200, 36),
            new Vector2(0, 1), new Vector2(0, 0.5f));
        var (reset, _) = MenuStyle.SecondaryButton(panel, "Reset", "Usual keys", new Vector2(300, 72));
        var rrt = reset.RectTransform;
        rrt.AnchorMin = rrt.AnchorMax = new Vector2(1, 1);
        rrt.Pivot = new Vector2(1, 1);
        rrt.AnchoredPosition = new Vector2(0, 0);

        // These x positions are the centres of the slots below, 760 + slot * 320: slot 2 sits at
        // 760 + 640 = 1400. Move both together.
        foreach (var (heading, x) in new[] { ("KEY", 760f), ("SECOND KEY", 1080f), ("GAMEPAD", 1400f) })
            MenuKit.Label(panel, "Column_" + heading, heading, MenuStyle.CaptionSize, MenuStyle.Amber, new Vector2(x, -80), new Vector2(300, 30),
                new Vector2(0, 1), new Vector2(0.5f, 0.5f), TextAnchor.MiddleCenter, bold: true);

        var scroll = UI.CreateScrollView("Rows", panel, Vector2.Zero, Vector2.Zero, horizontal: false, vertical: true);
        var srt = (RectTransform)scroll.Transform;
        srt.Inset(0, 104, 0, 0);
        scroll.ScrollSensitivity = 80f;
        var content = scroll.Content!;
        // Anchored to the top edge and stretched across the view; the size fitter then sets the
        // height from the rows, which gives the scroll view its range.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 10f; v.ChildAlignment = TextAnchor.UpperLeft; });
        content.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);

        var cells = new List<BindingCell>();
        string? group = null;
        KeyCapture? capture = null;
        foreach (var action in ControlsCatalogue.All)
        {
            // A heading appears whenever the group differs from the previous action's, so actions
            // of one group must stand together in the catalogue or their heading repeats.
            if (action.Group != group)
            {
                group = action.Group;
                var g = UI.Create("Group_" + group, content, Vector2.Zero, new Vector2(1700, 56));
                g.GameObject.AddComponent<LayoutElement>(e => { e.PreferredHeight = 56; e.PreferredWidth = 1700; });
                MenuKit.Label(g, "Text", group.ToUpperInvariant(), MenuStyle.CaptionSize, MenuStyle.Amber, new Vector2(8, -4), new Vector2(600, 40),
                    new Vector2(0, 0.5f), new Vector2(0, 0.5f), bold: true);
            }
            var row = UI.Create("Row_" + action.Id, content, Vector2.Zero, new Vector2(1700, 76));
            row.GameObject.AddComponent<LayoutElement>(e => { e.PreferredHeight = 76; e.PreferredWidth = 1700; });
            row.AddImage(MenuStyle.PanelColor, UiSprites.RoundedRect(MenuStyle.Radius), ImageType.Sliced).RaycastTarget = false;
            MenuKit.Label(row, "Label", action.Label, MenuStyle.BodySize, MenuStyle.TextColor, new Vector2(28, 0), new Vector2(560, 60),
                new Vector2(0, 0.5f), new Vector2(0, 0.5f), bold: true).FitOneLine(20);
            for (int slot = 0; slot < 3; slot++)
            {
                var cellRt = UI.Create("Slot" + slot, row, new Vector2(760 + slot * 320, 0), new Vector2(296, 60), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f));
                var face = cellRt.AddImage(MenuStyle.CardColor, UiSprites.RoundedRect(12), ImageType.Sliced);
                var button = cellRt.GameObject.AddComponent<Button>(bt => bt.TargetGraphic = face);
                var text = UI.CreateStretched("Text", cellRt, 8).AddText("", MenuStyle.BodySize - 4, MenuStyle.TextColor, TextAnchor.MiddleCenter, bold: true);
                text.RaycastTarget = false;
                text.FitOneLine(16);
                // A for loop shares one variable among all its passes, so the lambda captures this
                // per-pass copy instead.
                int s = slot;
                var cell = cellRt.GameObject.AddComponent<BindingCell>(c => { c.action = action; c.slot = s; c.label = text; c.face = face; });
                // capture is still null here; the lambda reads the variable when clicked, by which
                // time the assignment after the loop has filled it.
                button.OnClick.AddListener(() => capture?.Begin(cell));
                // Must run before the Add below: the count is zero only for the first slot of the
                // first row, which alone gets the default focus.
                if (cells.Count == 0) button.GameObject.AddComponent<DefaultFocus>();
                cells.Add(cell);
            }
        }
        // Added after the loop because ToArray takes a snapshot, and a cell created later would
        // never be redrawn.
        capture = panel.GameObject.AddComponent<KeyCapture>(k => { k.cells = cells.ToArray(); k.hint = hint; });
        reset.OnClick.AddListener(capture.ResetAll);
        return capture;
    }
}
