using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>One analytics event as it was logged: its name and its named text parameters.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    public string? this[string key]
    {
        get
        {
            foreach (var p in Parameters) if (p.Key == key) return p.Value;
            return null;
        }
    }
}

/// <summary>
/// The analytics client: events with named text parameters, kept in order for the current process
/// and written to the log. Sending them on to a collector is the client's own business.
/// </summary>
public static class Analytics
{
    private sealed class State
    {
        public readonly List<AnalyticsEvent> Events = new();
        public bool CollectionEnabled = true;
    }

    private static State S => EngineContext.Current.GetState<State>();

    /// <summary>Events logged in this process, oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> Events => S.Events;

    /// <summary>Collection off: events are dropped.</summary>
    public static bool CollectionEnabled { get => S.CollectionEnabled; set => S.CollectionEnabled = value; }

    public static void LogEvent(string name, string parameterName, string parameterValue) =>
        LogEvent(name, new KeyValuePair<string, string>(parameterName, parameterValue ?? ""));

    public static void LogEvent(string name, params KeyValuePair<string, string>[] parameters)
    {
        if (string.IsNullOrEmpty(name) || !CollectionEnabled) return;
        var e = new AnalyticsEvent(name, parameters ?? Array.Empty<KeyValuePair<string, string>>());
        S.Events.Add(e);
        Debug.Log("analytics: " + name + (e.Parameters.Count == 0 ? "" : " " + string.Join(", ", e.Parameters.Select(p => p.Key + "=" + p.Value))));
    }
}
