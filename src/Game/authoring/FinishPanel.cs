/*
 * Builds the end-of-run panel on its own canvas, hands its parts to a GameFinish behaviour and
 * connects the two buttons to it. Build leaves the panel inactive, so it appears only when
 * something activates Built.Panel. The heading, table heading and gradient are returned as well,
 * so that a caller can change them for a particular ending.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using EngineSprites = Mainline.Engine.UI.UiSprites;

namespace Mainline.Game.Authoring;

/// <summary>
/// The older finish pair's panel (<see cref="GameFinish"/>) in the shared panel look: a gradient band
/// behind the heading, the coins, and "watch an ad" and "no thanks" buttons. A scene that ends through
/// <see cref="GameFinishTrigger"/> builds it and gives the volume its parts.
/// </summary>
public static class FinishPanel
{
    /// <summary>
    /// Higher than the driving canvases at 9, 10 and 12, so the panel sorts above the HUD, controls
    /// and banner.
    /// </summary>
    public const int SortingOrder = 50;

    public sealed class Built
    {
        public required GameObject Panel { get; init; }
        public required GameFinish Finish { get; init; }
        public required Text Heading { get; init; }
        public required Text TableHeading { get; init; }
        public required Image Gradient { get; init; }
    }

    public static Built Build()
    {
        var canvas = UI.CreateCanvas("GameFinishCanvas", SortingOrder);
        var root = UI.CreateStretched("GameFinishPanel", canvas.Transform);
        root.AddImage(MenuStyle.Backdrop);
        var panel = MenuStyle.Panel(root, "Panel", new Vector2(960, 640));
        // The zero size is only a start; TopStrip then lays the band along the panel's top, 150
        // high. The heading, at 40 and 72 high, lies within it, and the table heading at 180 comes
        // below.
        var gradient = UI.Create("Gradient", panel, Vector2.Zero, Vector2.Zero).TopStrip(0, 150, 0)
            .AddImage(new Color(0.18f, 0.8f, 0.44f, 0.5f), EngineSprites.RoundedRect(MenuStyle.Radius), ImageType.Sliced);
        gradient.RaycastTarget = false;
        var heading = MenuStyle.Label(panel, "Heading", "MISSION COMPLETE", 56, MenuStyle.TextColor, bold: true);
        heading.RectTransform.TopStrip(40, 72);
        var table = MenuStyle.Label(panel, "TableHeading", "MISSION COMPLETE", MenuStyle.CaptionSize, MenuStyle.SecondaryText, bold: true);
        table.RectTransform.TopStrip(180, 32);
        UI.Create("Coin", panel, new Vector2(-150, 20), new Vector2(96, 96)).AddImage(MenuStyle.Amber, EngineSprites.Icon(UiIcon.Coin)).RaycastTarget = false;
        var coins = MenuStyle.Label(panel, "Coins", "0", 72, MenuStyle.Amber, bold: true);
        coins.RectTransform.SizeDelta = new Vector2(360, 90);
        coins.RectTransform.AnchoredPosition = new Vector2(70, 20);
        // Starts empty and is handed to GameFinish as twoXMoneyText.
        var two = MenuStyle.Label(panel, "TwoX", "", MenuStyle.BodySize, MenuStyle.TextColor, bold: true);
        two.RectTransform.SizeDelta = new Vector2(600, 40);
        two.RectTransform.AnchoredPosition = new Vector2(0, -70);
        var row = MenuStyle.ButtonRow(panel, "Buttons", 44);
        var (watch, _) = MenuStyle.PrimaryButton(row, "WatchAds", "WATCH AD  x2", new Vector2(360, MenuStyle.ButtonHeight));
        var (no, _) = MenuStyle.SecondaryButton(row, "NoThanks", "NO THANKS", new Vector2(300, MenuStyle.ButtonHeight));
        // Switched off before GameFinish is added, so the behaviour joins an inactive object and
        // the panel is not shown on building.
        root.GameObject.SetActive(false);
        var finish = root.GameObject.AddComponent<GameFinish>(g =>
        {
            g.gradientImage = gradient;
            g.levelHeading = heading;
            g.tableLevelHeading = table;
            g.coins = coins;
            g.twoXMoneyText = two;
            g.noThanks = no;
            g.watchAds = watch;
        });
        // The listeners need the GameFinish instance, so they are attached after it exists and not
        // where the buttons are made.
        watch.OnClick.AddListener(finish.give2xCoins);
        no.OnClick.AddListener(finish.MainMenu);
        return new Built { Panel = root.GameObject, Finish = finish, Heading = heading, TableHeading = table, Gradient = gradient };
    }
}
