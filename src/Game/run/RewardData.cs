using Mainline.Engine.UI;

/// <summary>One queued achievement card: its texts, icon and what its button does (may be nothing).</summary>
public sealed class RewardData
{
    public string heading = "";
    public string description = "";
    public string rewardButtonText = "";
    public Sprite? rewardIcon;
    public Action? OnRewardBtnClick;
}
