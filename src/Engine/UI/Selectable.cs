namespace Mainline.Engine.UI;

public enum SelectionTransition { None, ColorTint }

/// <summary>The colours of a selectable's states.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the widgets a player presses: interactable flag (also switched off by canvas groups), and
/// a colour tint of its target graphic for the normal, highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _pointerDown, _pointerInside, _selected;
    private Color _tint = Color.White, _fadeFrom = Color.White, _fadeTarget = Color.White;
    private float _fadeTime;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable, and no canvas group above switches interaction off.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.Effective(Transform).Interactable;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown && _pointerInside || _pointerDown && this is not Button ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : _selected && KeepsSelection ? SelectionState.Selected
        : SelectionState.Normal;

    protected bool IsPointerDown => _pointerDown;

    /// <summary>Shows the selected colour while focused (text fields).</summary>
    protected virtual bool KeepsSelection => false;

    protected override void Awake()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        ApplyTint(instant: true);
    }

    protected override void OnEnable() => ApplyTint(instant: true);

    protected override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        if (TargetGraphic is { } g && g) g.TintColor = Color.White;
    }

    protected override void Update() => ApplyTint(instant: false);

    private void ApplyTint(bool instant)
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is not { } g || !g) return;
        var cb = Colors;
        var target = CurrentState switch
        {
            SelectionState.Disabled => cb.DisabledColor,
            SelectionState.Pressed => cb.PressedColor,
            SelectionState.Highlighted => cb.HighlightedColor,
            SelectionState.Selected => cb.SelectedColor,
            _ => cb.NormalColor,
        } * cb.ColorMultiplier;
        if (target != _fadeTarget)
        {
            _fadeFrom = _tint;
            _fadeTarget = target;
            _fadeTime = 0;
        }
        if (instant || cb.FadeDuration <= 0) _tint = target;
        else
        {
            // A linear fade over the fade duration, in real time.
            _fadeTime += EngineContext.Current.Time.UnscaledDeltaTime;
            _tint = Color.Lerp(_fadeFrom, target, _fadeTime / cb.FadeDuration);
        }
        g.TintColor = _tint;
    }


    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        _pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        _pointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData e) => _pointerInside = true;

    public virtual void OnPointerExit(PointerEventData e) => _pointerInside = false;

    public virtual void OnSelect(BaseEventData e) => _selected = true;

    public virtual void OnDeselect(BaseEventData e) => _selected = false;
}

/// <summary>A pressable button: a click (press and release over it) raises <see cref="OnClick"/> while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Enter or the gamepad's A on the focused button: the same as a click.</summary>
    public void OnSubmit(BaseEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        OnClick = OnClick.Copy();
    }
}
