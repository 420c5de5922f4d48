using System.Globalization;
using Mainline.Engine;
using Mainline.Sdks;
using oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// What the games service's leaderboard and achievements are fed from: every result panel adds the trip's
/// distance to the total driven, and a first success of each kind unlocks its achievement. Both are kept on
/// this machine first, so a player who signs in later (or was offline) gets them then.
/// </summary>
public static class PlayerProgress
{
    public const string TotalDistanceKey = "TotalDistanceM";
    public const string AchievementKeyPrefix = "Achievement.";
    public const string UnlockedToast = "Achievement unlocked: {0}";

    public const string FirstTrip = "first-trip";
    public const string FirstRoundTrip = "first-round-trip";
    public const string Shunting = "shunting-done";
    public const string Decoupling = "decoupling-done";
    public const string Washing = "washing-done";

    /// <summary>The achievements and their titles, as the games service lists them.</summary>
    public static readonly IReadOnlyList<(string Id, string Title)> Achievements = new[]
    {
        (FirstTrip, "First trip"),
        (FirstRoundTrip, "There and back"),
        (Shunting, "Yard hand"),
        (Decoupling, "Clean break"),
        (Washing, "Spotless"),
    };

    /// <summary>Metres driven in all trips that reached a result, on this machine or (when more) at the service.</summary>
    public static long TotalDistanceM => long.TryParse(PlayerPrefs.GetString(TotalDistanceKey), NumberStyles.None, CultureInfo.InvariantCulture, out long m) ? m : 0;

    private static bool s_pushed;

    [ProcessReset]
    private static void ResetProcess() => s_pushed = false;

    public static bool IsUnlocked(string id) => PlayerPrefs.GetInt(AchievementKeyPrefix + id) == 1;

    /// <summary>Listens for results and sign-ins (once per process).</summary>
    public static void Install()
    {
        GameOverManager.OnResultShown -= ResultShown;
        GameOverManager.OnResultShown += ResultShown;
        GameServices.OnSigninStatus -= SignedIn;
        GameServices.OnSigninStatus += SignedIn;
    }

    private static void ResultShown(bool success)
    {
        try { RecordResult(success, SceneManager.GetActiveScene().Name, TripRecorder.instance?.DistanceM ?? 0f); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>A result panel came up in <paramref name="scene"/> after <paramref name="distanceM"/> metres.</summary>
    public static void RecordResult(bool success, string scene, float distanceM)
    {
        if (float.IsFinite(distanceM) && distanceM >= 1f)
        {
            long total = TotalDistanceM + (long)distanceM;
            PlayerPrefs.SetString(TotalDistanceKey, total.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.Save();
            if (GamesService.IsAuthenticated) GamesService.ReportScore(total, GamesServiceClient.DefaultLeaderboard);
        }
        if (!success) return;
        if (scene == MissionSelection.WashingPlantScene) Unlock(Washing);
        else if (scene == MissionSelection.MissionRoute && CustomModeSelectionApi.Mission && CustomModeSelectionApi.MissionsIndex == 0) Unlock(Shunting);
        else if (scene == MissionSelection.MissionRoute && CustomModeSelectionApi.Mission && CustomModeSelectionApi.MissionsIndex == 1) Unlock(Decoupling);
        else
        {
            Unlock(FirstTrip);
            if (CustomModeSelectionApi.RoundTripMode) Unlock(FirstRoundTrip);
        }
    }

    private static void Unlock(string id)
    {
        if (!IsUnlocked(id))
        {
            PlayerPrefs.SetInt(AchievementKeyPrefix + id, 1);
            PlayerPrefs.Save();
            string title = Achievements.FirstOrDefault(a => a.Id == id).Title ?? id;
            Toast.Show(string.Format(CultureInfo.InvariantCulture, UnlockedToast, title));
        }
        if (GamesService.IsAuthenticated) GamesService.UnlockAchievement(id);
    }

    /// <summary>Signed in: the service gets what this machine holds, and this machine the service's total if larger.</summary>
    private static void SignedIn(bool ok)
    {
        // Once a process: later results are reported as they come.
        if (!ok || !GamesService.IsAuthenticated || s_pushed) return;
        s_pushed = true;
        foreach (var (id, _) in Achievements)
            if (IsUnlocked(id)) GamesService.UnlockAchievement(id);
        GamesService.Client.LoadScores(GamesServiceClient.DefaultLeaderboard, 1, page =>
        {
            long total = TotalDistanceM;
            if (page?.Me is { } me && me.Score > total)
            {
                total = me.Score;
                PlayerPrefs.SetString(TotalDistanceKey, total.ToString(CultureInfo.InvariantCulture));
                PlayerPrefs.Save();
            }
            else if (total > 0 && GamesService.IsAuthenticated) GamesService.ReportScore(total, GamesServiceClient.DefaultLeaderboard);
        });
    }
}
