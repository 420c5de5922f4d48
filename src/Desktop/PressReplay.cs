namespace Mainline.Desktop;

/// <summary>
/// Turns presses counted between two frames into the edges the game sees, one press at a time. A
/// frame can show only one press of a key or button, and the next press needs a frame where it is
/// up again, so a press that came with others (a double click inside one frame, a release and a new
/// press) waits for its turn instead of being lost or merged.
/// </summary>
public sealed class PressReplay
{
    private readonly int[] _pending;
    private readonly bool[] _shownHeld;

    public PressReplay(int slots)
    {
        _pending = new int[slots];
        _shownHeld = new bool[slots];
    }

    /// <summary>
    /// One slot's frame: <paramref name="presses"/> arrived since the last frame and it is
    /// <paramref name="down"/> now. Returns (went down this frame, held this frame) for the game.
    /// </summary>
    public (bool Pressed, bool Held) Step(int slot, int presses, bool down)
    {
        int pending = _pending[slot] + Math.Max(presses, 0);
        bool wasShownHeld = _shownHeld[slot];
        bool pressed = false, held;
        if (pending == 0)
        {
            held = down;
        }
        else if (!wasShownHeld)
        {
            pressed = true;
            pending--;
            // More presses after this one: it was a whole click, so it must be seen up again next frame.
            held = pending == 0 && down;
        }
        else
        {
            // Shown held, and a new press came: the earlier one was released in between; show that first.
            held = false;
        }
        _pending[slot] = Math.Min(pending, 8); // a storm of presses is not replayed for seconds
        _shownHeld[slot] = pressed || held;
        return (pressed, held);
    }

    /// <summary>Forgets what is pending (focus lost: the game releases everything).</summary>
    public void Clear()
    {
        Array.Clear(_pending);
        Array.Clear(_shownHeld);
    }
}
