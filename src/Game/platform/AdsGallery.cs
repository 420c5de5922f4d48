/*
 * Builds a scene for trying out ads and drives it from the keyboard. Build creates the switchboard
 * object, the canvas texts and the waiting overlay, then hands the overlay and status text to the
 * controller. On start the controller writes its own fill rates and load delay into AdNetwork's
 * shared settings; after that it polls keys each frame. Ad callbacks just record the last event,
 * while the status line is rebuilt from AdNetwork's state.
 */
using System.Globalization;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using oakhavenstudio.AD;
using U = Mainline.Engine.UI.UI;

/// <summary>
/// A showroom of the ad pieces: the waiting overlay, the three full-screen house ads and the banner
/// slot at every position and size class. It opens with a banner and a rewarded request on their way,
/// so a screenshot a few seconds in shows them; keys drive the rest.
/// </summary>
public static class AdsGallery
{
    public const string SceneName = "AdsGallery";

    public static void Register(EngineContext context) => context.Scenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        _ = scene;
        // Its Awake initialises AdNetwork when nothing has yet, which the controller's Start
        // builds on; if a switchboard already exists, this one destroys itself.
        new GameObject("AdsConfig").AddComponent<AdsConfig>();
        var canvas = U.CreateCanvas("Gallery");
        U.CreateStretched("Backdrop", canvas.Transform).AddImage(Color.Hex("#1E2C4A"));
        var title = U.Create("Title", canvas.Transform, new Vector2(0, 200), new Vector2(1400, 80));
        title.AddText("Ads gallery", 56, Color.Hex("#F5F7FA"), TextAnchor.MiddleCenter, bold: true);
        var help = U.Create("Help", canvas.Transform, new Vector2(0, 40), new Vector2(1400, 200));
        help.AddText("I waiting interstitial   R waiting rewarded   O app-open\nB next banner placement   H hide banner   M hide rectangle   F fill on/off",
            28, Color.Hex("#A9B4C8"), TextAnchor.MiddleCenter);
        var status = U.Create("Status", canvas.Transform, new Vector2(0, -140), new Vector2(1400, 160));
        var statusText = status.AddText("", 28, Color.Hex("#F5C542"), TextAnchor.MiddleCenter);
        var overlay = AdsPrefab.Build().GetComponent<Ads>()!;
        new GameObject("Controller").AddComponent<AdsGalleryController>(c =>
        {
            c.overlay = overlay;
            c.status = statusText;
        });
    }
}

/// <summary>Keys of the ads gallery, and its status line.</summary>
public sealed class AdsGalleryController : Behaviour
{
    public Ads? overlay;
    public Text? status;

    /// <summary>
    /// Size is the outer loop, so B steps through every position of one size class before moving to
    /// the next.
    /// </summary>
    private static readonly (AdPosition, AdSizeClass)[] s_placements =
        Enum.GetValues<AdSizeClass>().SelectMany(size => Enum.GetValues<AdPosition>().Select(p => (p, size))).ToArray();

    /// <summary>
    /// Starts at -1 so the first B press gives (-1 + 1) % Length = 0; after the last placement the
    /// index wraps to 0.
    /// </summary>
    private int _placement = -1;
    private string _last = "";

    protected override void Start()
    {
        var s = AdNetwork.Settings;
        s.FillRate = 1;
        s.BannerFillRate = 1;
        s.LoadDelaySeconds = 2f;
        // Follows the settings so the loads start over under the new fill rate and 2 s delay.
        AdNetwork.State.RestartLoads();
        AdNetwork.ShowBanner(AdPosition.Bottom, AdSizeClass.AdaptiveBanner);
        // At 0.5 s about 1.5 s of the load delay is left, so the overlay has something to wait
        // for.
        Invoke(Rewarded, 0.5f);
    }

    private void Rewarded() => overlay?.ShowRewardedAd(() => _last = "rewarded: completed");

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.I)) overlay?.ShowInterstitialAd(() => _last = "interstitial: closed or given up");
        if (Input.GetKeyDown(KeyCode.R)) Rewarded();
        if (Input.GetKeyDown(KeyCode.O))
        {
            if (AdNetwork.IsAppOpenAvailable()) AdNetwork.ShowAppOpen(() => _last = "app-open: closed");
            else _last = "app-open: none loaded";
        }
        if (Input.GetKeyDown(KeyCode.B))
        {
            _placement = (_placement + 1) % s_placements.Length;
            var (p, size) = s_placements[_placement];
            AdNetwork.ShowBanner(p, size);
        }
        if (Input.GetKeyDown(KeyCode.H)) AdNetwork.HideBanner();
        if (Input.GetKeyDown(KeyCode.M)) AdNetwork.HideMediumRectangle();
        if (Input.GetKeyDown(KeyCode.F))
        {
            var s = AdNetwork.Settings;
            // The new value is worked out once from FillRate, so both rates end up equal: 1 turns
            // both to 0, 0 turns both to 1.
            s.FillRate = s.BannerFillRate = s.FillRate > 0 ? 0 : 1;
            AdNetwork.State.RestartLoads();
        }
        if (status != null) status.Value = Describe();
    }

    private string Describe()
    {
        var st = AdNetwork.State;
        // Only exactly 0 is ready and null is on screen; 1.5 reads "loading 1.5 s", and 0.04 still
        // reads "loading 0.0 s".
        string Kind(FullScreenAdKind k) => st.LoadRemaining(k) switch
        {
            0f => "ready",
            float r => "loading " + r.ToString("0.0", CultureInfo.InvariantCulture) + " s",
            null => "on screen",
        };
        var banner = AdNetwork.Banner is { } b ? $"{b.Position} {b.Size}{(b.Visible ? "" : " (loading)")}" : "none";
        return $"interstitial {Kind(FullScreenAdKind.Interstitial)}   rewarded {Kind(FullScreenAdKind.Rewarded)}   app-open {Kind(FullScreenAdKind.AppOpen)}\n" +
               $"banner: {banner}   fill {(AdNetwork.Settings.FillRate > 0 ? "on" : "off")}\n{_last}";
    }
}
