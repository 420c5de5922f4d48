using System.Collections;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>
/// Showroom scenes of the publisher's pieces, reachable only with --scene: "ServicesHome" (the update notice,
/// the campaign screen and the review prompt over a plain backdrop, against the launch's service, as a start
/// of the home screen places them), "ReviewForm" (the prompt with two stars chosen and a few words written)
/// and "ReviewStore" (four stars: the store layout). The review showrooms store nothing.
/// </summary>
public static class ServicesShowcase
{
    public const string Home = "ServicesHome";
    public const string ReviewForm = "ReviewForm";
    public const string ReviewStore = "ReviewStore";

    public static void Register(EngineContext context, int firstBuildIndex)
    {
        context.Scenes.Register(Home, _ =>
        {
            Backdrop();
            HomeServices.Build();
        }, firstBuildIndex);
        context.Scenes.Register(ReviewForm, _ => Review(1, "The night run needs more signals, and the tunnel before Ashwick Road is too dark to read the speed boards."), firstBuildIndex + 1);
        context.Scenes.Register(ReviewStore, _ => Review(3, ""), firstBuildIndex + 2);
    }

    private static void Review(int starIndex, string text)
    {
        Backdrop();
        var prompt = IARManager.Build(PublisherWebService.BaseUrl);
        // Never started, so no start is counted: the showroom only plays the choice.
        prompt.Enabled = false;
        new GameObject("ReviewShowcase").AddComponent<ReviewShowcaseDirector>(d =>
        {
            d.prompt = prompt;
            d.starIndex = starIndex;
            d.text = text;
        });
    }

    /// <summary>The menu's night-blue gradient with the game's name, standing in for the home screen.</summary>
    private static void Backdrop()
    {
        if (AudioManager.instance is null) AudioManager.Create();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Hex("#0E1628");
        var canvas = MenuStyle.Canvas("ShowcaseCanvas", 0);
        UI.CreateStretched("Backdrop", canvas.Transform)
            .AddImage(Color.White, UiSprites.Gradient(new Color32(14, 22, 40, 255), new Color32(30, 48, 80, 255)));
        var title = MenuStyle.Label(canvas.Transform, "Title", "MAINLINE", 96, MenuStyle.TextColor, TextAnchor.MiddleLeft, bold: true);
        var rt = (RectTransform)title.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(900, 120);
        rt.AnchoredPosition = new Vector2(64, -120);
    }
}

/// <summary>Opens the prompt and makes the showroom's choice as a player would.</summary>
public sealed class ReviewShowcaseDirector : Behaviour
{
    public IARManager? prompt;
    public int starIndex;
    public string text = "";

    protected override void Start() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        if (prompt is null) yield break;
        yield return new WaitForSeconds(0.2f);
        prompt.IARObject?.SetActive(true);
        yield return new WaitForSeconds(0.4f);
        prompt.SelectStar(starIndex);
        yield return new WaitForSeconds(0.6f);
        if (prompt.userReview && text.Length > 0) prompt.userReview!.Text = text;
    }
}
