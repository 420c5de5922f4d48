/*
 * Builds the shared controls of the service screens from one palette, so a colour changed here
 * reaches the controls that use it. OverlayCanvas makes the root, ModalCard returns a body to hold
 * content, and the remaining builders add labels, buttons and fields under a given parent. Each
 * call creates new objects and keeps no reference to them, so the caller owns what it gets back
 * and attaches the click handling.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Sdks;

/// <summary>
/// The look of the platform services' own screens (consent form, sign-in, leaderboard, achievements): the
/// game's navy panels, amber primary buttons and light text, so they belong to the game they serve.
/// </summary>
public static class SdkStyle
{
    public static readonly Color Navy = Color.Hex("#16213A");
    public static readonly Color Card = Color.Hex("#1E2C4A");
    public static readonly Color Amber = Color.Hex("#FFC400");
    public static readonly Color Ink = Color.Hex("#F5F7FA");
    /// <summary>
    /// Text on amber. It equals Navy but is set separately, so recolouring the panels leaves it
    /// alone.
    /// </summary>
    public static readonly Color InkDark = Color.Hex("#16213A");
    public static readonly Color Secondary = Color.Hex("#A9B4C8");
    public static readonly Color Danger = Color.Hex("#E5484D");
    public static readonly Color Success = Color.Hex("#2ECC71");
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.07f, 0.72f);

    /// <summary>
    /// Shared by the card, its shadow and the buttons, so their corners match; Field uses its own
    /// 12.
    /// </summary>
    public const int Radius = 16;
    /// <summary>
    /// The builders do not apply this; their buttons take the size the caller passes.
    /// </summary>
    public const float ButtonHeight = 88;

    /// <summary>A canvas of its own above the game's, kept across scene loads, reachable from the keyboard.</summary>
    public static Canvas OverlayCanvas(string name, int sortingOrder)
    {
        var canvas = U.CreateCanvas(name, sortingOrder);
        canvas.GameObject.AddComponent<NavigationScope>();
        // A scene load no longer removes the canvas, so its creator has to destroy it when the
        // screen is done.
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        return canvas;
    }

    /// <summary>A dim layer that takes every pointer, and a centred navy card on it.</summary>
    public static RectTransform ModalCard(Transform root, Vector2 size)
    {
        // The nesting is Backdrop, Card, Body, and the body is what gets returned. Destroying only
        // that would leave the backdrop blocking input; remove the backdrop to close the whole
        // modal.
        var dim = U.CreateStretched("Backdrop", root);
        dim.GameObject.AddComponent<InputBlocker>(b => b.Color = Backdrop);
        var card = U.Create("Card", dim, Vector2.Zero, size);
        // The negative inset spreads the shadow 28 past the card on each side, matching the 28
        // given to the shadow sprite. It is created before the body so that the body is drawn over
        // it.
        var shadow = U.CreateStretched("Shadow", card, -28);
        shadow.AnchoredPosition = new Vector2(0, -10);
        shadow.AddImage(new Color(0, 0, 0, 0.5f), UiSprites.Shadow(Radius, 28), ImageType.Sliced).RaycastTarget = false;
        var body = U.CreateStretched("Body", card);
        body.AddImage(Navy.WithAlpha(0.97f), UiSprites.RoundedRect(Radius, 2, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 40)), ImageType.Sliced);
        return body;
    }

    /// <summary>A label placed from the parent's top-left corner.</summary>
    public static Text Label(Transform parent, string name, string text, int size, Color color, Vector2 topLeft, Vector2 box,
        TextAnchor align = TextAnchor.UpperLeft, bool bold = false)
    {
        // Anchor and pivot are both the top-left corner, and y points up, so a topLeft of (24,
        // -20) sits 24 in and 20 down.
        var rt = U.Create(name, parent, topLeft, box, new Vector2(0, 1), new Vector2(0, 1));
        var t = rt.AddText(text, size, color, align, bold);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// The anchor serves as the pivot too: anchor (1, 0) with position (-24, 24) puts the button's
    /// bottom-right corner 24 in from the parent's on both axes.
    /// </summary>
    public static Button PrimaryButton(Transform parent, string name, string label, Vector2 position, Vector2 size, Vector2 anchor)
    {
        var rt = U.Create(name, parent, position, size, anchor, anchor);
        var image = rt.AddImage(Amber, UiSprites.RoundedRect(Radius), ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        var text = U.CreateStretched("Text", rt, 12).AddText(label, 28, InkDark, TextAnchor.MiddleCenter, bold: true);
        // The label covers the button, so it must let the pointer through to the image behind it.
        text.RaycastTarget = false;
        return button;
    }

    public static Button SecondaryButton(Transform parent, string name, string label, Vector2 position, Vector2 size, Vector2 anchor)
    {
        var rt = U.Create(name, parent, position, size, anchor, anchor);
        // The sprite carries its own faint fill and border colours, so the image stays white;
        // another tint would multiply into both. The border repeats Secondary's value (169, 180,
        // 200) by hand.
        var image = rt.AddImage(Color.White, UiSprites.RoundedRect(Radius, 3, new Color32(255, 255, 255, 14), new Color32(169, 180, 200, 255)), ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        var text = U.CreateStretched("Text", rt, 12).AddText(label, 28, Ink, TextAnchor.MiddleCenter, bold: true);
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A text field on a card-coloured box with a hairline edge.</summary>
    public static InputField Field(Transform parent, string name, string placeholder, Vector2 topLeft, float width)
    {
        var field = U.CreateInputField(name, parent, topLeft, new Vector2(width, 80), placeholder, 28);
        var rt = (RectTransform)field.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // Set again after the anchors and pivot, because the position is measured from them.
        rt.AnchoredPosition = topLeft;
        // A field without an image or text component is still returned, just without that part of
        // the styling.
        if (field.GameObject.GetComponent<Image>() is { } box)
        {
            box.Sprite = UiSprites.RoundedRect(12, 2, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 60));
            box.Type = ImageType.Sliced;
            box.Color = Card;
        }
        if (field.TextComponent is { } t) t.Color = Ink;
        return field;
    }

    /// <summary>The round close cross of the services' screens.</summary>
    public static Button CloseButton(Transform parent, Vector2 position)
    {
        var b = U.CreateButton("Close", parent, position, new Vector2(88, 88), null, Color.White, AdSprites.Close());
        var rt = (RectTransform)b.Transform;
        // Pinned to the parent's top-right corner, so a negative x and y in position move the
        // cross inwards. The position is reapplied last, as in Field.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 1);
        rt.AnchoredPosition = position;
        return b;
    }
}
