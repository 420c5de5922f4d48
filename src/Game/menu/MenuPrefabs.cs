/*
 * Builds two overlay canvases from code, a two-button dialog and a notification prompt, and
 * returns each root object. MenuResources registers both builders as prefab factories, so they run
 * when a resource is instantiated by name. Both builders lay out the widgets with MenuStyle first
 * and then hand the references to a component on the canvas. Each canvas starts hidden with its
 * raycaster off, and showing it is left to that component.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using oakhavenstudio.Push_Notification.Ui;
using oakhavenstudio.UiDilouge;
using oakhavenstudio.Utils.Animation;

/// <summary>The authored interface resources of the shared pieces: the dialog, the notification prompt and the community panel.</summary>
public static class MenuPrefabs
{
    /// <summary>Above every screen of a scene, below the ad overlay and the toast.</summary>
    public const int DialogSortingOrder = 10000;
    /// <summary>
    /// Lower than the dialog's order, so a dialog opened while the prompt is up is drawn over it.
    /// </summary>
    public const int NotificationSortingOrder = 9000;

    /// <summary>
    /// The strips, insets and button widths of the dialog are worked out against these 1040 by 600
    /// units; changing the size means checking them again.
    /// </summary>
    public static readonly Vector2 DialogSize = new(1040, 600);

    public static GameObject BuildDilougeBox()
    {
        var canvas = MenuStyle.Canvas("DilougeBox", DialogSortingOrder);
        canvas.GameObject.AddComponent<NavigationScope>();
        var root = canvas.Transform;
        var raycaster = canvas.GameObject.GetComponent<GraphicRaycaster>()!;
        // The canvas object itself stays active, so the raycaster is switched off to keep the
        // hidden dialog from catching touches.
        raycaster.Enabled = false;

        var background = MenuStyle.DimLayer(root);
        background.GameObject.SetActive(false);

        var popup = UI.Create("Popup", root, Vector2.Zero, DialogSize);
        // Panel returns the inner body, not the sized root around it. The zero size does not
        // matter because the root, reached as the body's parent, is stretched over the popup next.
        var body = MenuStyle.Panel(popup, "Panel", Vector2.Zero);
        ((RectTransform)body.Parent!).Stretch();

        var heading = MenuStyle.Label(body, "Heading", "", MenuStyle.HeadingSize, MenuStyle.TextColor, TextAnchor.MiddleCenter, bold: true);
        ((RectTransform)heading.Transform).TopStrip(40, 64, 120);
        // Best fit shrinks a long heading from 40 down to 28; past that the text runs beyond its
        // strip instead of wrapping.
        heading.HorizontalOverflow = HorizontalWrapMode.Overflow;
        heading.ResizeTextForBestFit = true;
        heading.ResizeTextMaxSize = MenuStyle.HeadingSize;
        heading.ResizeTextMinSize = 28;

        var accent = UI.Create("Accent", body);
        accent.TopStrip(112, 4, 460);
        accent.AddImage(MenuStyle.Amber, UiSprites.RoundedRect(2), ImageType.Sliced).RaycastTarget = false;

        // The card is 960 by 296. Its bottom inset of 164 clears the button row, whose top is at
        // 44 + 88 = 132, by 32 units.
        var card = MenuStyle.Card(body, "Card").Inset(MenuStyle.Padding + 16, 140, MenuStyle.Padding + 16, 164);
        var description = MenuStyle.Label(card, "Description", "", MenuStyle.BodySize, MenuStyle.TextColor, TextAnchor.MiddleCenter);
        ((RectTransform)description.Transform).Stretch(MenuStyle.Padding);
        description.LineSpacing = 1.15f;
        description.ResizeTextForBestFit = true;
        description.ResizeTextMaxSize = MenuStyle.BodySize;
        description.ResizeTextMinSize = MenuStyle.CaptionSize;

        var row = MenuStyle.ButtonRow(body, "Buttons", 44);
        // Two 400-wide buttons and the 32 gap take 832 of the row's 992 units. Labels start empty
        // and are passed to DilougeBoxUi below.
        var (secondary, secondaryText) = MenuStyle.SecondaryButton(row, "SecondaryButton", "", new Vector2(400, MenuStyle.ButtonHeight));
        var (primary, primaryText) = MenuStyle.PrimaryButton(row, "PrimaryButton", "", new Vector2(400, MenuStyle.ButtonHeight));
        primary.GameObject.AddComponent<DefaultFocus>();

        // Anchored to the top right corner by its centre: 28 units in with a half-width of 44, so
        // it overhangs both edges by 16.
        var close = MenuStyle.IconButton(body, "Close", UiIcon.Close, new Vector2(-28, -28), new Vector2(1, 1));
        close.OnClick.AddListener(DilougeBox.Dismis);

        // References are set in the initialiser so that they are in place before the component's
        // Awake runs.
        var ui = canvas.GameObject.AddComponent<DilougeBoxUi>(d =>
        {
            d.heading = heading;
            d.description = description;
            d.primaryButtonText = primaryText;
            d.secondaryButtonText = secondaryText;
            d.primaryBtn = primary;
            d.secondaryBtn = secondary;
            d.uiCanvasGraphicRaycaster = raycaster;
            d.Background = background.GameObject;
            d.popup = popup.GameObject;
            d.close = close.GameObject;
        });
        _ = ui;
        // Parks the popup below its resting place by the screen height measured for it, so the
        // popup must already exist under the canvas.
        popup.LocalPosition = new Vector3(0, -AnimationUtils.ScreenHeightOf(popup), 0);
        return canvas.GameObject;
    }

    public static GameObject BuildNotificationUi()
    {
        var canvas = MenuStyle.Canvas("NotificationUi", NotificationSortingOrder);
        var root = canvas.Transform;
        var raycaster = canvas.GameObject.GetComponent<GraphicRaycaster>()!;
        raycaster.Enabled = false;

        // Holds both the dim layer and the box, so one SetActive on it shows or hides the whole
        // prompt.
        var panel = UI.CreateStretched("Panel", root);
        MenuStyle.DimLayer(panel, "Dim");
        var box = UI.Create("Box", panel, Vector2.Zero, new Vector2(920, 520));
        var body = MenuStyle.Panel(box, "Prompt", Vector2.Zero);
        ((RectTransform)body.Parent!).Stretch();

        var bell = UI.Create("Icon", body);
        // Insets of 416 in the 920-wide box leave 88 units, equal to the strip's height, which
        // keeps the circle round.
        bell.TopStrip(36, 88, 416);
        bell.AddImage(MenuStyle.Amber, UiSprites.Circle(128)).RaycastTarget = false;
        var bellGlyph = MenuStyle.Label(bell, "Glyph", "!", MenuStyle.HeadingSize, MenuStyle.DarkText, bold: true);
        ((RectTransform)bellGlyph.Transform).Stretch();

        var heading = MenuStyle.Label(body, "Heading", "Stay on track", MenuStyle.HeadingSize, MenuStyle.TextColor, bold: true);
        ((RectTransform)heading.Transform).TopStrip(140, 60);
        var text = MenuStyle.Label(body, "Description", "Turn on notifications to hear when your daily reward is ready and new trains arrive.",
            MenuStyle.BodySize, MenuStyle.SecondaryText);
        ((RectTransform)text.Transform).TopStrip(212, 120, 64);

        var row = MenuStyle.ButtonRow(body, "Buttons", 40);
        var (notNow, _) = MenuStyle.SecondaryButton(row, "NotNow", "Not now", new Vector2(340, MenuStyle.ButtonHeight));
        var (enable, _) = MenuStyle.PrimaryButton(row, "Enable", "Enable", new Vector2(340, MenuStyle.ButtonHeight));

        // Only the panel is deactivated; NotificationUi sits on the canvas object, which stays
        // active.
        panel.GameObject.SetActive(false);
        canvas.GameObject.AddComponent<NotificationUi>(n =>
        {
            n.notificationUi = panel.GameObject;
            n.enableNotification = enable;
            n.notNow = notNow;
            n.graphicRaycaster = raycaster;
        });
        return canvas.GameObject;
    }
}
