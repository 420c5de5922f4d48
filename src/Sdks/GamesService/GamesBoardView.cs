/*
 * Builds the leaderboard or achievements card at once and fills it later, when the client's
 * callback delivers the data. Both static entry points go through Open, which replaces the screen
 * the client already holds and builds the controls before the load is requested, so the callback
 * finds the labels and the row container ready. The client's BoardScreen is the shared record of
 * which screen is up: Open sets it and OnDestroy clears it. The cross and the cancel handler just
 * destroy the game object, so both end in OnDestroy.
 */
using System.Globalization;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Sdks;

/// <summary>
/// The games service's leaderboard and achievements screens: a card of rows over the game, loading first,
/// then the rows, or a line saying they cannot be had. Closed with the cross, Escape or B.
/// </summary>
public sealed class GamesBoardView : Behaviour, ICancelHandler
{
    /// <summary>
    /// Lower than ConsentForm.SortingOrder (30500), so a consent form is drawn over this screen.
    /// </summary>
    public const int SortingOrder = 30300;
    /// <summary>
    /// Passed to LoadScores and also applied with Take when drawing, so a longer answer is still
    /// cut to seven rows.
    /// </summary>
    public const int Rows = 7;
    public const string Loading = "Loading…";
    public const string LeaderboardUnavailable = "The leaderboard cannot be loaded right now.";
    public const string AchievementsUnavailable = "Achievements cannot be loaded right now.";

    private GamesServiceClient _client = null!;
    private RectTransform _list = null!;

    public enum Kind { Leaderboard, Achievements }

    public Kind Showing { get; private set; }
    public Text Heading { get; private set; } = null!;
    public Text Status { get; private set; } = null!;
    public Button Close { get; private set; } = null!;

    /// <summary>The texts of each row shown, top to bottom (what the player reads).</summary>
    public List<string> RowTexts { get; } = new();

    /// <summary>
    /// True once the callback has been handled, including when it brought null and the screen shows
    /// the unavailable line.
    /// </summary>
    public bool Loaded { get; private set; }

    internal static void ShowLeaderboard(GamesServiceClient client, string boardId)
    {
        var view = Open(client, Kind.Leaderboard, "Leaderboard");
        // The player may close the screen before the answer comes; the check on the view drops a
        // late page instead of writing to destroyed labels.
        client.LoadScores(boardId, Rows, page => { if (view) view.ShowBoard(page); });
    }

    internal static void ShowAchievements(GamesServiceClient client)
    {
        var view = Open(client, Kind.Achievements, "Achievements");
        client.LoadAchievements(list => { if (view) view.ShowAchievements(list); });
    }

    private static GamesBoardView Open(GamesServiceClient client, Kind kind, string heading)
    {
        // At most one board screen is recorded per client, so the previous one goes before its
        // successor is created.
        if (client.BoardScreen) Destroy(client.BoardScreen!.GameObject);
        var canvas = SdkStyle.OverlayCanvas("Games" + kind, SortingOrder);
        var view = canvas.GameObject.AddComponent<GamesBoardView>(v => { v._client = client; v.Showing = kind; });
        view.Build(canvas.Transform, kind, heading);
        client.BoardScreen = view;
        return view;
    }

    private void Build(Transform root, Kind kind, string heading)
    {
        var card = SdkStyle.ModalCard(root, new Vector2(1280, 900));
        var disc = U.Create("Badge", card, new Vector2(56, -52), new Vector2(88, 88), new Vector2(0, 1), new Vector2(0, 1));
        disc.AddImage(SdkStyle.Amber, UiSprites.Circle(128)).RaycastTarget = false;
        U.CreateStretched("Glyph", disc, 18).AddImage(SdkStyle.InkDark, kind == Kind.Leaderboard ? SdkIcons.Trophy(64) : SdkIcons.Star(64)).RaycastTarget = false;
        Heading = SdkStyle.Label(card, "Heading", heading, 48, SdkStyle.Ink, new Vector2(168, -58), new Vector2(900, 76), TextAnchor.MiddleLeft, bold: true);
        Heading.SupportRichText = false;
        Close = SdkStyle.CloseButton(card, new Vector2(-28, -28));
        Close.OnClick.AddListener(() => Destroy(GameObject));
        Close.GameObject.AddComponent<DefaultFocus>();
        _list = U.Create("Rows", card);
        _list.AnchorMin = Vector2.Zero;
        _list.AnchorMax = Vector2.One;
        // With the anchors at the card's corners these offsets are insets: 1280 by 900 leaves a
        // list of 1184 by 690, starting 170 below the top to clear the heading.
        _list.OffsetMin = new Vector2(48, 40);
        _list.OffsetMax = new Vector2(-48, -170);
        Status = SdkStyle.Label(card, "Status", Loading, 30, SdkStyle.Secondary, new Vector2(56, -400), new Vector2(1168, 60), TextAnchor.MiddleCenter);
    }

    private void ShowBoard(LeaderboardPage? page)
    {
        Loaded = true;
        if (page is null)
        {
            Status.Value = LeaderboardUnavailable;
            return;
        }
        Heading.Value = page.Title;
        // An empty page returns here with the status line still visible, before page.Me is looked
        // at.
        if (page.Entries.Count == 0)
        {
            Status.Value = "No scores yet. Drive a trip to be the first.";
            return;
        }
        Status.GameObject.SetActive(false);
        // Stays null without a profile; comparing an id with null gives false, so no entry in the
        // loop is then marked as the player's.
        long? myId = _client.Profile?.PlayerId;
        float y = 0;
        foreach (var e in page.Entries.Take(Rows))
        {
            Row(y, e, page.Unit, e.PlayerId == myId);
            // Row height 68 plus a gap of 10; y falls because rows hang from the top of the list.
            y -= 78;
        }
        // A player ranked outside the drawn rows gets an extra row. After seven rows y is -546,
        // and the further 18 puts this one at -564, visibly apart; its lower edge at -632 still
        // fits the list's 690.
        if (page.Me is { } me && !page.Entries.Take(Rows).Any(e => e.PlayerId == me.PlayerId))
        {
            y -= 18;
            Row(y, me, page.Unit, mine: true);
        }
    }

    private void Row(float y, LeaderboardEntry e, string unit, bool mine)
    {
        var row = U.Create("Row" + RowTexts.Count, _list, new Vector2(0, y), new Vector2(0, 68), new Vector2(0, 1), new Vector2(0, 1));
        row.AnchorMax = new Vector2(1, 1);
        // Once the anchors span the list's width, a width of 0 here means exactly as wide as the
        // list.
        row.SizeDelta = new Vector2(0, 68);
        row.AddImage(mine ? SdkStyle.Amber.WithAlpha(0.18f) : SdkStyle.Card, UiSprites.RoundedRect(12), ImageType.Sliced).RaycastTarget = false;
        string rank = e.Rank.ToString(CultureInfo.InvariantCulture);
        // Unit "m" turns 12345 into "12.3 km"; an empty unit gives "12,345" with nothing after it.
        string score = Score(e.Score, unit);
        Cell(row, "Rank", rank, new Vector2(24, 0), 90, e.Rank <= 3 ? SdkStyle.Amber : SdkStyle.Secondary, TextAnchor.MiddleLeft, bold: true);
        Cell(row, "Name", mine ? e.DisplayName + " (you)" : e.DisplayName, new Vector2(130, 0), 700, SdkStyle.Ink, TextAnchor.MiddleLeft, bold: mine);
        var right = Cell(row, "Score", score, new Vector2(-24, 0), 320, SdkStyle.Ink, TextAnchor.MiddleRight, bold: true);
        var rt = (RectTransform)right.Transform;
        // Cell anchors to the left edge; moving anchors and pivot to the right makes the -24 an
        // inset from that side.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
        rt.Pivot = new Vector2(1, 0.5f);
        // Added last, since the row's object name uses the count before it: Row0, then Row1.
        RowTexts.Add($"{rank} {e.DisplayName} {score}");
    }

    /// <summary>Metres read as kilometres with one decimal, other units as whole numbers.</summary>
    public static string Score(long score, string unit) => unit == "m"
        ? (score / 1000.0).ToString("N1", CultureInfo.InvariantCulture) + " km"
        : score.ToString("N0", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");

    private static Text Cell(RectTransform row, string name, string text, Vector2 pos, float width, Color color, TextAnchor align, bool bold)
    {
        var rt = U.Create(name, row, pos, new Vector2(width, 60), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var t = rt.AddText(text, 30, color, align, bold);
        t.RaycastTarget = false;
        // Display names come from players, so markup in them is printed as typed.
        t.SupportRichText = false;
        return t;
    }

    private void ShowAchievements(IReadOnlyList<AchievementState>? list)
    {
        Loaded = true;
        if (list is null)
        {
            Status.Value = AchievementsUnavailable;
            return;
        }
        Status.GameObject.SetActive(false);
        // Counts the full list, not just the rows drawn: ten achievements with four unlocked read
        // "4 of 10" above seven rows.
        int done = list.Count(a => a.Unlocked);
        Heading.Value = string.Create(CultureInfo.InvariantCulture, $"Achievements  {done} of {list.Count}");
        float y = 0;
        foreach (var a in list.Take(Rows))
        {
            var row = U.Create("Row" + RowTexts.Count, _list, new Vector2(0, y), new Vector2(0, 116), new Vector2(0, 1), new Vector2(0, 1));
            row.AnchorMax = new Vector2(1, 1);
            row.SizeDelta = new Vector2(0, 116);
            row.AddImage(SdkStyle.Card, UiSprites.RoundedRect(12), ImageType.Sliced).RaycastTarget = false;
            var icon = U.Create("Icon", row, new Vector2(24, 0), new Vector2(76, 76), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            icon.AddImage(a.Unlocked ? SdkStyle.Amber : Color.Hex("#2A3B5E"), UiSprites.Circle(128)).RaycastTarget = false;
            U.CreateStretched("Glyph", icon, 16).AddImage(a.Unlocked ? SdkStyle.InkDark : SdkStyle.Secondary, a.Unlocked ? SdkIcons.Star(64) : SdkIcons.Padlock(64)).RaycastTarget = false;
            var title = SdkStyle.Label(row, "Title", a.Title, 32, a.Unlocked ? SdkStyle.Ink : SdkStyle.Secondary, new Vector2(124, -14), new Vector2(760, 44), TextAnchor.MiddleLeft, bold: true);
            title.SupportRichText = false;
            var desc = SdkStyle.Label(row, "Description", a.Description, 24, SdkStyle.Secondary, new Vector2(124, -60), new Vector2(760, 40), TextAnchor.MiddleLeft);
            desc.SupportRichText = false;
            // An unlocked achievement without a time reads just "Unlocked"; with one, the day is
            // printed as stored, with no conversion to local time.
            string when = a.Unlocked ? a.UnlockedUtc is { } t ? "Unlocked " + t.ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "Unlocked" : "Locked";
            var state = SdkStyle.Label(row, "State", when, 24, a.Unlocked ? SdkStyle.Success : SdkStyle.Secondary, new Vector2(-24, 0), new Vector2(380, 40), TextAnchor.MiddleRight, bold: a.Unlocked);
            var srt = (RectTransform)state.Transform;
            srt.AnchorMin = srt.AnchorMax = new Vector2(1, 0.5f);
            srt.Pivot = new Vector2(1, 0.5f);
            // Set again after the anchors and pivot have moved, so that the offset counts from the
            // row's right edge and vertical middle.
            srt.AnchoredPosition = new Vector2(-24, 0);
            RowTexts.Add($"{a.Title} {when}");
            y -= 128;
        }
    }

    public void OnCancel(BaseEventData e) => Destroy(GameObject);

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a replaced screen cannot wipe
        // out the record of its successor.
        if (_client?.BoardScreen == this) _client.BoardScreen = null;
    }
}
