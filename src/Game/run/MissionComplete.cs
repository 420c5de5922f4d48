/*
 * Shows the winning result panel as soon as a collider with the locomotive's tag enters, at any
 * speed, unlike GameOverTrigger, which waits for a standstill; without a panel nothing happens.
 */
using Mainline.Engine;

/// <summary>The washing plant's finish volume: the locomotive entering it completes the mission.</summary>
public sealed class MissionComplete : Behaviour
{
    public const string Heading = "MISSION COMPLETE";
    public const string Description = "Automatic Washing Plant Mission Completed";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(HUDTrainStatus.LocoTag)) return;
        GameOverManager.instance?.ShowGameOverPannel(Heading, Description, true,
            GameOverTrigger.WinMinCoins, GameOverTrigger.WinMaxCoins, GameOverTrigger.LoseMinCoins, GameOverTrigger.LoseMaxCoins);
    }
}
