/*
 * Fills a given panel with the fortune wheel screen and connects the wheel, its prize line and the
 * jackpot card. Build creates the wheel first, then the text and button column, and last the
 * FortuneWheel behaviour that receives the spin button, badge, countdown and wheel. When a spin
 * ends, the wheel's onSpinEnded event calls WheelPrizeLine.Show to name the prize and
 * AnnounceJackpot to check for the top one. Both read the result from the wheel's LastPiece.
 */
using System.Globalization;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using U = Mainline.Engine.UI.UI;
using EngineSprites = Mainline.Engine.UI.UiSprites;

namespace Mainline.Game.Authoring;

/// <summary>
/// The fortune wheel's panel: the wheel over its turning sunburst on the left; on the right what it pays,
/// the spin button with its advertisement badge, the countdown to the next free spin and the last prize.
/// </summary>
public static class FortuneWheelScreen
{
    public const float WheelDiameter = 760f;
    /// <summary>
    /// With a diameter of 760 the wheel covers x -710 to 50 from the panel's centre. The control
    /// column, 640 wide around 470, starts at 150, so moving or enlarging the wheel uses up that
    /// gap of 100.
    /// </summary>
    public static readonly Vector2 WheelCentre = new(-330, -70);
    public static readonly Vector2 SpinButtonSize = new(480, 124);

    /// <summary>Fills <paramref name="panel"/> (a full-screen panel under the menu's header).</summary>
    public static FortuneWheel Build(RectTransform panel)
    {
        var area = U.Create("WheelArea", panel, WheelCentre, new Vector2(WheelDiameter, WheelDiameter));
        // Half as wide again as the wheel (1140), so the rays show around it. They are created
        // before the wheel so that they lie behind it.
        var rays = U.Create("ColorWheel", area, Vector2.Zero, new Vector2(WheelDiameter * 1.5f, WheelDiameter * 1.5f));
        rays.AddImage(MenuStyle.Amber.WithAlpha(0.3f), RewardArt.Sunburst(18)).RaycastTarget = false;
        var wheel = PickerWheel.Create(area, "PickerWheel", WheelDiameter, WheelPrizes.Pieces());

        var side = U.Create("Controls", panel, new Vector2(470, -70), new Vector2(640, 720));
        var heading = MenuStyle.Label(side, "Heading", "Spin to win", 56, MenuStyle.TextColor, bold: true);
        Place(heading, new Vector2(0, 270), new Vector2(640, 72));
        // The largest prize in the table, used both in the promise below and as the jackpot
        // threshold, so the two cannot differ. Max throws on an empty table, so it needs at least
        // one entry.
        int top = WheelPrizes.Table.Max(p => p.Coins);
        var sub = MenuStyle.Label(side, "Subheading", $"Win up to {top.ToString("N0", CultureInfo.InvariantCulture)} coins.\nA free spin every 2 hours.",
            MenuStyle.BodySize, MenuStyle.SecondaryText);
        Place(sub, new Vector2(0, 196), new Vector2(640, 80));
        sub.LineSpacing = 1.1f;

        var (spin, spinLabel) = MenuStyle.PrimaryButton(side, "Spin", "SPIN", SpinButtonSize);
        ((RectTransform)spin.Transform).AnchoredPosition = new Vector2(0, 40);
        spinLabel.FontSize = 48;
        spin.GameObject.AddComponent<DefaultFocus>();
        var badge = U.Create("AdBadge", spin.Transform, new Vector2(-16, 0), new Vector2(104, 56), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        badge.AddImage(MenuStyle.DarkText, EngineSprites.RoundedRect(28), ImageType.Sliced).RaycastTarget = false;
        var play = U.Create("Play", badge, new Vector2(14, 0), new Vector2(30, 30), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        play.AddImage(MenuStyle.Amber, EngineSprites.Icon(UiIcon.Play, 64)).RaycastTarget = false;
        // The left inset of 40 and right alignment keep the text beside the play icon.
        var ad = MenuStyle.Label(badge, "Text", "AD", MenuStyle.CaptionSize + 2, MenuStyle.Amber, TextAnchor.MiddleRight, bold: true);
        ((RectTransform)ad.Transform).Inset(40, 0, 16, 0);

        var countdown = MenuStyle.Label(side, "NextFreeSpin", "", MenuStyle.BodySize, MenuStyle.SecondaryText);
        Place(countdown, new Vector2(0, -70), new Vector2(640, 48));

        var prize = MenuStyle.Label(side, "Prize", "", MenuStyle.HeadingSize, MenuStyle.Amber, bold: true);
        Place(prize, new Vector2(0, -170), new Vector2(640, 64));
        var line = prize.GameObject.AddComponent<WheelPrizeLine>(l => { l.text = prize; l.wheel = wheel; });
        // Each finished spin runs both listeners; the second one captures the top value worked out
        // above.
        wheel.onSpinEnded.AddListener(line.Show);
        wheel.onSpinEnded.AddListener(() => AnnounceJackpot(wheel, top));

        area.GameObject.AddComponent<FortuneWheelAnimation>(a => a.colorWheel = rays);
        return panel.GameObject.AddComponent<FortuneWheel>(f =>
        {
            f.nextFreeSpinInfoTxt = countdown;
            f.spin = spin;
            // The badge is passed as a whole object, so its background, play icon and text can be
            // switched together.
            f.adIcon = badge.GameObject;
            f.spinWheel = wheel;
        });
    }

    public const string JackpotHeading = "JACKPOT!";

    /// <summary>The top prize is rare enough to deserve its own card.</summary>
    private static void AnnounceJackpot(PickerWheel wheel, int top)
    {
        // Returns without a card if no piece was landed on, if it pays less than the top prize, or
        // if there is no LevelUp instance. With a top of 5000, for example, a piece of 2000 stops
        // here, while each piece worth 5000 goes on.
        if (wheel.LastPiece is not { } piece || piece.Amount < top || LevelUp.instance is not { } cards) return;
        cards.RequestAchievementGuiToShow(JackpotHeading, JackpotDescription(piece.Amount), JackpotButton, piece.Icon, null);
    }

    public const string JackpotButton = "Great!";

    public static string JackpotDescription(int coins) =>
        $"The wheel stopped on its top prize: {coins.ToString("N0", CultureInfo.InvariantCulture)} coins are in your wallet.";

    /// <summary>
    /// Sets size and position only, leaving the anchors as Label made them; the positions used here
    /// step down the column from 270 to -170.
    /// </summary>
    private static void Place(Text text, Vector2 position, Vector2 size)
    {
        var rt = text.RectTransform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }
}

/// <summary>Names the prize the wheel stopped on ("You won 2,000 coins!"), and clears it when the next spin starts.</summary>
public sealed class WheelPrizeLine : Behaviour
{
    public Text? text;
    public PickerWheel? wheel;

    protected override void Update()
    {
        // Checked each frame, but the length test means the text is written once per spin.
        // IsSpinning has to be false again by the first Update after Show, or the new line would
        // be wiped.
        if (wheel && wheel!.IsSpinning && text && text!.Value.Length > 0) text.Value = "";
    }

    public void Show()
    {
        // Without a text, a wheel or a landed piece, the line is left as it was.
        if (!text || wheel is null || wheel.LastPiece is not { } piece) return;
        text!.Value = $"You won {piece.Amount.ToString("N0", CultureInfo.InvariantCulture)} coins!";
    }
}
