using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>
/// What both update notices share: the version request, the button theme, and the two panels as authored.
/// A landscape window gets the landscape notice, a portrait one the portrait notice.
/// </summary>
public static class UpdateNotice
{
    /// <summary>Seconds the version answer may take: the menu does not wait on it.</summary>
    public const int TimeoutSeconds = 10;
    /// <summary>Largest answer read: a version, a size and an address.</summary>
    public const int MaxAnswerBytes = 4096;
    /// <summary>Canvas order of the notice: over every other popup of the menu.</summary>
    public const int SortingOrder = 40;

    public const string LandscapeDescription =
        "A new version is ready, with the latest routes, trains and fixes. Update from the store page, or carry on driving and update later.";

    /// <summary>Longest version text taken as one.</summary>
    public const int MaxVersionLength = 64;

    /// <summary>
    /// Whether an answer's version field reads as a version: up to 64 letters, digits and the marks
    /// versions use. A sign-in page of a hotel's Wi-Fi or a damaged body is no newer version, so it raises
    /// no notice.
    /// </summary>
    public static bool IsVersionText(string text)
    {
        if (text.Length is 0 or > MaxVersionLength) return false;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+' or '_')) return false;
        return true;
    }

    /// <summary>Whether a download size reads as a plain number of megabytes (the size line is left out otherwise).</summary>
    public static bool IsSizeText(string text)
    {
        if (text.Length is 0 or > 12) return false;
        int points = 0;
        foreach (char c in text)
        {
            if (c == '.') { if (++points > 1) return false; }
            else if (!char.IsAsciiDigit(c)) return false;
        }
        return char.IsAsciiDigit(text[0]) && char.IsAsciiDigit(text[^1]);
    }

    public static WebRequest VersionRequest(string url)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = TimeoutSeconds;
        request.MaxBodyBytes = MaxAnswerBytes;
        return request;
    }

    /// <summary>Builds the notice that suits the window's shape, hidden until its check finds a new version.</summary>
    public static UpdateNoticePanel Build(Uri? serviceBaseUrl)
    {
        var screen = EngineContext.Current.Screen;
        return screen.Height > screen.Width ? BuildPortrait(serviceBaseUrl) : BuildLandscape(serviceBaseUrl);
    }

    public static AUSManager BuildLandscape(Uri? serviceBaseUrl)
    {
        var (canvas, holder, body) = Frame("UpdateCanvas", new Vector2(1240, 600));
        var background = (Image)body.GameObject.GetComponent<Image>()!;

        var logoFrame = UI.Create("AppLogoFrame", body, new Vector2(64, -64), new Vector2(260, 260), new Vector2(0, 1), new Vector2(0, 1));
        logoFrame.AddImage(Color.Hex("#0E1628"), UiSprites.RoundedRect(36), ImageType.Sliced).RaycastTarget = false;
        var logo = UI.CreateStretched("AppLogo", logoFrame, 10).GameObject.AddComponent<RawImage>();
        logo.RaycastTarget = false;

        const float column = 388f;
        Badge(body, "NEW VERSION", new Vector2(column, -72));
        var name = Label(body, "AppName", "", MenuStyle.HeadingSize + 16, new Vector2(column, -128), new Vector2(780, 72), bold: true);
        var size = Label(body, "DownloadSize", "", MenuStyle.BodySize, new Vector2(column + 52, -226), new Vector2(700, 44), bold: true);
        size.SupportRichText = false;
        // The icon belongs to the size line and goes with it when the answer gives no size.
        var sizeIcon = UI.Create("DownloadIcon", size.Transform, new Vector2(-52, 0), new Vector2(40, 40), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        sizeIcon.AddImage(MenuStyle.Amber, ServiceSprites.Download()).RaycastTarget = false;
        var description = Label(body, "Description", LandscapeDescription, MenuStyle.BodySize, new Vector2(column, -292), new Vector2(790, 150));
        description.LineSpacing = 1.15f;
        description.Alignment = TextAnchor.UpperLeft;

        var row = UI.Create("Buttons", body, new Vector2(-56, 48), new Vector2(760, MenuStyle.ButtonHeight), new Vector2(1, 0), new Vector2(1, 0));
        row.GameObject.AddComponent<HorizontalLayoutGroup>(h => { h.Spacing = 28; h.ChildAlignment = TextAnchor.MiddleRight; });
        var (cancel, _) = MenuStyle.SecondaryButton(row, "NotNow", "Not now", new Vector2(300, MenuStyle.ButtonHeight));
        var (update, _) = MenuStyle.PrimaryButton(row, "UpdateNow", "Update", new Vector2(360, MenuStyle.ButtonHeight));
        update.GameObject.AddComponent<DefaultFocus>();

        holder.SetActive(false);
        return canvas.GameObject.AddComponent<AUSManager>(m =>
        {
            m.AUS_Background = background;
            m.AUS_AppName = name;
            m.AUS_DownloadSize = size;
            m.AUS_Description = description;
            m.AUS_AppIcon = ServiceSprites.AppIcon();
            m.AUS_AppLogo = logo;
            m.AUS_UpdateNow = update;
            m.AUS_CancleNow = cancel;
            m.AUS_BackgroundHolder = holder;
            m.Serverurl = serviceBaseUrl is null ? "" : new Uri(serviceBaseUrl, PublisherWebService.AppUpdatePath).AbsoluteUri;
        });
    }

    public static AUSPortrait BuildPortrait(Uri? serviceBaseUrl)
    {
        var (canvas, holder, body) = Frame("UpdateCanvas", new Vector2(900, 980));
        var background = (Image)body.GameObject.GetComponent<Image>()!;

        var disc = UI.Create("Emblem", body, new Vector2(0, -72), new Vector2(220, 220), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        disc.AddImage(MenuStyle.Amber, UiSprites.Circle(256)).RaycastTarget = false;
        UI.CreateStretched("Glyph", disc, 44).AddImage(MenuStyle.DarkText, ServiceSprites.Download()).RaycastTarget = false;

        var name = MenuStyle.Label(body, "AppName", "", MenuStyle.HeadingSize + 12, MenuStyle.TextColor, bold: true);
        ((RectTransform)name.Transform).TopStrip(340, 80);
        var description = MenuStyle.Label(body, "Description", "", MenuStyle.BodySize + 2, MenuStyle.SecondaryText, TextAnchor.UpperCenter);
        ((RectTransform)description.Transform).TopStrip(444, 260, 72);
        description.LineSpacing = 1.2f;

        var (update, _) = MenuStyle.PrimaryButton(body, "UpdateNow", "Update", new Vector2(740, MenuStyle.ButtonHeight + 8));
        Place(update.RectTransform, 184);
        update.GameObject.AddComponent<DefaultFocus>();
        var (cancel, _) = MenuStyle.SecondaryButton(body, "NotNow", "Not now", new Vector2(740, MenuStyle.ButtonHeight));
        Place(cancel.RectTransform, 64);

        holder.SetActive(false);
        return canvas.GameObject.AddComponent<AUSPortrait>(m =>
        {
            m.AUS_Background = background;
            m.AUS_AppName = name;
            m.AUS_Description = description;
            m.AUS_UpdateNow = update;
            m.AUS_CancleNow = cancel;
            m.AUS_BackgroundHolder = holder;
            m.Serverurl = serviceBaseUrl is null ? "" : new Uri(serviceBaseUrl, PublisherWebService.AppUpdateInfoPath).AbsoluteUri;
        });
    }

    /// <summary>A canvas with the notice's root (dim layer and a centred panel); children go on the panel's body.</summary>
    private static (Canvas Canvas, GameObject Holder, RectTransform Body) Frame(string name, Vector2 size)
    {
        var canvas = MenuStyle.Canvas(name, SortingOrder);
        canvas.GameObject.AddComponent<NavigationScope>();
        var holder = UI.CreateStretched("UpdateNotice", canvas.Transform);
        MenuStyle.DimLayer(holder, "Dim");
        var box = UI.Create("Box", holder, Vector2.Zero, size);
        var body = MenuStyle.Panel(box, "Panel", Vector2.Zero);
        ((RectTransform)body.Parent!).Stretch();
        return (canvas, holder.GameObject, body);
    }

    private static Text Label(Transform parent, string name, string text, int size, Vector2 topLeft, Vector2 box, bool bold = false)
    {
        var rt = UI.Create(name, parent, topLeft, box, new Vector2(0, 1), new Vector2(0, 1));
        var t = rt.AddText(text, size, MenuStyle.TextColor, TextAnchor.MiddleLeft, bold);
        t.RaycastTarget = false;
        return t;
    }

    private static void Badge(Transform parent, string text, Vector2 topLeft)
    {
        var rt = UI.Create("Badge", parent, topLeft, new Vector2(220, 40), new Vector2(0, 1), new Vector2(0, 1));
        rt.AddImage(MenuStyle.Amber.WithAlpha(0.16f), UiSprites.RoundedRect(12), ImageType.Sliced).RaycastTarget = false;
        var t = UI.CreateStretched("Text", rt).AddText(text, MenuStyle.CaptionSize, MenuStyle.Amber, TextAnchor.MiddleCenter, bold: true);
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        rt.SizeDelta = new Vector2(MathF.Ceiling(t.PreferredWidth) + 32, 40);
    }

    private static void Place(RectTransform rt, float bottom)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, bottom);
    }
}
