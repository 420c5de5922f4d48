using Mainline.Engine;

/// <summary>
/// A popup component handed out by <see cref="Popup{T}"/>: <see cref="SetUp"/> runs each time it is
/// handed out, <see cref="Close"/> when it is asked to go. Both do nothing here.
/// </summary>
public class BasePopup : Behaviour
{
    /// <summary>Set by the loader: forgets the popup's instance when the popup goes (with its scene).</summary>
    internal Action? Forget;

    public virtual void SetUp() { }

    public virtual void Close() { }

    protected override void OnDestroy()
    {
        var forget = Forget;
        Forget = null;
        forget?.Invoke();
    }
}
