using Mainline.Engine;

/// <summary>
/// Where the menus send their analytics events. Until an analytics client is plugged in (<see cref="Sink"/>),
/// each event is written to the log as "Analytics: name param=value".
/// </summary>
public static class AnalyticsLog
{
    /// <summary>The client that receives events: name, parameter name, parameter value.</summary>
    public static Action<string, string, string>? Sink { get; set; }

    [ProcessReset]
    private static void ResetProcess() => Sink = null;

    public static void LogEvent(string name, string parameter, string value)
    {
        if (Sink is { } sink) sink(name, parameter, value);
        else Debug.Log($"Analytics: {name} {parameter}={value}");
    }
}
