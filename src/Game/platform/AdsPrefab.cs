using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using oakhavenstudio.AD;
using U = Mainline.Engine.UI.UI;

/// <summary>
/// The authored "Ads" resource: the waiting overlay's canvas, a dimmed backdrop that takes every
/// pointer, and a card telling the player an advertisement is loading.
/// </summary>
public static class AdsPrefab
{
    public const string ResourceName = "Ads";

    /// <summary>Above the game's screens and dialogs, below the ad network's own layers.</summary>
    public const int SortingOrder = 20000;

    public static void Register() => Resources.RegisterPrefab(ResourceName, Build);

    public static GameObject Build()
    {
        var canvas = U.CreateCanvas(ResourceName, SortingOrder);
        var root = canvas.GameObject;
        var raycaster = root.GetComponent<GraphicRaycaster>()!;
        raycaster.Enabled = false;

        var popup = U.CreateStretched("Popup", canvas.Transform);
        popup.GameObject.AddComponent<InputBlocker>(b => b.Color = Color.Hex("#0B0F1A").WithAlpha(0.72f));

        var card = U.Create("Card", popup, Vector2.Zero, new Vector2(760, 400));
        var cardImage = card.AddImage(Color.Hex("#16213A").WithAlpha(0.96f), AdSprites.Rounded(16), ImageType.Sliced);
        cardImage.RaycastTarget = false;

        var spinner = U.Create("Spinner", card, new Vector2(0, 80), new Vector2(96, 96));
        spinner.AddImage(Color.Hex("#FFC400"), AdSprites.Spinner()).RaycastTarget = false;
        spinner.GameObject.AddComponent<AdsSpinner>();

        var heading = U.Create("Heading", card, new Vector2(0, -30), new Vector2(680, 60));
        heading.AddText("Loading advertisement", 40, Color.Hex("#F5F7FA"), TextAnchor.MiddleCenter, bold: true).RaycastTarget = false;
        var body = U.Create("Body", card, new Vector2(0, -100), new Vector2(680, 48));
        body.AddText("Your game continues right after it.", 28, Color.Hex("#A9B4C8"), TextAnchor.MiddleCenter).RaycastTarget = false;

        popup.GameObject.SetActive(false);
        root.AddComponent<Ads>(a =>
        {
            a.popup = popup.GameObject;
            a.graphicRaycaster = raycaster;
        });
        return root;
    }
}

/// <summary>Turns the loading ring; real time, so it spins whatever the game's time scale.</summary>
public sealed class AdsSpinner : Behaviour
{
    public float DegreesPerSecond = 300f;

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Time.UnscaledTime * DegreesPerSecond * MathF.PI / 180f);
}
