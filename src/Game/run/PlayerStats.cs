using Mainline.Engine;

namespace oakhavenstudio.custommode.SelectionApi;

/// <summary>Counters about the player that outlive a scene.</summary>
public static class PlayerStats
{
    public const string sessionKey = "Session";

    /// <summary>Runs started from the menus; 0 on a fresh installation.</summary>
    public static int GetCurrentSession => PlayerPrefs.GetInt(sessionKey);

    /// <summary>Adds the written value to the counter: callers write 1 for each run started.</summary>
    public static int SetCurrentSession
    {
        set => PlayerPrefs.SetInt(sessionKey, PlayerPrefs.GetInt(sessionKey) + value);
    }

    /// <summary>Whether an app-open advertisement has been closed in this process (never stored).</summary>
    public static bool isAppOpenAdsShown { get; set; }

    [ProcessReset]
    private static void Reset() => isAppOpenAdsShown = false;
}
