using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;
using EngineSprites = Mainline.Engine.UI.UiSprites;

namespace Mainline.Game.Authoring;

/// <summary>
/// The home screen's two reward buttons, under the wallet at the top right: the daily gift and the
/// fortune wheel, each with an amber dot while something waits for the player.
/// </summary>
public static class HomeRewards
{
    public const float ButtonSize = 128f;

    public sealed record Buttons(Button Gift, Button Wheel, HomeRewardDots Dots);

    /// <summary>Builds the buttons on <paramref name="panel"/>; the gift opens <paramref name="daily"/>, the wheel runs <paramref name="openWheel"/>.</summary>
    public static Buttons Build(Transform panel, DailyReward daily, Action openWheel)
    {
        var column = U.Create("Rewards", panel, new Vector2(-56, -170), new Vector2(200, 420), new Vector2(1, 1), new Vector2(1, 1));
        var (gift, giftDot) = RoundButton(column, "DailyRewardButton", "Daily gift", RewardArt.Gift(), new Vector2(0, 0));
        var (wheel, wheelDot) = RoundButton(column, "FortuneWheelButton", "Fortune wheel", RewardArt.WheelIcon(), new Vector2(0, -210));
        gift.OnClick.AddListener(daily.Init);
        gift.OnClick.AddListener(() => AudioManager.instance?.PlaySfx(AudioManager.instance.primaryButtonClickSfx));
        wheel.OnClick.AddListener(openWheel);
        var dots = column.GameObject.AddComponent<HomeRewardDots>(d => { d.giftDot = giftDot; d.wheelDot = wheelDot; });
        return new Buttons(gift, wheel, dots);
    }

    private static (Button Button, GameObject Dot) RoundButton(Transform parent, string name, string label, Sprite icon, Vector2 position)
    {
        var rt = U.Create(name, parent, position, new Vector2(ButtonSize, ButtonSize), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var disc = rt.AddImage(MenuStyle.CardColor, EngineSprites.Circle(128));
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = disc);
        var ring = U.CreateStretched("Ring", rt, -3);
        ring.AddImage(MenuStyle.Amber.WithAlpha(0.9f), EngineSprites.Ring(128, 6)).RaycastTarget = false;
        U.CreateStretched("Icon", rt, 20).AddImage(Color.White, icon).RaycastTarget = false;
        var dot = U.Create("Dot", rt, new Vector2(-6, -6), new Vector2(36, 36), new Vector2(1, 1), new Vector2(0.5f, 0.5f));
        dot.AddImage(MenuStyle.Danger, EngineSprites.Circle(64)).RaycastTarget = false;
        var mark = MenuStyle.Label(dot, "Mark", "!", MenuStyle.CaptionSize, MenuStyle.TextColor, bold: true);
        ((RectTransform)mark.Transform).Stretch();
        // On a navy pill, so it reads over any part of the scene behind the home screen.
        var pill = U.Create("LabelBack", rt, new Vector2(0, -8), new Vector2(210, 40), new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        pill.AddImage(MenuStyle.PanelColor, EngineSprites.RoundedRect(20), ImageType.Sliced).RaycastTarget = false;
        var caption = MenuStyle.Label(pill, "Label", label, MenuStyle.CaptionSize, MenuStyle.TextColor, bold: true);
        ((RectTransform)caption.Transform).Stretch();
        return (button, dot.GameObject);
    }
}

/// <summary>Shows the dots while a gift or a free spin waits; looks at the clock once a second.</summary>
public sealed class HomeRewardDots : Behaviour
{
    public GameObject? giftDot;
    public GameObject? wheelDot;

    private float _next;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (Time.UnscaledTime < _next) return;
        Refresh();
    }

    public void Refresh()
    {
        _next = Time.UnscaledTime + 1f;
        var now = RewardTimes.Now;
        Set(giftDot, DailyReward.GiftWaiting(now));
        Set(wheelDot, FortuneWheel.FreeSpinWaiting(now));
    }

    private static void Set(GameObject? dot, bool on)
    {
        if (dot && dot!.ActiveSelf != on) dot.SetActive(on);
    }
}
