using Mainline.Engine;

/// <summary>
/// Lets go of a held button when it disappears: a button hidden under a finger never hears the finger
/// lift, so whatever its press started (the brake) would stay on after the controls come back.
/// </summary>
public sealed class HeldButtonRelease : Behaviour
{
    public Action? onRelease;

    public bool IsHeld { get; private set; }

    public void Pressed() => IsHeld = true;

    /// <summary>The finger lifted: true when the button was held (the release is due).</summary>
    public bool Released()
    {
        bool was = IsHeld;
        IsHeld = false;
        return was;
    }

    protected override void OnDisable()
    {
        if (Released()) onRelease?.Invoke();
    }
}
