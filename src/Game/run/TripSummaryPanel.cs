using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>The trip summary beside the reward on the result panel: filled from the trip's recorder when the panel shows.</summary>
public sealed class TripSummaryPanel : Behaviour
{
    public Text? time;
    public Text? distance;
    public Text? topSpeed;
    public Text? overspeeds;
    public Text? stopMark;

    protected override void OnEnable() => Fill();

    public void Fill()
    {
        var trip = TripRecorder.instance;
        if (trip is null) return;
        trip.Freeze();
        var inv = CultureInfo.InvariantCulture;
        int seconds = (int)MathF.Round(trip.TimeSeconds);
        Set(time, string.Format(inv, "{0}:{1:00}", seconds / 60, seconds % 60));
        Set(distance, trip.DistanceM >= 1000f ? (trip.DistanceM / 1000f).ToString("0.00", inv) + " km" : trip.DistanceM.ToString("0", inv) + " m");
        Set(topSpeed, trip.TopSpeedKmh.ToString("0", inv) + " km/h");
        Set(overspeeds, trip.OverspeedAlerts.ToString(inv));
        Set(stopMark, StopMarkText(trip.FromStopMarkM));
    }

    /// <summary>"On the mark", "12 m short" or "8 m past", or a dash when the train stood at no platform.</summary>
    public static string StopMarkText(float? fromMarkM)
    {
        if (fromMarkM is not { } d) return "-";
        float a = MathF.Abs(d);
        if (a < 0.5f) return "On the mark";
        return a.ToString("0", CultureInfo.InvariantCulture) + (d < 0 ? " m short" : " m past");
    }

    private static void Set(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}
