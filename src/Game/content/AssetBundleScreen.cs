/*
 * Builds the object tree of the livery download screen in code and registers that builder as a
 * prefab under the name AssetBundleUi loads. Build lays out the backdrop, card, poster frame and
 * text column, then takes a progress block and an error block from two helpers that place them in
 * the same spot at the column's bottom. It ends by handing the pieces that change at run time to
 * an AssetBundleUiController, which fills the texts, fades the screen and swaps the two blocks.
 * Nothing here reacts to downloads or taps itself.
 */
using System.Numerics;
using UiSprites = Mainline.Engine.UI.UiSprites;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Stock;
using oakhavenstudio.AssetBundle.UI;

/// <summary>
/// The authored "AssetBundleScreen" resource: a dimmed, tap-catching backdrop and a navy card with the
/// livery's poster on the left and, on the right, its name, description and the download's progress (or,
/// after a failure, the reason with Try again and Not now). Starts hidden (alpha 0, inactive).
/// </summary>
public static class AssetBundleScreen
{
    /// <summary>Above the menu's screens and the notification prompt, below dialogs, the ad overlay and toasts.</summary>
    public const int SortingOrder = 9500;

    /// <summary>
    /// The fixed offsets in Build, such as the 680-wide poster frame and the column's 760 inset,
    /// are laid out for this width, so change them together.
    /// </summary>
    public static readonly Vector2 CardSize = new(1480, 720);

    private static readonly Color Caution = Color.Hex("#F5C542");

    /// <summary>
    /// Has to run before the screen is first used: without the registration AssetBundleUi logs an
    /// error and its Show calls do nothing.
    /// </summary>
    public static void Register() => Resources.RegisterPrefab(AssetBundleUi.ResourceName, Build);

    public static GameObject Build()
    {
        var canvas = MenuStyle.Canvas(AssetBundleUi.ResourceName, SortingOrder);
        var raycaster = canvas.GameObject.GetComponent<GraphicRaycaster>()!;
        // Off while the screen is hidden; the controller's Show turns it on, and DisableScreen
        // turns it off again once the fade-out has ended.
        raycaster.Enabled = false;

        var screen = UI.CreateStretched("Screen", canvas.Transform);
        // The controller fades this group and counts the screen as fully shown when its alpha is
        // exactly 1.
        var group = screen.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        // Takes every tap: nothing behind the screen reacts while it is up.
        screen.AddImage(Color.Hex("#0B0F1A").WithAlpha(0.9f));

        var card = UI.Create("Card", screen, new Vector2(0, -10), CardSize);
        var body = MenuStyle.Panel(card, "Panel", Vector2.Zero);
        ((RectTransform)body.Parent!).Stretch();

        // Poster on the left, in a rounded frame of its shape.
        var frame = MenuStyle.Card(body, "PosterFrame");
        frame.AnchorMin = frame.AnchorMax = new Vector2(0, 0.5f);
        frame.Pivot = new Vector2(0, 0.5f);
        // Starting from 680f keeps the whole expression in floating point, so the height-to-width
        // ratio is not truncated even if both constants are integers.
        frame.SizeDelta = new Vector2(680, 680f * LiveryPosters.Height / LiveryPosters.Width);
        // The frame covers 40 to 720 from the body's left edge; the text column starts at 760,
        // leaving a gap of 40.
        frame.AnchoredPosition = new Vector2(40, 0);
        var posterRect = UI.CreateStretched("Poster", frame, 12);
        var poster = posterRect.AddImage(Color.White);
        // Callers of Show can pass their own poster, so a picture of another shape is fitted
        // rather than distorted.
        poster.PreserveAspect = true;
        poster.RaycastTarget = false;

        // Text column on the right.
        var column = UI.Create("Column", body).Inset(760, 48, 56, 48);
        var kicker = MenuStyle.Label(column, "Kicker", "DOWNLOADABLE LIVERY", MenuStyle.CaptionSize, MenuStyle.Amber, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)kicker.Transform).TopStrip(0, 32, 0);
        var heading = MenuStyle.Label(column, "Heading", "", 56, MenuStyle.TextColor, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)heading.Transform).TopStrip(40, 76, 0);
        // A long name stays on one line instead of wrapping, with best fit choosing a size between
        // 36 and 56.
        heading.HorizontalOverflow = HorizontalWrapMode.Overflow;
        heading.ResizeTextForBestFit = true;
        heading.ResizeTextMaxSize = 56;
        heading.ResizeTextMinSize = 36;
        var accent = UI.Create("Accent", column);
        accent.AnchorMin = accent.AnchorMax = new Vector2(0, 1);
        accent.Pivot = new Vector2(0, 1);
        accent.SizeDelta = new Vector2(120, 4);
        accent.AnchoredPosition = new Vector2(0, -128);
        accent.AddImage(MenuStyle.Amber, UiSprites.RoundedRect(2), ImageType.Sliced).RaycastTarget = false;
        var description = MenuStyle.Label(column, "Description", "", MenuStyle.BodySize, MenuStyle.SecondaryText, TextAnchor.UpperLeft);
        ((RectTransform)description.Transform).TopStrip(156, 250, 0);
        description.LineSpacing = 1.2f;
        description.ResizeTextForBestFit = true;
        description.ResizeTextMaxSize = MenuStyle.BodySize;
        description.ResizeTextMinSize = MenuStyle.CaptionSize;

        // Both blocks occupy the bottom of the column, so one at a time may be active; the
        // controller's SetError keeps it so.
        var (progressGroup, progress, bytes, bar, notice, ring) = ProgressBlock(column);
        var (errorGroup, errorText, retry, close) = ErrorBlock(column);

        screen.GameObject.SetActive(false);
        // The controller sits on the canvas object, not on "Screen", because it deactivates
        // "Screen" after fading out and must stay active itself to show it again.
        canvas.GameObject.AddComponent<AssetBundleUiController>(c =>
        {
            c.heading = heading;
            c.description = description;
            c.progress = progress;
            c.poster = poster;
            // Used when Show is given no poster, and by the Show overload that takes just a
            // callback.
            c.defaultPoster = LiveryPosters.Default();
            c.graphicRaycaster = raycaster;
            c.assetBundleUiScreen = group;
            c.circularProgress = ring;
            c.bytes = bytes;
            c.progressBar = bar;
            c.notice = notice;
            c.progressGroup = progressGroup;
            c.errorGroup = errorGroup;
            c.errorText = errorText;
            c.retryButton = retry;
            c.closeButton = close;
        });
        return canvas.GameObject;
    }

    /// <summary>
    /// Anchored to both bottom corners with a zero width delta, the block is as wide as the column
    /// and grows upward from its lower edge by the given height.
    /// </summary>
    private static RectTransform BottomBlock(Transform column, string name, float height)
    {
        var rt = UI.Create(name, column);
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// The caller unpacks this tuple by position, and three of its items are Text, so swapping them
    /// would still compile but send values to the wrong label.
    /// </summary>
    private static (GameObject, Text, Text, Image, Text, CircularProgress) ProgressBlock(Transform column)
    {
        var block = BottomBlock(column, "Progress", 200);

        // Centred at 36 with a size of 72, the ring covers 0 to 72 across and 36 to 108 down,
        // beside the two text lines.
        var ringRect = UI.Create("CircularProgress", block, new Vector2(36, -72), new Vector2(72, 72), new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        var track = UI.CreateStretched("Track", ringRect);
        track.AddImage(MenuStyle.Hairline, UiSprites.Ring(128, 14)).RaycastTarget = false;
        var arcRect = UI.CreateStretched("Arc", ringRect);
        // The Filled type is what lets CircularProgress vary the arc's length, between 0.2 and
        // 0.75 of the circle.
        var arc = arcRect.AddImage(MenuStyle.Amber, UiSprites.Ring(128, 14), ImageType.Filled);
        arc.FillMethod = FillMethod.Radial360;
        arc.FillOrigin = FillOrigins.RadialTop;
        arc.RaycastTarget = false;
        // The component goes on "Arc", since it turns and deactivates its own object: stopping
        // hides the arc while the track stays.
        var ring = arcRect.GameObject.AddComponent<CircularProgress>(p => p.arc = arc);

        var progress = MenuStyle.Label(block, "ProgressText", "", MenuStyle.BodySize, MenuStyle.TextColor, TextAnchor.MiddleLeft, bold: true);
        var pr = (RectTransform)progress.Transform;
        pr.TopStrip(40, 40, 0);
        // Moves the left edge past the 72-wide ring plus a gap of 32. It follows TopStrip so that
        // the Y offset set there is kept.
        pr.OffsetMin = new Vector2(104, pr.OffsetMin.Y);
        var bytes = MenuStyle.Label(block, "Bytes", "", MenuStyle.CaptionSize, MenuStyle.SecondaryText, TextAnchor.MiddleLeft);
        var br = (RectTransform)bytes.Transform;
        br.TopStrip(82, 30, 0);
        br.OffsetMin = new Vector2(104, br.OffsetMin.Y);

        var barTrack = UI.Create("Bar", block);
        barTrack.TopStrip(136, 12, 0);
        barTrack.AddImage(MenuStyle.Hairline, UiSprites.RoundedRect(6), ImageType.Sliced).RaycastTarget = false;
        var fillRect = UI.CreateStretched("Fill", barTrack);
        var fill = fillRect.AddImage(MenuStyle.Amber, UiSprites.White, ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigins.Left;
        // SetBytes later sets this to received over total, e.g. 300 KB of 1200 KB gives 0.25, and
        // to 0 while the size is unknown.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        var notice = MenuStyle.Label(block, "Notice", "", MenuStyle.CaptionSize, Caution, TextAnchor.MiddleLeft);
        ((RectTransform)notice.Transform).TopStrip(162, 34, 0);
        // The controller's Notice setter activates the line for a non-empty text and hides it
        // again for an empty one.
        notice.GameObject.SetActive(false);
        return (block.GameObject, progress, bytes, fill, notice, ring);
    }

    private static (GameObject, Text, Button, Button) ErrorBlock(Transform column)
    {
        var block = BottomBlock(column, "Error", 236);
        var badge = UI.Create("Badge", block, new Vector2(32, -32), new Vector2(64, 64), new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        badge.AddImage(MenuStyle.Danger, UiSprites.Circle(128)).RaycastTarget = false;
        var glyph = MenuStyle.Label(badge, "Glyph", "!", MenuStyle.HeadingSize, MenuStyle.TextColor, bold: true);
        ((RectTransform)glyph.Transform).Stretch();
        var text = MenuStyle.Label(block, "Message", "", MenuStyle.BodySize, MenuStyle.TextColor, TextAnchor.UpperLeft);
        var tr = (RectTransform)text.Transform;
        tr.TopStrip(0, 120, 0);
        // Clears the 64-wide badge with a gap of 28.
        tr.OffsetMin = new Vector2(92, tr.OffsetMin.Y);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMaxSize = MenuStyle.BodySize;
        text.ResizeTextMinSize = MenuStyle.CaptionSize;

        var row = UI.Create("Buttons", block);
        row.AnchorMin = new Vector2(0, 0);
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = new Vector2(0, 0);
        row.SizeDelta = new Vector2(0, MenuStyle.ButtonHeight);
        row.AnchoredPosition = new Vector2(0, 0);
        // The layout group places the buttons side by side: 300 + 32 + 300 makes 632 across.
        row.GameObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.ChildAlignment = TextAnchor.MiddleLeft;
            h.Spacing = 32;
        });
        var (retry, _) = MenuStyle.PrimaryButton(row, "Retry", "Try again", new Vector2(300, MenuStyle.ButtonHeight));
        var (close, _) = MenuStyle.SecondaryButton(row, "Close", "Not now", new Vector2(300, MenuStyle.ButtonHeight));
        // Hidden until ShowError; the progress block is the one seen first.
        block.GameObject.SetActive(false);
        return (block.GameObject, text, retry, close);
    }
}
