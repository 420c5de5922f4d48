/*
 * Builds the home screen's consent, profile and no-internet panels in code and connects them to
 * the components that run them. Build is the way in: it makes the consent panel first because
 * GdprCompliance needs a reference to it, then the object carrying the services, then the profile
 * card under the home panel, and last the no-internet panel on its own canvas. The parts that are
 * shown conditionally are left inactive here, and the controllers switch them on from their own
 * callbacks. No state is kept between calls, so calling Build again would add a second set of
 * panels and services.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

/// <summary>
/// The start-up services of the home screen, as the menu scene places them: the consent panel with
/// <see cref="GdprCompliance"/>, the consent-message form's manager, the games service's sign-in and the
/// profile panel on the home screen, and the no-internet panel over the whole menu.
/// </summary>
public static class StartupServices
{
    public const string ConsentHeading = "Welcome aboard";
    /// <summary>
    /// Laid out in a body box 300 units high that starts 196 below the card's top, while the accept
    /// button is anchored to the card's bottom. Longer wording has to be checked against both.
    /// </summary>
    public const string ConsentText =
        "Mainline is free to play: advertisements pay for it. To show them, and to learn which routes, trains and " +
        "screens players enjoy, the game uses data about this computer and how you play, and sends counts of " +
        "what happens in the game to the game's own service.\n\n" +
        "Your purchases stay on this computer, and in the cloud only if you sign in.";
    public const string AcceptLabel = "Accept and play";

    public const string NoInternetHeading = "No internet connection";
    public const string NoInternetText =
        "Mainline cannot find a network on this computer. New liveries, advertisements and your games account need one; " +
        "everything else plays as before.";
    /// <summary>
    /// Holds because InternetManager repeats its check every 2 seconds and closes the panel in 0.3,
    /// so it is gone about 2.3 seconds after the network returns at the latest.
    /// </summary>
    public const string NoInternetWaiting = "This closes by itself when the network is back.";

    public const string SignedOutHeading = "Not signed in";
    public const string SignedOutCaption = "Sign in to keep your trains on every computer.";
    public const string SignedInCaption = "Signed in to Mainline Games";

    /// <summary>Over the menu, under the loading screen and the ads.</summary>
    public const int NoInternetSortingOrder = 900;

    /// <summary>
    /// Adds the services to the menu scene: <paramref name="home"/> is the home panel, <paramref name="header"/> the
    /// header strip, <paramref name="cameraRig"/> what the drift moves, <paramref name="garage"/> the garage's controller.
    /// </summary>
    public static void Build(RectTransform root, GameObject home, GameObject header, Transform? cameraRig, CustomModeUiManager? garage)
    {
        var consent = ConsentPanel(root);
        // An object apart from the home panel, since GdprCompliance switches that panel off until
        // consent is given and must itself stay active to bring it back.
        var services = new GameObject("StartupServices");
        // GdprCompliance.Start reads these references to choose between the consent panel and the
        // home screen, and to start the drift. A null camera rig only means that there is no
        // drift.
        services.AddComponent<GdprCompliance>(g =>
        {
            g.gdpr = consent.Panel;
            g.homeScreen = home;
            g.header = header;
            g.cameraTransform = cameraRig;
            // The diorama's own drift: a slow dolly along the standing train.
            g.moveDistanceZ = MenuDiorama.DriftDistanceZ;
            // Seconds for one leg, in place of the component's default of 1.9; the drift runs back
            // and forth, so a full cycle takes 80 seconds.
            g.animationDuration = 40f;
        });
        // The instance is looked up at the click, not captured here, so a click after the
        // component has been destroyed does nothing.
        consent.Accept.OnClick.AddListener(() => GdprCompliance.instance?.AcceptGdpr());
        services.AddComponent<ConsentMessageManager>();
        services.AddComponent<GameServices>();

        // Lives under the home panel and so is hidden with it while consent is pending; a sign-in
        // result arriving meanwhile is picked up in the manager's OnEnable.
        ProfilePanel(home.Transform, garage);
        NoInternetPanel();
    }

    /// <summary>The consent card: the game's name, what the consent covers, one button.</summary>
    public static (GameObject Panel, Button Accept) ConsentPanel(Transform root)
    {
        var panel = UI.CreateStretched("ConsentPanel", root);
        var card = MenuStyle.Panel(panel, "Card", new Vector2(1160, 700));
        var badge = UI.Create("Badge", card, new Vector2(56, -56), new Vector2(88, 88), new Vector2(0, 1), new Vector2(0, 1));
        badge.AddImage(MenuStyle.Amber, UiSprites.Circle(128)).RaycastTarget = false;
        UI.CreateStretched("Glyph", badge, 18).AddImage(MenuStyle.DarkText, SdkIcons.Shield(64)).RaycastTarget = false;
        MenuKit.Label(card, "Title", "MAINLINE", 30, MenuStyle.Amber, new Vector2(168, -50), new Vector2(600, 40), new Vector2(0, 1), new Vector2(0, 1), bold: true);
        MenuKit.Label(card, "Heading", ConsentHeading, 52, MenuStyle.TextColor, new Vector2(168, -88), new Vector2(900, 70), new Vector2(0, 1), new Vector2(0, 1), bold: true);
        var body = MenuKit.Label(card, "Body", ConsentText, MenuStyle.BodySize, MenuStyle.SecondaryText, new Vector2(56, -196), new Vector2(1048, 300),
            new Vector2(0, 1), new Vector2(0, 1), TextAnchor.UpperLeft);
        body.LineSpacing = 1.15f;
        var (accept, _) = MenuStyle.PrimaryButton(card, "Accept", AcceptLabel, new Vector2(480, MenuStyle.ButtonHeight));
        var art = accept.RectTransform;
        // Anchor and pivot both sit at the bottom centre, so the 56 below is the gap between the
        // card's lower edge and the button's.
        art.AnchorMin = art.AnchorMax = new Vector2(0.5f, 0);
        art.Pivot = new Vector2(0.5f, 0);
        art.AnchoredPosition = new Vector2(0, 56);
        accept.GameObject.AddComponent<DefaultFocus>();
        // Starts hidden; GdprCompliance.ShowGdprScreen activates it only when no consent is
        // stored.
        panel.GameObject.SetActive(false);
        return (panel.GameObject, accept);
    }

    /// <summary>The no-internet panel on a canvas of its own, over every menu panel.</summary>
    public static InternetManager NoInternetPanel()
    {
        var canvas = MenuStyle.Canvas("NoInternetCanvas", NoInternetSortingOrder);
        canvas.GameObject.AddComponent<NavigationScope>();
        var screen = UI.CreateStretched("NoInternet", canvas.Transform);
        screen.GameObject.AddComponent<InputBlocker>(b => b.Color = MenuStyle.Backdrop);
        // The holder is what gets scaled to open and close, taking the card and its contents
        // along, while the full-screen backdrop behind keeps its size.
        var holder = UI.Create("CardHolder", screen, Vector2.Zero, new Vector2(1040, 600));
        var card = MenuStyle.Panel(holder, "Card", new Vector2(1040, 600));
        var icon = UI.Create("Icon", card, new Vector2(0, -52), new Vector2(132, 132), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        icon.AddImage(MenuStyle.CardColor, UiSprites.Circle(128)).RaycastTarget = false;
        UI.CreateStretched("Glyph", icon, 22).AddImage(MenuStyle.Amber, SdkIcons.NoSignal(128)).RaycastTarget = false;
        MenuKit.Label(card, "Heading", NoInternetHeading, MenuStyle.HeadingSize + 4, MenuStyle.TextColor, new Vector2(0, -216), new Vector2(960, 64),
            new Vector2(0.5f, 1), new Vector2(0.5f, 1), TextAnchor.MiddleCenter, bold: true);
        var body = MenuKit.Label(card, "Body", NoInternetText, MenuStyle.BodySize, MenuStyle.SecondaryText, new Vector2(0, -292), new Vector2(920, 120),
            new Vector2(0.5f, 1), new Vector2(0.5f, 1), TextAnchor.UpperCenter);
        body.LineSpacing = 1.15f;
        // Measured from the bottom, this line spans 150 to 186, which is 414 to 450 from the top
        // of the 600-high card. The body ends at 412, so there are 2 units to spare; the button
        // below starts at 44 and may be at most 106 high before it touches this line.
        MenuKit.Label(card, "Waiting", NoInternetWaiting, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(0, 150), new Vector2(920, 36),
            new Vector2(0.5f, 0), new Vector2(0.5f, 0), TextAnchor.MiddleCenter);
        var (offline, _) = MenuStyle.PrimaryButton(card, "PlayOffline", InternetManager.PlayOfflineLabel, new Vector2(420, MenuStyle.ButtonHeight));
        var ort = offline.RectTransform;
        ort.AnchorMin = ort.AnchorMax = new Vector2(0.5f, 0);
        ort.Pivot = new Vector2(0.5f, 0);
        ort.AnchoredPosition = new Vector2(0, 44);
        offline.GameObject.AddComponent<DefaultFocus>();
        // The closed pose: flat in y, from which EnableInternetScreen scales up to 1.
        holder.LocalScale = new Vector3(1, 0, 1);
        screen.GameObject.SetActive(false);
        // Sits on the canvas and not on the screen object, because it deactivates the screen when
        // closing and has to go on checking the network afterwards.
        var manager = canvas.GameObject.AddComponent<InternetManager>(m =>
        {
            m.noInternetScreen = screen.GameObject;
            m.noInternetScreenChild = holder;
        });
        // Sets the static PlayingOffline flag before closing, so the next check two seconds later
        // doesn't reopen the panel.
        offline.OnClick.AddListener(manager.PlayOffline);
        return manager;
    }

    /// <summary>The profile card on the left of the home screen, under the game's name (the wallet and the rewards hold the right).</summary>
    public static GameServicesUiManager ProfilePanel(Transform home, CustomModeUiManager? garage)
    {
        var holder = UI.Create("Profile", home, new Vector2(MenuKit.SideMargin, -360), new Vector2(780, 260), new Vector2(0, 1), new Vector2(0, 1));
        var card = UI.CreateStretched("Card", holder);
        card.AddImage(MenuStyle.PanelColor, UiSprites.RoundedRect(MenuStyle.Radius, 2, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 40)), ImageType.Sliced)
            .RaycastTarget = false;

        var ring = UI.Create("PictureRing", card, new Vector2(28, -28), new Vector2(112, 112), new Vector2(0, 1), new Vector2(0, 1));
        ring.AddImage(MenuStyle.Amber, UiSprites.Circle(128)).RaycastTarget = false;
        var picture = UI.CreateStretched("Picture", ring, 5).GameObject.AddComponent<RawImage>(r => r.Color = Color.White);
        picture.RaycastTarget = false;
        // The manager gets the same texture below and puts it back whenever a picture is being
        // fetched or the fetch fails. It destroys only the rounded pictures it made itself, so
        // this one can be reused.
        var defaultIcon = DefaultIcon();
        picture.Texture = defaultIcon;

        // Signed in: name, caption, the cloud buttons and the two service screens.
        var signedIn = UI.CreateStretched("SignedIn", card);
        var name = MenuKit.Label(signedIn, "Name", "", MenuStyle.HeadingSize - 4, MenuStyle.TextColor, new Vector2(164, -44), new Vector2(520, 52),
            new Vector2(0, 1), new Vector2(0, 1), bold: true).FitOneLine(24);
        // The name comes from the player's account, so markup in it is shown as typed instead of
        // styling the label.
        name.SupportRichText = false;
        MenuKit.Label(signedIn, "Caption", SignedInCaption, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(164, -100), new Vector2(520, 36),
            new Vector2(0, 1), new Vector2(0, 1));
        // The bottom row across the 780-wide card: load covers 28 to 288, save 304 to 564,
        // achievements 580 to 660 and leaderboard 672 to 752. Widening one button means moving its
        // neighbours.
        var (load, loadText) = SmallButton(signedIn, "LoadData", "Load from cloud", new Vector2(28, 24), 260);
        var (save, saveText) = SmallButton(signedIn, "SaveData", "Save to cloud", new Vector2(304, 24), 260);
        var achievements = RoundButton(signedIn, "Achievements", SdkIcons.Star(64), new Vector2(-120, 24));
        var leaderboard = RoundButton(signedIn, "Leaderboard", SdkIcons.Trophy(64), new Vector2(-28, 24));

        // Not signed in: what to do about it.
        var signedOut = UI.CreateStretched("SignedOut", card);
        MenuKit.Label(signedOut, "Heading", SignedOutHeading, MenuStyle.HeadingSize - 4, MenuStyle.TextColor, new Vector2(164, -44), new Vector2(520, 52),
            new Vector2(0, 1), new Vector2(0, 1), bold: true);
        MenuKit.Label(signedOut, "Caption", SignedOutCaption, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(164, -100), new Vector2(520, 36),
            new Vector2(0, 1), new Vector2(0, 1));
        var (signIn, _) = SmallButton(signedOut, "SignIn", "Sign in", new Vector2(28, 24), 300, primary: true);
        // Both groups start off, so neither state is claimed before a sign-in result; UpdateUI
        // then turns one on and the other off.
        signedIn.GameObject.SetActive(false);
        signedOut.GameObject.SetActive(false);

        // OnEnable can show an already known sign-in result at once, using these fields; assigning
        // them after AddComponent has returned could be too late for it.
        var ui = holder.GameObject.AddComponent<GameServicesUiManager>(u =>
        {
            u.profile = picture;
            u.defaultProfileIcon = defaultIcon;
            u.userDisplayName = name;
            u.loadDataTxt = loadText;
            u.saveDataTxt = saveText;
            u.loadData = load;
            u.saveData = save;
            u.OnSignin = new[] { signedIn.GameObject };
            u.OnSigninFailed = new[] { signedOut.GameObject };
            // May be null: saving then falls back to CustomModeUiManager.instance, and does
            // nothing if that is missing too.
            u.customModeUiManager = garage;
        });
        // Reads from the cloud despite the method's name. The same method also runs by itself
        // after a successful sign-in, and success disables the button.
        load.OnClick.AddListener(ui.LoadDataToCloud);
        save.OnClick.AddListener(ui.SaveDataToCloud);
        achievements.OnClick.AddListener(ui.OpenAchivement);
        leaderboard.OnClick.AddListener(ui.ShowLeaderBoard);
        signIn.OnClick.AddListener(ui.SignIn);
        return ui;
    }

    /// <summary>
    /// Anchors and pivot are all zero, so bottomLeft is the offset of the button's lower-left
    /// corner from the parent's.
    /// </summary>
    private static (Button Button, Text Label) SmallButton(Transform parent, string name, string label, Vector2 bottomLeft, float width, bool primary = false)
    {
        var (button, text) = primary
            ? MenuStyle.PrimaryButton(parent, name, label, new Vector2(width, 80))
            : MenuStyle.SecondaryButton(parent, name, label, new Vector2(width, 80));
        var rt = button.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = bottomLeft;
        text.FontSize = MenuStyle.CaptionSize + 2;
        // The text changes after use, for instance from "Load from cloud" to the longer "All
        // Progress Loaded", and still has to fit the same width.
        text.FitOneLine(16);
        return (button, text);
    }

    /// <summary>
    /// Anchored and pivoted at the parent's lower-right corner, so x is negative to move inwards:
    /// -28 leaves a 28-unit margin on the right.
    /// </summary>
    private static Button RoundButton(Transform parent, string name, Sprite icon, Vector2 bottomRight)
    {
        var rt = UI.Create(name, parent, bottomRight, new Vector2(80, 80), new Vector2(1, 0), new Vector2(1, 0));
        var image = rt.AddImage(MenuStyle.CardColor, UiSprites.Circle(128));
        // The disc is the button's graphic and takes the pointer; the icon on top gives up its
        // raycast so that it doesn't get in the way.
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        UI.CreateStretched("Icon", rt, 18).AddImage(MenuStyle.Amber, icon).RaycastTarget = false;
        return button;
    }

    /// <summary>The picture of a player without one: a light figure on the card colour.</summary>
    private static Texture2D DefaultIcon()
    {
        const int size = 128;
        var person = SdkIcons.Person(size).Texture;
        var t = new Texture2D(size, size, "DefaultProfileIcon") { WrapMode = TextureWrapMode.Clamp };
        var bg = Color.Hex("#2A3B5E");
        var fg = Color.Hex("#A9B4C8");
        var src = person.Pixels;
        var dst = t.Pixels;
        // Relies on the person icon having the same 128 by 128 layout, as one index serves both
        // pixel arrays.
        for (int i = 0; i < dst.Length; i++)
        {
            // The icon's alpha alone is used, as the blend weight: 0 gives the background, 255 the
            // figure, and 128 about half, taking red from 42 towards 169 to roughly 106. Soft
            // edges stay smooth this way.
            float a = src[i].A / 255f;
            dst[i] = Color.Lerp(bg, fg, a).ToColor32();
        }
        t.Apply();
        // Gives a new texture of side min(256, 128, 128) = 128, cut to a disc like a fetched
        // picture, so swapping the two doesn't change the shape.
        return ProfilePicture.Round(t);
    }
}
