using Mainline.Engine;

namespace Mainline.Sdks.Sky;

/// <summary>Runs the sky's clock on in game time, or holds it where it is.</summary>
public sealed class SkyTime : Behaviour
{
    /// <summary>The sky whose clock this runs; the scene's sky when not set.</summary>
    public TimeOfDaySky? Sky { get; set; }

    /// <summary>Whether the clock runs on (false freezes the hour).</summary>
    public bool ProgressTime { get; set; } = true;

    /// <summary>Real minutes a whole day takes at time scale 1.</summary>
    public float DayLengthInMinutes { get; set; } = 48f;

    protected override void Update()
    {
        if (!ProgressTime || DayLengthInMinutes <= 0f) return;
        var sky = Sky ? Sky : TimeOfDaySky.Instance;
        if (sky is null) return;
        sky.Cycle.Hour += Time.DeltaTime * 24f / (DayLengthInMinutes * 60f);
    }
}
