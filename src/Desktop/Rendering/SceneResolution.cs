namespace Mainline.Desktop.Rendering;

/// <summary>
/// How finely the 3-D scene is drawn, as a share of the window's width and height (the interface is
/// always drawn at full size). A fixed share when the player picked one; on "Auto", the full size on a
/// graphics card, and on a processor-drawn picture (a software renderer, where every pixel costs the
/// processor) whatever share keeps the frame inside its time: lowered quickly when frames run long,
/// raised slowly when they have room to spare, and tried a step higher now and then when they are
/// inside the time but not by much (much of a frame may be the interface and the window, which the
/// share does not change), coming back down when that step does not fit.
/// </summary>
public sealed class SceneResolution
{
    /// <summary>The lowest share Auto goes to: below it the picture is too coarse to drive by.</summary>
    public const float MinScale = 0.35f;

    /// <summary>Frames measured before each decision.</summary>
    public const int Window = 20;

    /// <summary>Auto aims the mean frame at this share of the frame's time, leaving room for the slow ones.</summary>
    public const float Aim = 0.66f;

    /// <summary>Auto lowers the share when the mean frame passes this share of the frame's time.</summary>
    public const float High = 0.75f;

    /// <summary>Auto raises the share once the mean frame stayed below this share for two windows running.</summary>
    public const float Low = 0.48f;

    private const float Step = 0.05f;

    private readonly bool _software;
    private double _sum;
    private int _count, _quietWindows, _steadyWindows, _settle, _ceilingFrames;
    private float _ceiling = NoCeiling;
    private const float NoCeiling = 2f;
    private bool _probing;

    /// <summary>How long (in frames) a share that did not fit is left alone before Auto tries it again.</summary>
    public const int CeilingFrames = 1800;

    /// <param name="software">Whether the picture is drawn by the processor.</param>
    /// <param name="pixels">The window's pixels, for where Auto starts on a software renderer.</param>
    public SceneResolution(bool software, int pixels)
    {
        _software = software;
        // Start near where a software renderer ends up, so the first frames are not the slowest.
        Scale = software ? Quantise(Math.Clamp(MathF.Sqrt(500_000f / Math.Max(pixels, 1)), MinScale, 1f)) : 1f;
    }

    /// <summary>The share in use now.</summary>
    public float Scale { get; private set; }

    /// <summary>
    /// Tells the time of the frame just drawn and what the player chose (0 for Auto, else the share);
    /// <paramref name="frameMs"/> is the frame's work without the wait for the next one, <paramref name="budgetMs"/>
    /// the time one frame may take at the chosen frame rate.
    /// </summary>
    public void Frame(double frameMs, double budgetMs, float chosen)
    {
        if (chosen > 0f)
        {
            Scale = Math.Clamp(chosen, MinScale, 1f);
            Reset();
            return;
        }
        if (!_software)
        {
            Scale = 1f;
            return;
        }
        // A frame far over its time is a load or a hitch, not the steady cost of the picture.
        if (_ceilingFrames > 0 && --_ceilingFrames == 0) _ceiling = NoCeiling;
        if (!double.IsFinite(frameMs) || frameMs < 0 || budgetMs <= 0 || frameMs > budgetMs * 3) return;
        _sum += frameMs;
        if (++_count < Window) return;
        double mean = _sum / _count;
        _sum = 0;
        _count = 0;
        if (_settle > 0) { _settle--; return; }
        if (mean > budgetMs * High && Scale > MinScale)
        {
            if (_probing)
            {
                // The step up did not fit: back down, and leave that share alone for a while.
                _ceiling = Scale;
                _ceilingFrames = CeilingFrames;
                Scale = Math.Max(Quantise(Scale - Step), MinScale);
            }
            else
            {
                // The picture's cost follows its pixels, the square of the share; the rest of the frame does not,
                // so aim a little lower than the square root says, and never more than three steps at once.
                float wanted = Scale * MathF.Sqrt((float)(budgetMs * Aim / mean));
                float next = Quantise(Math.Max(wanted, Scale - 3 * Step));
                if (next >= Scale) next = Quantise(Scale - Step);
                Scale = Math.Max(next, MinScale);
            }
            _probing = false;
            _quietWindows = _steadyWindows = 0;
            _settle = 1;
            return;
        }
        _probing = false;
        // Over the time at the lowest share, at the full picture, or under a share that did not fit: stay.
        if (mean > budgetMs * High || Scale >= 1f || Scale + Step > _ceiling - 1e-4f) { _quietWindows = _steadyWindows = 0; return; }
        if (mean < budgetMs * Low)
        {
            // Plenty of room: a step up after two quiet windows.
            _steadyWindows = 0;
            if (++_quietWindows < 2) return;
        }
        else
        {
            // Inside the budget but not by much: most of the frame may not be the picture at all, so try
            // a step up now and then, and come back if it does not fit.
            _quietWindows = 0;
            if (++_steadyWindows < 4) return;
            _probing = true;
        }
        Scale = Math.Min(Quantise(Scale + Step), 1f);
        _quietWindows = _steadyWindows = 0;
        _settle = 0;
    }

    private void Reset()
    {
        _sum = 0;
        _count = 0;
        _quietWindows = _steadyWindows = _settle = _ceilingFrames = 0;
        _ceiling = NoCeiling;
        _probing = false;
    }

    private static float Quantise(float s) => MathF.Round(s / Step) * Step;
}
