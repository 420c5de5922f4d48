/*
 * Puts the coin wallet, gift popup, fortune wheel and achievement card on one canvas and drives
 * them from a clock. Register ties each scene name to a step number; Build creates the widgets and
 * hands them, with that number, to a RewardsGalleryController. Its Start resets the saved values
 * and enters the first step, then Begin sets up each step and Update fires the delayed actions.
 * Steps that depend on PlayerPrefs keys change them before calling the widget, and that order must
 * hold.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Sdks;
using UiSprites = Mainline.Engine.UI.UiSprites;
using oakhaven.CurrencyManager;

/// <summary>
/// A showroom of the rewards over a menu-like backdrop: the wallet's counter rolling, coins flying in,
/// the daily gift in both forms, the fortune wheel and an achievement card. "RewardsGallery" plays them
/// in turn; "RewardsGallery.{step}" opens on one step and stays there (for screenshots).
/// </summary>
public static class RewardsGallery
{
    public const string SceneName = "RewardsGallery";

    /// <summary>The steps, by the names the single-step scenes take after the dot.</summary>
    public static readonly string[] Steps = { "Counter", "Coins", "Claim", "Claimed", "Wheel", "LevelUp" };

    public static void Register(EngineContext context, int buildIndex)
    {
        // -1 is no step: it makes the controller run through them all, while 0 to 5 hold one.
        context.Scenes.Register(SceneName, scene => Build(scene, -1), buildIndex);
        for (int i = 0; i < Steps.Length; i++)
        {
            // Each lambda needs its own copy: the loop has a single i, so lambdas capturing it
            // would all read 6, its value after the loop.
            int step = i;
            context.Scenes.Register(SceneName + "." + Steps[i], scene => Build(scene, step));
        }
    }

    public static void Build(Scene scene, int only)
    {
        _ = scene;
        if (!Resources.Contains(AdsPrefab.ResourceName)) AdsPrefab.Register();
        AudioManager.Create();
        if (CoinSystem.Instance is null) new GameObject("CoinSystem").AddComponent<CoinSystem>();

        var canvas = MenuStyle.Canvas("Gallery", 0);
        var root = canvas.Transform;
        UI.CreateStretched("Backdrop", root).AddImage(Color.White, UiSprites.Gradient(new Color32(22, 33, 58), new Color32(44, 78, 110)));
        var hills = UI.Create("Hills", root);
        hills.AnchorMin = Vector2.Zero; hills.AnchorMax = new Vector2(1, 0); hills.Pivot = new Vector2(0.5f, 0);
        hills.SizeDelta = new Vector2(0, 300);
        hills.AddImage(Color.White, UiSprites.Gradient(new Color32(34, 72, 66), new Color32(58, 110, 96)));

        var title = MenuStyle.Label(root, "Title", "Rewards", 56, MenuStyle.TextColor, TextAnchor.UpperLeft, bold: true);
        var trt = (RectTransform)title.Transform;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0, 1); trt.Pivot = new Vector2(0, 1);
        trt.SizeDelta = new Vector2(900, 80); trt.AnchoredPosition = new Vector2(64, -48);
        var caption = MenuStyle.Label(root, "Caption", "", MenuStyle.BodySize, MenuStyle.SecondaryText, TextAnchor.UpperLeft);
        var crt = (RectTransform)caption.Transform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0, 1); crt.Pivot = new Vector2(0, 1);
        // The title's top at -48 less its height of 80 gives -128, so the caption starts where the
        // title ends.
        crt.SizeDelta = new Vector2(1200, 48); crt.AnchoredPosition = new Vector2(64, -128);

        var wallet = RewardsUi.BuildWallet(root);
        var wheelPanel = UI.CreateStretched("FortuneWheelPanel", root);
        var wheel = FortuneWheelScreen.Build(wheelPanel);
        // Hidden once it is built; Begin shows it for step 4 alone.
        wheelPanel.GameObject.SetActive(false);

        RewardsUi.BuildCoinBurst(wallet.Coin);
        RewardsUi.BuildRewardPopup();
        var cards = RewardsUi.BuildLevelUp();
        var daily = new GameObject("DailyReward").AddComponent<DailyReward>(d => d.maxGiftAmount = RewardsUi.MaxDailyGift);

        new GameObject("RewardsGalleryController").AddComponent<RewardsGalleryController>(c =>
        {
            c.caption = caption;
            c.daily = daily;
            c.cards = cards;
            c.wheelPanel = wheelPanel.GameObject;
            c.wheel = wheel;
            c.only = only;
        });
    }
}

/// <summary>Plays the gallery's steps in turn, or holds one.</summary>
public sealed class RewardsGalleryController : Behaviour
{
    /// <summary>
    /// Has to outlast the latest cue in Update, at 1 second, or that cue would not fire while
    /// cycling.
    /// </summary>
    public const float StepSeconds = 7f;

    public Text? caption;
    public DailyReward? daily;
    public LevelUp? cards;
    public GameObject? wheelPanel;
    public FortuneWheel? wheel;
    public int only = -1;

    private int _step = -1;
    private float _stepTime;

    /// <summary>
    /// Indexed by step number, in the order of RewardsGallery.Steps; its length also sets where the
    /// cycle wraps.
    /// </summary>
    private static readonly string[] s_captions =
    {
        "The wallet rolls up to its balance",
        "Coins fly into the wallet",
        "Daily reward: the gift waits to be claimed",
        "Daily reward: already claimed today",
        "Fortune wheel: a free spin",
        "An achievement card: the wheel's top prize",
    };

    protected override void Start()
    {
        // The gallery always has coins to count and a gift to show.
        PlayerPrefs.SetInt(CoinSystem.coinsKey, 24850);
        PlayerPrefs.DeleteKey(DailyReward.dailyRewardKey);
        PlayerPrefs.DeleteKey(DailyReward.dailyRewardDateKey);
        PlayerPrefs.DeleteKey(DailyReward.ClaimedKey);
        PlayerPrefs.DeleteKey(FortuneWheel.CurrentTimeKey);
        // The wallet fetched the balance before it was set here: every step opens on the gallery's coins.
        if (only > 0) CoinSystem.Instance?.FetchCoins();
        Begin(only >= 0 ? only : 0);
    }

    protected override void Update()
    {
        // Unscaled, so the steps keep their pace even at time scale 0.
        _stepTime += Time.UnscaledDeltaTime;
        // Fires in the one frame that crosses the mark: going from 0.39 to 0.41 passes both tests,
        // while the next frame, from 0.41 to 0.43, fails the second. The two cues below work the
        // same way.
        if (_step == 1 && _stepTime >= 0.4f && _stepTime - Time.UnscaledDeltaTime < 0.4f) CoinSystem.Instance?.AddMoney(1500, true);
        if (_step == 3 && _stepTime >= 0.3f && _stepTime - Time.UnscaledDeltaTime < 0.3f) daily?.Init();
        if (_step == 4 && _stepTime >= 1f && _stepTime - Time.UnscaledDeltaTime < 1f && wheel && wheel!.spin) wheel.spin!.OnClick.Invoke();
        if (only < 0 && _stepTime >= StepSeconds) Begin((_step + 1) % s_captions.Length);
    }

    private void Begin(int step)
    {
        _step = step;
        _stepTime = 0;
        if (caption) caption!.Value = s_captions[step];
        // Step 3 leaves an open popup up, so the one from step 2 can stay until Init runs 0.3
        // seconds in.
        if (Reward.instance is { IsShown: true } popup && step != 3) popup.ClosePopup();
        if (wheelPanel) wheelPanel!.SetActive(step == 4);
        // Step 1 has no case: its coins are added from Update.
        switch (step)
        {
            case 0:
                CoinSystem.Instance?.FetchCoins();
                break;
            case 2:
                // On a later round step 3 has left a date here, so it is removed before Init.
                PlayerPrefs.DeleteKey(DailyReward.dailyRewardDateKey);
                daily?.Init();
                break;
            case 3:
                // Claimed an hour and a half ago, drawn at half past eight last night.
                PlayerPrefs.SetInt(DailyReward.dailyRewardKey, 3200);
                // Date is today's midnight, so 3.5 hours back is 20:30 yesterday, whatever the
                // time now.
                PlayerPrefs.SetString(DailyReward.dailyRewardDateKey, RewardTimes.Format(RewardTimes.Now.Date.AddHours(-3.5)));
                PlayerPrefs.SetInt(DailyReward.ClaimedKey, 1);
                break;
            case 4:
                PlayerPrefs.DeleteKey(FortuneWheel.CurrentTimeKey);
                wheel?.PrepareSpinButton();
                break;
            case 5:
                // Read from the prize table, so the card's text follows a change of prizes; Max
                // throws if the table is empty.
                int top = WheelPrizes.Table.Max(p => p.Coins);
                cards?.RequestAchievementGuiToShow(FortuneWheelScreen.JackpotHeading, FortuneWheelScreen.JackpotDescription(top), FortuneWheelScreen.JackpotButton,
                    cards.icons.Length > 0 ? cards.icons[0] : null, null);
                break;
        }
    }
}
