using Mainline.Engine;

/// <summary>
/// Where a train calling at a station should stand, on one route in its direction of travel:
/// distances along that route (metres) of the stop mark and of the platform's far end. The braking aid
/// and the trip summary read them; nothing in the trip's rules depends on them.
/// </summary>
public sealed class StopMark : Behaviour
{
    public string stationName = "";
    public int routeIndex;
    /// <summary>Route distance where the front of the train should stand.</summary>
    public float stopAtM;
    /// <summary>Route distance of the platform's far end: stop before it.</summary>
    public float platformEndM;
    /// <summary>Route distance of the platform's near end.</summary>
    public float platformStartM;

    private static readonly List<StopMark> s_live = new();

    /// <summary>The marks of the loaded scene.</summary>
    public static IReadOnlyList<StopMark> Live => s_live;

    [ProcessReset]
    private static void ResetProcess() => s_live.Clear();

    protected override void OnEnable()
    {
        if (!s_live.Contains(this)) s_live.Add(this);
    }

    protected override void OnDisable() => s_live.Remove(this);

    protected override void OnDestroy() => s_live.Remove(this);

    /// <summary>The nearest mark on <paramref name="route"/> whose platform end is still ahead of <paramref name="frontM"/>.</summary>
    public static StopMark? NextAhead(int route, float frontM, StopMark? except = null)
    {
        StopMark? best = null;
        foreach (var m in s_live)
        {
            if (m.routeIndex != route || m.platformEndM < frontM || ReferenceEquals(m, except)) continue;
            if (best is null || m.platformEndM < best.platformEndM) best = m;
        }
        return best;
    }

    /// <summary>The mark on <paramref name="route"/> closest to <paramref name="frontM"/>, within its platform or not.</summary>
    public static StopMark? Nearest(int route, float frontM)
    {
        StopMark? best = null;
        foreach (var m in s_live)
        {
            if (m.routeIndex != route) continue;
            if (best is null || MathF.Abs(m.stopAtM - frontM) < MathF.Abs(best.stopAtM - frontM)) best = m;
        }
        return best;
    }
}
