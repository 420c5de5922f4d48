/*
 * Builds the end-of-trip screens in code and returns the GameOverManager that receives references
 * to their parts. Build lays out one canvas with a single root, and under it two full-screen
 * layers: the result, with its reward and summary cards, and the loading cover. Place centres the
 * cards and Row makes the summary lines. The root and both layers are left switched off, so
 * nothing shows until they are activated.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using EngineSprites = Mainline.Engine.UI.UiSprites;

namespace Mainline.Game.Authoring;

/// <summary>
/// The result panel of a route scene and its covering panel for the round-trip switch: the heading
/// large, the coins counting up in amber beside the trip summary, and the two buttons (double with an
/// ad, main menu) that fade in once the count has settled.
/// </summary>
public static class ResultPanel
{
    /// <summary>
    /// Higher than the washing plant's canvas at 13 and lower than the reward popups at 8000, so
    /// the result covers the first and stays beneath the second.
    /// </summary>
    public const int SortingOrder = 50;

    public static GameOverManager Build()
    {
        var canvas = UI.CreateCanvas("GameOverCanvas", SortingOrder);
        var ui = UI.CreateStretched("GameOverUi", canvas.Transform);

        // Result.
        var reward = UI.CreateStretched("RewardScreen", ui);
        reward.AddImage(MenuStyle.Backdrop);
        var panel = MenuStyle.Panel(reward, "ResultPanel", new Vector2(1120, 780));
        var heading = MenuStyle.Label(panel, "Heading", "", 56, MenuStyle.TextColor, bold: true);
        heading.RectTransform.TopStrip(40, 72);
        var description = MenuStyle.Label(panel, "Description", "", MenuStyle.BodySize, MenuStyle.SecondaryText);
        description.RectTransform.TopStrip(120, 44);

        var coinCard = MenuStyle.Card(panel, "RewardCard");
        // Centres at -275 and 245 with widths 460 and 540 put the cards at -505 to -45 and -25 to
        // 515. That leaves a gap of 20, so changing one width means moving a centre too.
        Place(coinCard, new Vector2(-275, 40), new Vector2(460, 360));
        MenuStyle.Label(coinCard, "Caption", "REWARD", MenuStyle.CaptionSize, MenuStyle.SecondaryText, bold: true).RectTransform.TopStrip(28, 32);
        UI.Create("Coin", coinCard, new Vector2(0, 40), new Vector2(110, 110)).AddImage(MenuStyle.Amber, EngineSprites.Icon(UiIcon.Coin)).RaycastTarget = false;
        var coins = MenuStyle.Label(coinCard, "Coins", "0", 76, MenuStyle.Amber, bold: true);
        coins.RectTransform.SizeDelta = new Vector2(420, 90);
        coins.RectTransform.AnchoredPosition = new Vector2(0, -70);
        MenuStyle.Label(coinCard, "Unit", "COINS", MenuStyle.CaptionSize, MenuStyle.SecondaryText, bold: true).RectTransform.AnchoredPosition = new Vector2(0, -130);

        var summaryCard = MenuStyle.Card(panel, "SummaryCard");
        Place(summaryCard, new Vector2(245, 40), new Vector2(540, 360));
        MenuStyle.Label(summaryCard, "Caption", "TRIP SUMMARY", MenuStyle.CaptionSize, MenuStyle.SecondaryText, bold: true).RectTransform.TopStrip(28, 32);
        var summary = summaryCard.GameObject.AddComponent<TripSummaryPanel>();
        summary.time = Row(summaryCard, 0, "Time");
        summary.distance = Row(summaryCard, 1, "Distance");
        summary.topSpeed = Row(summaryCard, 2, "Top speed");
        summary.overspeeds = Row(summaryCard, 3, "Over-speed alerts");
        summary.stopMark = Row(summaryCard, 4, "From the stop mark");

        var buttons = MenuStyle.ButtonRow(panel, "Buttons", 44);
        // One group over the whole row lets both buttons fade together; the row stays invisible,
        // even when active, until its alpha is raised from 0.
        var group = buttons.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        var (doubleButton, doubleLabel) = MenuStyle.PrimaryButton(buttons, "DoubleReward", "DOUBLE  (WATCH AD)", new Vector2(420, MenuStyle.ButtonHeight));
        doubleLabel.FontSize = 28;
        var (menuButton, _) = MenuStyle.SecondaryButton(buttons, "MainMenu", "MAIN MENU", new Vector2(340, MenuStyle.ButtonHeight));

        // The covering panel of the round-trip switch.
        var loading = UI.CreateStretched("LoadingScreen", ui);
        var loadingGroup = loading.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        loading.AddImage(MenuStyle.Backdrop);
        var card = MenuStyle.Panel(loading, "LoadingPanel", new Vector2(720, 300));
        var spinner = UI.Create("Spinner", card, new Vector2(0, 70), new Vector2(84, 84));
        spinner.AddImage(MenuStyle.Amber, AdSprites.Spinner()).RaycastTarget = false;
        spinner.GameObject.AddComponent<AdsSpinner>();
        var loadingHeading = MenuStyle.Label(card, "Heading", "", MenuStyle.HeadingSize + 8, MenuStyle.TextColor, bold: true);
        loadingHeading.RectTransform.AnchoredPosition = new Vector2(0, -20);
        loadingHeading.RectTransform.SizeDelta = new Vector2(660, 60);
        var loadingDescription = MenuStyle.Label(card, "Description", "", MenuStyle.BodySize, MenuStyle.Amber);
        loadingDescription.RectTransform.AnchoredPosition = new Vector2(0, -80);
        loadingDescription.RectTransform.SizeDelta = new Vector2(660, 44);

        // The root and the layers are separate switches: a layer appears only when both its own
        // object and GameOverUi are active, and the loading cover also needs its group's alpha
        // raised from 0.
        reward.GameObject.SetActive(false);
        loading.GameObject.SetActive(false);
        ui.GameObject.SetActive(false);
        // The manager sits on the canvas object, which stays active; on the switched-off root or
        // below it, the component would get no updates.
        return canvas.GameObject.AddComponent<GameOverManager>(m =>
        {
            m.heading = heading;
            m.description = description;
            m.displayCoin = coins;
            m.loadingHeading = loadingHeading;
            m.loadingDescription = loadingDescription;
            m.cards = new RectTransform?[] { coinCard, summaryCard };
            m.clainDoubleRewardBtn = doubleButton;
            m.mainMenuBtn = menuButton;
            // Despite the field's name this is the group of the whole button row, so fading it
            // affects the double button as well.
            m.mainMenu = group;
            m.gameOverLoadingPannel = loadingGroup;
            m.gameOverUi = ui.GameObject;
            m.gameOverRewardScreen = reward.GameObject;
            m.gameOverLoading = loading.GameObject;
        });
    }

    private static void Place(RectTransform rt, Vector2 centre, Vector2 size)
    {
        // Equal anchors make SizeDelta the actual size, and the central pivot makes the position
        // the offset of the card's middle from its parent's middle.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
    }

    private static Text Row(RectTransform card, int index, string label)
    {
        // Measured down from the card's top edge to the row's middle: index 0 gives -78 and index
        // 4 gives -286. Rows are 44 high at a pitch of 52, so 8 units separate them, and the last
        // ends at -308, inside the 360-high card.
        float y = -78 - index * 52;
        var name = UI.Create(label, card, new Vector2(32, y), new Vector2(300, 44), new Vector2(0, 1), new Vector2(0, 0.5f))
            .AddText(label, MenuStyle.CaptionSize + 2, MenuStyle.SecondaryText, TextAnchor.MiddleLeft);
        name.RaycastTarget = false;
        var value = UI.Create(label + "Value", card, new Vector2(-32, y), new Vector2(220, 44), new Vector2(1, 1), new Vector2(1, 0.5f))
            .AddText("", MenuStyle.BodySize, MenuStyle.TextColor, TextAnchor.MiddleRight, bold: true);
        value.RaycastTarget = false;
        // A value wider than its 220 units runs on in one line instead of wrapping into the next
        // row.
        value.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return value;
    }
}
