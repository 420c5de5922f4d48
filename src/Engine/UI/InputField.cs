/*
 * Edits one line of text with keyboard and mouse, holding the characters in a StringBuilder and
 * the selection as two indexes, anchor and caret, that are equal when nothing is selected. Being
 * selected in the event system starts an edit; Update then applies the frame's keys to the buffer
 * and raises OnValueChanged once for those edits. Return, Escape, deselection and disabling lead
 * to DeactivateInputField, which raises OnEndEdit. Assigned and typed text pass the same Accepts
 * filter. Refresh copies the buffer to the text component, and PlaceCaret positions the two bars
 * from that component's layout.
 */
using System.Numerics;
using System.Text;

namespace Mainline.Engine.UI;

/// <summary>
/// Selects the per-character filter in Accepts; Password and Pin also make Refresh show asterisks
/// instead of the characters.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>
/// A one-line text field edited from the keyboard while focused (click it): typed characters,
/// Backspace, Delete, Left/Right (with Shift to select), Home, End, Ctrl+A; Return ends the edit,
/// Escape ends it and restores the text it had when focused.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IMoveHandler
{
    private StringBuilder _text = new();
    /// <summary>
    /// String form of _text, rebuilt by the Text getter only when _textDirty is set, so code that
    /// edits _text must set that flag or readers get the old string.
    /// </summary>
    private string _textCache = "";
    private bool _textDirty;
    private string _original = "";
    /// <summary>
    /// Indexes between characters, from 0 to _text.Length. The anchor is the fixed end of a
    /// selection and the caret the moving one, so the anchor may be the larger.
    /// </summary>
    private int _anchor, _caret;
    private bool _focused, _justFocused, _clickPlacesCaret;
    private float _blink;
    private Image? _caretImage, _selectionImage;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Checked as characters come in; changing it does not filter the text already held.
    /// </summary>
    public ContentType ContentType { get; set; }
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.96f, 0.97f, 0.98f);
    public Color SelectionColor { get; set; } = new(1f, 0.77f, 0f, 0.35f);

    public bool IsFocused => _focused;
    /// <summary>
    /// Setting it clamps the index and drops the selection. It does not redraw; a focused field
    /// shows the new place at the next LateUpdate.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); } }
    public int SelectionAnchorPosition => _anchor;
    public int SelectionFocusPosition => _caret;
    private bool HasSelection => _anchor != _caret;

    protected override bool KeepsSelection => true;

    public string Text
    {
        get
        {
            if (_textDirty) { _textCache = _text.ToString(); _textDirty = false; }
            return _textCache;
        }
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Rebuilds the value one character at a time, each judged as if typed at the end of what was
    /// accepted so far. With IntegerNumber, "1a-2" becomes "12": the letter fails, and the minus is
    /// no longer at index 0.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var sb = new StringBuilder();
        foreach (var c in value)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (Accepts(sb.ToString(), sb.Length, c)) sb.Append(c);
        }
        string v = sb.ToString();
        // Compared after filtering, so with a limit of 3 and "abc" held, assigning "abcd" changes
        // nothing and raises no event.
        if (v == Text) return;
        _text.Clear().Append(v);
        _textDirty = true;
        // Shorter text could leave both indexes past its end, where the next insert or remove
        // would throw.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(Text);
    }

    protected override void Awake()
    {
        base.Awake();
        // Layout positions are looked up by index in _text, so the shown string has to match it
        // character for character. TextComponent must be assigned before Awake for this to apply.
        if (TextComponent is { } t) t.SupportRichText = false;
        Refresh();
    }

    public void ActivateInputField()
    {
        if (_focused || !IsInteractable()) return;
        // Set before the event system is told, because selecting this object calls OnSelect, which
        // comes back here and must stop at the guard above.
        _focused = true;
        _justFocused = true;
        _original = Text;
        // Selects the whole text, so the first typed character replaces it.
        _anchor = 0;
        _caret = _text.Length;
        _blink = 0;
        if (EventSystem.Current.CurrentSelectedGameObject != GameObject) EventSystem.Current.SetSelectedGameObject(GameObject);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared first so that the OnDeselect caused by the last line finds the edit already over
        // and OnEndEdit is not raised twice.
        _focused = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(Text);
        // Tested after the OnEndEdit handlers have run, so if one of them selected another object,
        // that selection is kept.
        if (EventSystem.Current.CurrentSelectedGameObject == GameObject) EventSystem.Current.SetSelectedGameObject(null);
    }

    /// <summary>While editing, Left and Right move the caret and keep the focus here; Up and Down still leave.</summary>
    public bool OnMove(MoveDirection direction) =>
        _focused && direction is MoveDirection.Left or MoveDirection.Right;

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The press that focuses the field selects everything; later presses place the caret.
        _clickPlacesCaret = _focused && !_justFocused;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!_focused || !_clickPlacesCaret) return;
        if (TextComponent is not { } t || !t.RectTransform.ScreenToLocal(e.Position, out var local)) return;
        var layout = t.Layout;
        int best = 0;
        float bestD = float.MaxValue;
        // Runs through Length inclusive because there is one more caret place than characters. The
        // nearest boundary wins, and the strict comparison below keeps the leftmost on a tie.
        for (int i = 0; i <= _text.Length; i++)
        {
            float d = MathF.Abs(layout.CharX(i) - local.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        CaretPosition = best;
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_focused) DeactivateInputField();
    }

    protected override void Update()
    {
        base.Update();
        // Cleared even when unfocused, so the flag lasts only from gaining focus to the next
        // Update; OnPointerDown uses it to tell the focusing press from later ones.
        _justFocused = false;
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = EngineContext.Current.Input;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool changed = false, moved = false;
        if (ctrl && input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; moved = true; }
        if (!ReadOnly && Repeat(input, KeyCode.Backspace))
        {
            if (HasSelection) changed |= DeleteSelection();
            else if (_caret > 0) { _text.Remove(_caret - 1, 1); _textDirty = true; _caret = _anchor = _caret - 1; changed = true; }
        }
        if (!ReadOnly && Repeat(input, KeyCode.Delete))
        {
            if (HasSelection) changed |= DeleteSelection();
            else if (_caret < _text.Length) { _text.Remove(_caret, 1); _textDirty = true; changed = true; }
        }
        // Without Shift, an arrow collapses a selection to its edge instead of stepping: with
        // anchor 2 and caret 5, Left goes to 2 and Right to 5.
        if (Repeat(input, KeyCode.LeftArrow)) { Move(HasSelection && !shift ? Math.Min(_anchor, _caret) : _caret - 1, shift); moved = true; }
        if (Repeat(input, KeyCode.RightArrow)) { Move(HasSelection && !shift ? Math.Max(_anchor, _caret) : _caret + 1, shift); moved = true; }
        if (input.GetKeyDown(KeyCode.Home)) { Move(0, shift); moved = true; }
        if (input.GetKeyDown(KeyCode.End)) { Move(_text.Length, shift); moved = true; }
        if (!ReadOnly && !ctrl)
        {
            foreach (var c in input.InputString)
            {
                if (char.IsControl(c)) continue;
                // Removed before the limit and the filter are checked, so typing over a selection
                // works in a full field and the filter sees the text without it.
                if (HasSelection) changed |= DeleteSelection();
                if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
                if (!Accepts(Text, _caret, c)) continue;
                _text.Insert(_caret, c);
                _textDirty = true;
                _caret = _anchor = _caret + 1;
                changed = true;
            }
        }
        // Restarting the blink keeps the caret visible while the user types or moves it.
        if (changed) { _textDirty = true; _blink = 0; Refresh(); OnValueChanged.Invoke(Text); }
        else if (moved) { _blink = 0; Refresh(); }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // OnSubmit comes before OnEndEdit, which DeactivateInputField raises; Escape raises
            // only the latter.
            OnSubmit.Invoke(Text);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            if (_original != Text) SetText(_original, notify: true);
            DeactivateInputField();
        }
    }

    /// <summary>
    /// One key is tracked for all repeats, so pressing a second one takes over and the first stops
    /// repeating even if still held.
    /// </summary>
    private KeyCode _repeatKey;
    private float _repeatAt;

    /// <summary>True when the key went down, then again every 50 ms once it has been held for half a second.</summary>
    private bool Repeat(InputState input, KeyCode key)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = EngineContext.Current.Time.UnscaledTime + 0.5f;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key)) return false;
        float now = EngineContext.Current.Time.UnscaledTime;
        if (now < _repeatAt) return false;
        // Counted from now, not from the missed time, so a slow frame yields one repeat and no
        // burst. A key pressed at 10.0 s fires again at 10.5 and then from 10.55.
        _repeatAt = now + 0.05f;
        return true;
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private bool DeleteSelection()
    {
        int a = Math.Min(_anchor, _caret), b = Math.Max(_anchor, _caret);
        if (a == b) return false;
        _text.Remove(a, b - a);
        _textDirty = true;
        _caret = _anchor = a;
        return true;
    }

    /// <summary>Whether <paramref name="c"/> may go in at <paramref name="at"/> given the content type.</summary>
    private bool Accepts(string current, int at, char c)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // One minus, only at the front. The digit rule below also refuses a digit at index
                // 0 when the text starts with a minus, which would otherwise turn "-5" into "1-5".
                if (c == '-') return at == 0 && !current.StartsWith('-');
                return char.IsAsciiDigit(c) && !(at == 0 && current.StartsWith('-'));
            case ContentType.DecimalNumber:
                if (c == '-') return at == 0 && !current.StartsWith('-');
                if (c == '.') return !current.Contains('.') && !(at == 0 && current.StartsWith('-'));
                return char.IsAsciiDigit(c) && !(at == 0 && current.StartsWith('-'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                // The && binds tighter than ||, so the position tests apply to the space alone: it
                // may not come first or directly follow another space.
                return char.IsLetter(c) || c == ' ' && at > 0 && current[at - 1] != ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress:
                if (c == '@') return !current.Contains('@');
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c);
            default:
                return !char.IsControl(c);
        }
    }

    private void Refresh()
    {
        var t = TextComponent;
        if (t is not null && t)
        {
            // One asterisk per character keeps the layout's indexes equal to those of _text, which
            // caret placement and clicks depend on.
            string shown = ContentType is ContentType.Password or ContentType.Pin ? new string('*', _text.Length) : Text;
            if (t.Value != shown) t.Value = shown;
        }
        if (Placeholder is { } p && p) p.Enabled = _text.Length == 0;
        PlaceCaret();
    }

    protected override void LateUpdate()
    {
        if (!_focused) return;
        _blink += EngineContext.Current.Time.UnscaledDeltaTime;
        // Repeated every frame while focused, so the blink advances and the bars follow a text
        // layout that changes without a key press.
        PlaceCaret();
    }

    /// <summary>Moves the caret bar and the selection highlight to the text's characters.</summary>
    private void PlaceCaret()
    {
        var t = TextComponent;
        if (t is null || !t)
        {
            if (_caretImage is { } ci0 && ci0) ci0.Enabled = false;
            return;
        }
        if (!_focused)
        {
            if (_caretImage is { } ci && ci) ci.Enabled = false;
            if (_selectionImage is { } si && si) si.Enabled = false;
            return;
        }
        var layout = t.Layout;
        var metrics = t.Metrics;
        var tr = t.RectTransform.Rect;
        // Falls back to the font size when the layout reports no size for its first line.
        float size = layout.LineSize(0) > 0 ? layout.LineSize(0) : t.FontSize;
        float height = size * (metrics.Ascent + metrics.Descent);
        // The bar spans from descent below the baseline to ascent above it. With no lines, the
        // middle of the rectangle stands in for the baseline.
        float bottom = (layout.LineCount > 0 ? layout.LineBaseline(layout.CharLine(_caret)) : tr.Center.Y) - size * metrics.Descent;
        _caretImage ??= MakeBar("Caret", t.RectTransform, last: true);
        _caretImage.Color = CaretColor;
        // Visible for the first 0.53 s of each 1.06 s cycle, and hidden while the selection
        // highlight is shown.
        _caretImage.Enabled = !HasSelection && (_blink % 1.06f) < 0.53f;
        // Two units wide and shifted left by one, so the bar is centred on the character boundary.
        SetBar(_caretImage.RectTransform, tr, layout.CharX(_caret) - 1, bottom, 2, height);
        _selectionImage ??= MakeBar("Selection", t.RectTransform, last: false);
        _selectionImage.Color = SelectionColor;
        _selectionImage.Enabled = HasSelection;
        if (HasSelection)
        {
            float x0 = layout.CharX(Math.Min(_anchor, _caret)), x1 = layout.CharX(Math.Max(_anchor, _caret));
            SetBar(_selectionImage.RectTransform, tr, x0, bottom, x1 - x0, height);
        }
    }

    private static Image MakeBar(string name, RectTransform text, bool last)
    {
        var rt = UI.Create(name, text);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        // The bars lie over the text, so they take no raycasts, and a layout group on the text
        // object must not arrange them.
        var img = rt.GameObject.AddComponent<Image>(i => i.RaycastTarget = false);
        rt.GameObject.AddComponent<LayoutElement>(l => l.IgnoreLayout = true);
        if (!last) rt.SetAsFirstSibling();
        return img;
    }

    private static void SetBar(RectTransform bar, Rect textRect, float x, float y, float w, float h)
    {
        bar.SizeDelta = new Vector2(w, h);
        // Turns text-local coordinates into an offset from the rectangle's lower-left corner,
        // where the bar is anchored: with XMin -100, x -40 becomes 60.
        bar.AnchoredPosition = new Vector2(x - textRect.XMin, y - textRect.YMin);
    }

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
        OnSubmit = OnSubmit.Copy();
        // A shared builder would let typing in one field change the other, so the copy gets its
        // own, starts unfocused, and has PlaceCaret build new bars when it is next focused.
        _text = new StringBuilder(_text.ToString());
        _focused = _justFocused = false;
        _caretImage = _selectionImage = null;
    }
}
