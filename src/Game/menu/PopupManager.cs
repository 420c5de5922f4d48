/*
 * Decides at Start, from counters kept in the preference store, whether the community panel
 * appears, and saves the new counts before showing or hiding it. Build creates the panel and its
 * buttons in code, then attaches the manager and binds the buttons to JoinLater and JoinCommunity.
 * Both buttons hide the panel without touching the counters, so joining does not stop it from
 * appearing again.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>
/// The community panel: shown at the 1st, 6th, 11th ... start of the menu screen, hidden for the four
/// starts between, counted in the preference store.
/// </summary>
public sealed class PopupManager : Behaviour
{
    public const string popupShowCountKey = "popupShowCount";
    public const string sessionNumberKey = "sessionNumber";
    public const string sessionsSinceLastShowKey = "sessionsSinceLastShow";
    /// <summary>Starts the panel stays hidden after it has shown.</summary>
    public const int HiddenStarts = 4;

    /// <summary>Address of the game's community page (a setting of the build).</summary>
    public static string CommunityLink { get; set; } = DefaultCommunityLink;
    public const string DefaultCommunityLink = "https://mainline.example/community";

    public GameObject? popup;
    public bool showPopup = true;
    public int popupShowCount;
    public int sessionNumber;
    public int sessionsSinceLastShow;

    /// <summary>
    /// The link is static and outlives any one manager, so a changed value is put back here.
    /// </summary>
    [ProcessReset]
    private static void ResetProcess() => CommunityLink = DefaultCommunityLink;

    protected override void Start()
    {
        popupShowCount = PlayerPrefs.GetInt(popupShowCountKey, 0);
        sessionNumber = PlayerPrefs.GetInt(sessionNumberKey, 1);
        sessionsSinceLastShow = PlayerPrefs.GetInt(sessionsSinceLastShowKey, 0);
        // A show count of zero forces the first showing. After it the since-last counter is 0, and
        // starts 2 to 5 raise it to 1, 2, 3 and 4 while hidden; start 6 reads 4, fails the test,
        // shows the panel and sets it back to 0.
        if (popupShowCount != 0 && sessionsSinceLastShow < HiddenStarts)
        {
            sessionsSinceLastShow++;
            Save();
            SetShown(false);
        }
        else
        {
            sessionsSinceLastShow = 0;
            popupShowCount++;
            Save();
            SetShown(true);
        }
    }

    public void JoinLater() => SetShown(false);

    public void JoinCommunity()
    {
        Application.OpenURL(CommunityLink);
        SetShown(false);
    }

    public void IncrementSession()
    {
        // Stored with the other counters, but it plays no part in the choice made in Start.
        sessionNumber++;
        Save();
    }

    private void Save()
    {
        PlayerPrefs.SetInt(popupShowCountKey, popupShowCount);
        PlayerPrefs.SetInt(sessionNumberKey, sessionNumber);
        PlayerPrefs.SetInt(sessionsSinceLastShowKey, sessionsSinceLastShow);
        // Writes the three values together, so the next start reads counters that agree.
        PlayerPrefs.Save();
    }

    private void SetShown(bool shown)
    {
        if (popup) popup!.SetActive(shown);
    }

    /// <summary>Builds the community panel and its manager on a menu canvas (hidden until the manager decides).</summary>
    public static PopupManager Build(Transform canvas)
    {
        var panel = UI.CreateStretched("CommunityPopup", canvas);
        MenuStyle.DimLayer(panel, "Dim");
        var box = UI.Create("Box", panel, Vector2.Zero, new Vector2(960, 460));
        var body = MenuStyle.Panel(box, "Panel", Vector2.Zero);
        ((RectTransform)body.Parent!).Stretch();

        var heading = MenuStyle.Label(body, "Heading", "Join the Mainline community", MenuStyle.HeadingSize, MenuStyle.TextColor, bold: true);
        ((RectTransform)heading.Transform).TopStrip(48, 60);
        var text = MenuStyle.Label(body, "Description",
            "Share your favourite runs, vote on the next locomotive and meet other drivers.",
            MenuStyle.BodySize, MenuStyle.SecondaryText);
        ((RectTransform)text.Transform).TopStrip(128, 130, 80);

        var row = MenuStyle.ButtonRow(body, "Buttons", 44);
        var (later, _) = MenuStyle.SecondaryButton(row, "JoinLater", "Later", new Vector2(340, MenuStyle.ButtonHeight));
        var (join, _) = MenuStyle.PrimaryButton(row, "JoinCommunity", "Join now", new Vector2(340, MenuStyle.ButtonHeight));

        panel.GameObject.SetActive(false);
        // The manager sits on the canvas, not on the panel, so hiding the panel does not switch
        // the manager off. The callback hands it the panel, without which SetShown does nothing.
        var manager = canvas.GameObject.AddComponent<PopupManager>(m => m.popup = panel.GameObject);
        later.OnClick.AddListener(manager.JoinLater);
        join.OnClick.AddListener(manager.JoinCommunity);
        return manager;
    }
}
