using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;

/// <summary>
/// The achievement card: shows queued rewards strictly one after another, each with its heading,
/// description, icon and button; pressing the button runs the card's action and brings on the next.
/// The card grows in, turns once about its upright axis and settles for each one. One per scene.
/// </summary>
public sealed class LevelUp : Behaviour
{
    public const float GrowScale = 1.3f;
    public const float GrowSeconds = 1.2f;
    public const float TurnSeconds = 0.3f;
    public const float SettleSeconds = 1.5f;

    public Transform? card;
    /// <summary>The whole card layer, shown while a card is up.</summary>
    public GameObject? rewardObject;
    public Text? heading;
    public Text? description;
    public Text? claimRewardTxt;
    public Image? rewardIcon;
    public Button? claimRewardBtn;
    /// <summary>Icons callers may put on their cards.</summary>
    public Sprite[] icons = Array.Empty<Sprite>();

    public bool isAchievementGuiIsFree { get; private set; } = true;

    public readonly Queue<RewardData> rewardDatas = new();

    public RewardData? currentRewardData { get; private set; }

    public static LevelUp? instance { get; private set; }

    [ProcessReset]
    private static void ResetProcess() => instance = null;

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Queues a card; it shows at once when no card is up.</summary>
    public void RequestAchievementGuiToShow(string heading, string description, string rewardButtonText, Sprite? rewardIcon, Action? OnRewardBtnClick)
    {
        rewardDatas.Enqueue(new RewardData
        {
            heading = heading ?? "",
            description = description ?? "",
            rewardButtonText = rewardButtonText ?? "",
            rewardIcon = rewardIcon,
            OnRewardBtnClick = OnRewardBtnClick,
        });
        if (isAchievementGuiIsFree) ShowNext();
    }

    private void ShowNext()
    {
        if (!rewardDatas.TryDequeue(out var next))
        {
            isAchievementGuiIsFree = true;
            currentRewardData = null;
            if (rewardObject) rewardObject!.SetActive(false);
            return;
        }
        isAchievementGuiIsFree = false;
        currentRewardData = next;
        if (rewardObject) rewardObject!.SetActive(true);
        Fill(next);
        Animate();
    }

    private void Fill(RewardData data)
    {
        if (heading) heading!.Value = data.heading;
        if (description) description!.Value = data.description;
        if (claimRewardTxt) claimRewardTxt!.Value = data.rewardButtonText;
        if (rewardIcon)
        {
            rewardIcon!.Sprite = data.rewardIcon;
            rewardIcon.Enabled = data.rewardIcon is not null;
        }
        if (!claimRewardBtn) return;
        claimRewardBtn!.OnClick.RemoveAllListeners();
        claimRewardBtn.OnClick.AddListener(() =>
        {
            // Only the card on show answers its button, even if it is pressed twice in one frame.
            if (!ReferenceEquals(currentRewardData, data)) return;
            try { data.OnRewardBtnClick?.Invoke(); }
            catch (Exception e) { Debug.LogException(e); }
            ShowNext();
        });
    }

    private void Animate()
    {
        if (!card) return;
        var t = card!;
        Tweens.Kill(t);
        // Each card comes in from nothing, so a new one never looks like the old one changing its words.
        t.LocalScale = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.TweenScale(GrowScale, GrowSeconds).SetEase(Ease.OutBack).OnComplete(() =>
        {
            var start = t.LocalEulerAngles;
            t.TweenLocalRotate(new Vector3(start.X, start.Y + 360f, start.Z), TurnSeconds, RotateMode.BeyondFullTurn).SetEase(Ease.InOutCubic);
            t.TweenScale(1f, SettleSeconds).SetEase(Ease.OutBack);
        });
    }
}
