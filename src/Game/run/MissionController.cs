using System.Collections;
using Mainline.Engine;
using oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// The mission activator: on a mission run it shows the selected mission's object, starts the guide
/// 1.9 seconds later, and tells the HUD to blank its read-outs.
/// </summary>
public sealed class MissionController : Behaviour
{
    public const float GuideDelaySeconds = 1.9f;
    public const string HiddenDetailsText = "N/A";

    /// <summary>One scene object per mission, indexed by the run selection's mission index.</summary>
    public GameObject?[] mission = Array.Empty<GameObject?>();

    /// <summary>Text for every read-out, and whether the read-outs stay live.</summary>
    public static event Action<string, bool>? OnDontShowDetails;

    [ProcessReset]
    private static void ResetProcess() => OnDontShowDetails = null;

    protected override void Start() => StartCoroutine(ShowMission());

    private IEnumerator ShowMission()
    {
        if (!CustomModeSelectionApi.Mission) yield break;
        int selected = CustomModeSelectionApi.MissionsIndex;
        if (selected < 0 || selected >= mission.Length) Debug.LogWarning($"Mission {selected} is not in this scene ({mission.Length} missions)", this);
        for (int i = 0; i < mission.Length; i++)
        {
            if (i != selected) continue;
            mission[i]?.SetActive(true);
            yield return new WaitForSeconds(GuideDelaySeconds);
            Dilouge.instance?.PlayDialogue(0);
        }
        OnDontShowDetails?.Invoke(HiddenDetailsText, false);
    }
}
