using Mainline.Engine;
using Mainline.Sdks;

/// <summary>
/// Tells the player, once per launch, that their progress cannot be saved and why: as soon as the
/// store knows saving is impossible (a dangling link, a pipe in the file's place), or at the first failed save.
/// The store itself logs every failure.
/// </summary>
public static class SaveFailureNotice
{
    public const string Prefix = "Progress cannot be saved: ";

    private static bool _told;

    [ProcessReset]
    private static void ResetProcess() => _told = false;

    /// <summary>Listens for failed saves; safe to call on every start-up.</summary>
    public static void Install()
    {
        PlayerPrefs.SaveFailed -= Tell;
        PlayerPrefs.SaveFailed += Tell;
        if (PlayerPrefs.SaveBlockedReason is { } reason) Tell(reason);
    }

    /// <summary>The notice for a reason in the player's words.</summary>
    public static string MessageFor(string reason) => Prefix + reason + ".";

    private static void Tell(string reason)
    {
        if (_told) return;
        _told = true;
        Toast.Show(MessageFor(reason), Toast.LongSeconds);
    }
}
