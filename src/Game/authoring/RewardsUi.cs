using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using oakhaven.CurrencyManager;
using U = Mainline.Engine.UI.UI;
using EngineSprites = Mainline.Engine.UI.UiSprites;

namespace Mainline.Game.Authoring;

/// <summary>
/// The authored reward pieces of the interface: the wallet with its rolling counter, the coin burst that
/// flies into it, the reward popup and the achievement card. Each builds into the scene being built.
/// </summary>
public static class RewardsUi
{
    /// <summary>Above the menu's screens, below the dialog box.</summary>
    public const int RewardPopupSortingOrder = 8000;
    public const int LevelUpSortingOrder = 8500;
    /// <summary>Coins fly over every popup to reach the wallet.</summary>
    public const int CoinBurstSortingOrder = 9500;

    /// <summary>The daily gift is drawn from 2,000 up to but not including this.</summary>
    public const int MaxDailyGift = 5000;

    public static readonly Vector2 WalletSize = new(330, 88);
    public static readonly Vector2 RewardCardSize = new(980, 680);
    public static readonly Vector2 LevelUpCardSize = new(780, 600);

    /// <summary>Where the coins start, round the middle of the screen (canvas units from the centre).</summary>
    public static readonly Vector3[] CoinStarts =
    {
        new(-70, 40, 0), new(60, 70, 0), new(-10, -30, 0), new(110, -20, 0),
        new(-120, -60, 0), new(20, 120, 0), new(150, 60, 0), new(-160, 80, 0),
    };

    /// <summary>The wallet's parts: the pill, its counter, the counter's text and the coin the flying coins aim for.</summary>
    public sealed record Wallet(RectTransform Root, currencyUiManager Counter, Text Text, RectTransform Coin);

    /// <summary>The coin wallet, top right of <paramref name="parent"/>: a coin and the rolling balance on a navy pill.</summary>
    public static Wallet BuildWallet(Transform parent, Vector2? rightCentre = null, string name = "Wallet")
    {
        // Placed by the middle of its right edge from the parent's top-right corner.
        var root = U.Create(name, parent, rightCentre ?? new Vector2(-40, -80), WalletSize, new Vector2(1, 1), new Vector2(1, 0.5f));
        root.AddImage(Color.Hex("#0E1628").WithAlpha(0.82f), EngineSprites.RoundedRect(44, 2, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 64)), ImageType.Sliced)
            .RaycastTarget = false;
        var coin = U.Create("Coin", root, new Vector2(14, 0), new Vector2(68, 68), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        coin.AddImage(Color.White, EngineSprites.Icon(UiIcon.Coin, 128)).RaycastTarget = false;
        var value = U.Create("Coins", root);
        value.Inset(98, 6, 26, 6);
        var text = value.AddText("0", 40, MenuStyle.TextColor, TextAnchor.MiddleLeft, bold: true);
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var counter = root.GameObject.AddComponent<currencyUiManager>(c =>
        {
            c.coinTxt = text;
            c.primary = MenuStyle.TextColor;
            c.credit = Color.Hex("#2ECC71");
            c.debit = MenuStyle.Danger;
        });
        return new Wallet(root, counter, text, coin);
    }

    /// <summary>
    /// The coin burst on its own canvas over every popup: coins that appear round the middle of the screen
    /// and fly to <paramref name="target"/> (the wallet's coin).
    /// </summary>
    public static CoinsAnimation BuildCoinBurst(Transform target, string name = "CoinBurst")
    {
        var canvas = MenuStyle.Canvas(name, CoinBurstSortingOrder);
        var burst = U.Create("Burst", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var coins = new Transform[CoinStarts.Length];
        for (int i = 0; i < coins.Length; i++)
        {
            var c = U.Create("Coin" + i, burst, Vector2.Zero, new Vector2(76, 76));
            c.AddImage(Color.White, EngineSprites.Icon(UiIcon.Coin, 128)).RaycastTarget = false;
            c.LocalPosition = CoinStarts[i];
            c.GameObject.SetActive(false);
            coins[i] = c;
        }
        return canvas.GameObject.AddComponent<CoinsAnimation>(a =>
        {
            a.coins = coins;
            a.target = target;
            a.coinPos = (Vector3[])CoinStarts.Clone();
        });
    }

    /// <summary>The reward popup: a dimmed screen and a card with the flag, the gift and Claim, or the already-claimed form.</summary>
    public static Reward BuildRewardPopup(string name = "RewardPopup")
    {
        var canvas = MenuStyle.Canvas(name, RewardPopupSortingOrder);
        canvas.GameObject.AddComponent<NavigationScope>();
        var popup = U.CreateStretched("Popup", canvas.Transform);
        MenuStyle.DimLayer(popup, "Dim");
        var child = U.Create("Card", popup, Vector2.Zero, RewardCardSize);
        var body = MenuStyle.Panel(child, "Panel", Vector2.Zero);
        ((RectTransform)body.Parent!).Stretch();

        // The flag: an amber ribbon across the card's top edge.
        var flag = U.Create("Flag", child, new Vector2(0, 8), new Vector2(460, 76), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        flag.AddImage(MenuStyle.Amber, EngineSprites.RoundedRect(38), ImageType.Sliced).RaycastTarget = false;
        var flagText = MenuStyle.Label(flag, "Text", DailyReward.FlagText, 30, MenuStyle.DarkText, bold: true);
        ((RectTransform)flagText.Transform).Stretch(8);

        var heading = MenuStyle.Label(body, "Heading", "", MenuStyle.HeadingSize, MenuStyle.TextColor, bold: true);
        ((RectTransform)heading.Transform).TopStrip(78, 60);

        var icon = U.Create("Icon", body, new Vector2(0, 50), new Vector2(300, 300));
        var glow = U.CreateStretched("Glow", icon, -60);
        glow.AddImage(MenuStyle.Amber.WithAlpha(0.35f), RewardArt.Glow()).RaycastTarget = false;
        var rays = U.CreateStretched("Rays", icon, -40);
        rays.AddImage(MenuStyle.Amber.WithAlpha(0.3f), RewardArt.Sunburst(12)).RaycastTarget = false;
        rays.GameObject.AddComponent<SlowTurn>();
        U.CreateStretched("Gift", icon, 50).AddImage(Color.White, RewardArt.Gift()).RaycastTarget = false;

        var amount = MenuStyle.Label(body, "Amount", "", 80, MenuStyle.Amber, bold: true);
        var amountRt = (RectTransform)amount.Transform;
        amountRt.SizeDelta = new Vector2(600, 96);
        amountRt.AnchoredPosition = new Vector2(38, -150);
        var coin = U.Create("Coin", amountRt, new Vector2(-60, 0), new Vector2(64, 64), new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f));
        coin.AddImage(Color.White, EngineSprites.Icon(UiIcon.Coin, 128)).RaycastTarget = false;
        coin.GameObject.AddComponent<AmountCoin>(a => a.amount = amount);

        var (claim, _) = MenuStyle.PrimaryButton(body, "Claim", "CLAIM", new Vector2(420, 100));
        ((RectTransform)claim.Transform).AnchoredPosition = new Vector2(0, -262);
        claim.GameObject.AddComponent<DefaultFocus>();

        var claimed = U.CreateStretched("AlreadyClaimed", body);
        U.Create("Tick", claimed, new Vector2(0, 90), new Vector2(150, 150)).AddImage(Color.White, RewardArt.Tick()).RaycastTarget = false;
        var claimedHeading = MenuStyle.Label(claimed, "Heading", "", MenuStyle.HeadingSize, MenuStyle.TextColor, bold: true);
        var chRt = (RectTransform)claimedHeading.Transform;
        chRt.SizeDelta = new Vector2(880, 64);
        chRt.AnchoredPosition = new Vector2(0, -50);
        var claimedText = MenuStyle.Label(claimed, "Description", "", MenuStyle.BodySize + 2, MenuStyle.SecondaryText);
        var ctRt = (RectTransform)claimedText.Transform;
        ctRt.SizeDelta = new Vector2(860, 110);
        ctRt.AnchoredPosition = new Vector2(0, -140);
        claimed.GameObject.SetActive(false);

        var close = MenuStyle.IconButton(body, "Close", UiIcon.Close, new Vector2(-28, -28), new Vector2(1, 1));

        popup.GameObject.SetActive(false);
        var reward = canvas.GameObject.AddComponent<Reward>(r =>
        {
            r.flagText = flagText;
            r.rewardAmount = amount;
            r.rewardHeading = heading;
            r.headingAlreadyClaimed = claimedHeading;
            r.descriptionAlreadyClaimed = claimedText;
            r.rewardPopupChild = child.GameObject;
            r.rewardPopup = popup.GameObject;
            r.rewardIconObject = icon.GameObject;
            r.alreadyClaimedObject = claimed.GameObject;
            r.claim = claim;
            r.close = close;
        });
        close.OnClick.AddListener(reward.ClosePopup);
        return reward;
    }

    /// <summary>The achievement card over a dimmed screen: an icon in a glow, heading, description and its button.</summary>
    public static LevelUp BuildLevelUp(string name = "LevelUp")
    {
        var canvas = MenuStyle.Canvas(name, LevelUpSortingOrder);
        canvas.GameObject.AddComponent<NavigationScope>();
        var layer = U.CreateStretched("Achievement", canvas.Transform);
        MenuStyle.DimLayer(layer, "Dim");
        var card = U.Create("Card", layer, Vector2.Zero, LevelUpCardSize);
        var body = MenuStyle.Panel(card, "Panel", Vector2.Zero);
        ((RectTransform)body.Parent!).Stretch();

        var iconArea = U.Create("IconArea", body, new Vector2(0, 150), new Vector2(200, 200));
        U.CreateStretched("Glow", iconArea, -70).AddImage(MenuStyle.Amber.WithAlpha(0.4f), RewardArt.Glow()).RaycastTarget = false;
        var rays = U.CreateStretched("Rays", iconArea, -50);
        rays.AddImage(MenuStyle.Amber.WithAlpha(0.25f), RewardArt.Sunburst(12)).RaycastTarget = false;
        rays.GameObject.AddComponent<SlowTurn>();
        var icon = U.CreateStretched("Icon", iconArea, 20).AddImage(Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;

        var heading = MenuStyle.Label(body, "Heading", "", MenuStyle.HeadingSize + 4, MenuStyle.Amber, bold: true);
        var hRt = (RectTransform)heading.Transform;
        hRt.SizeDelta = new Vector2(700, 64);
        hRt.AnchoredPosition = new Vector2(0, -10);
        var description = MenuStyle.Label(body, "Description", "", MenuStyle.BodySize, MenuStyle.TextColor);
        var dRt = (RectTransform)description.Transform;
        dRt.SizeDelta = new Vector2(680, 100);
        dRt.AnchoredPosition = new Vector2(0, -100);
        var (button, label) = MenuStyle.PrimaryButton(body, "Claim", "", new Vector2(380, 96));
        ((RectTransform)button.Transform).AnchoredPosition = new Vector2(0, -220);
        button.GameObject.AddComponent<DefaultFocus>();

        layer.GameObject.SetActive(false);
        card.LocalScale = Vector3.Zero;
        return canvas.GameObject.AddComponent<LevelUp>(l =>
        {
            l.card = card;
            l.rewardObject = layer.GameObject;
            l.heading = heading;
            l.description = description;
            l.claimRewardTxt = label;
            l.rewardIcon = icon;
            l.claimRewardBtn = button;
            l.icons = new[] { EngineSprites.Icon(UiIcon.Coin, 128), RewardArt.Gift(), RewardArt.Tick() };
        });
    }
}

/// <summary>Turns a decoration slowly and steadily (real time, so it turns whatever the time scale).</summary>
public sealed class SlowTurn : Behaviour
{
    public float DegreesPerSecond = 12f;

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Time.UnscaledTime * DegreesPerSecond * MathUtil.Deg2Rad);
}

/// <summary>Keeps the coin just left of the amount, however wide the figures are.</summary>
public sealed class AmountCoin : Behaviour
{
    public Text? amount;

    protected override void LateUpdate()
    {
        if (!amount) return;
        var rt = (RectTransform)Transform;
        float width = MathF.Min(amount!.PreferredWidth, amount.RectTransform.Size.X);
        float x = -width * 0.5f - 14f;
        if (MathF.Abs(rt.AnchoredPosition.X - x) > 0.5f) rt.AnchoredPosition = new Vector2(x, 0);
    }
}
