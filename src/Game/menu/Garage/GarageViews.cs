/*
 * Keeps the garage and card-list panels in step with the manager, the wallet and the pointer. Each
 * frame a view works out which vehicle is the subject, hands it to the showroom if another one
 * stands there, and rewrites its texts only when the subject changed or it was marked dirty. The
 * manager's Changed event and the coin event do the marking, and are subscribed only while the
 * view is enabled. HoverProbe supplies the pointer state that both views read through
 * GarageView.Hovered.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Menu;
using Mainline.Game.Authoring.Stock;
using oakhaven.CurrencyManager;

/// <summary>The garage panel's read-outs: the two choices, the switches, the route and what stands on the turntable.</summary>
public sealed class GarageView : Behaviour
{
    public CustomModeUiManager? manager;
    public Showroom? showroom;
    public GarageKit.InfoCard? info;
    public GarageScreen.Tile? locomotiveTile;
    public GarageScreen.Tile? coachTile;
    public Image? mixedTrack;
    public Image? roundTrack;
    public Text? modeHint;
    public Text? routeText;
    public Text? playText;
    /// <summary>
    /// Stays -1 until the build is finished; a negative value makes Play skip the route screen.
    /// </summary>
    public int routesIndex = -1;

    /// <summary>
    /// The subject the texts were last written for; null matches no subject and so forces a
    /// refresh.
    /// </summary>
    private StockPicture.Subject? _described;
    private bool _dirty = true;

    /// <summary>
    /// Changes made while the panel was disabled were not heard, so the view treats its texts as
    /// out of date each time it comes back.
    /// </summary>
    protected override void OnEnable()
    {
        if (manager) manager!.Changed += MarkDirty;
        CoinSystem.OnCoinValueChange += CoinsChanged;
        _described = null;
        _dirty = true;
    }

    /// <summary>
    /// Must undo exactly what OnEnable added. The coin event is static and would otherwise go on
    /// calling this view, and each reopening would add another handler.
    /// </summary>
    protected override void OnDisable()
    {
        if (manager) manager!.Changed -= MarkDirty;
        CoinSystem.OnCoinValueChange -= CoinsChanged;
    }

    /// <summary>
    /// Only sets a flag, so several changes within one frame cost a single Refresh at the next
    /// Update.
    /// </summary>
    private void MarkDirty() => _dirty = true;

    private void CoinsChanged(int before, int after, bool raised) => _dirty = true;

    /// <summary>Play, or the route screen when no route has been chosen yet.</summary>
    public void Play()
    {
        var m = manager;
        if (m is null || !m) return;
        // Opens the route screen only if its index is known; with no route and no index the call
        // still goes on to PlayGame.
        if (string.IsNullOrEmpty(m.routeSelection ? m.routeSelection!.routeName : "") && routesIndex >= 0)
        {
            BackButton.instance?.OpenScreen(routesIndex);
            return;
        }
        m.PlayGame();
    }

    protected override void Update()
    {
        var m = manager;
        if (m is null || !m) return;
        var subject = Subject(m);
        // Show is called only on a change, although Update runs each frame. This relies on
        // subjects with the same kind and index comparing equal, as a new one is made each time.
        if (showroom && showroom!.Shown != subject) showroom.Show(subject);
        if (_dirty || _described != subject)
        {
            _dirty = false;
            _described = subject;
            Refresh(m, subject);
        }
    }

    /// <summary>The coach while the coach tile has the pointer or the focus, else the locomotive.</summary>
    private StockPicture.Subject Subject(CustomModeUiManager m)
    {
        // Either sign is enough: while the coach tile has the focus the coach stays on show, even
        // with the pointer on the locomotive tile.
        bool onCoaches = coachTile is not null && (Hovered(coachTile.Button) || UiSystem.Current.Navigation.Focused == coachTile.Button.GameObject);
        if (onCoaches)
        {
            // Takes the last entry of the mixed list, which holds coach indices and not card
            // positions. With nothing picked yet it falls through to the single choice, and then
            // to the first coach card.
            if (m.mixedCoachState && MixedCoachData.mixedCoachData.Count > 0) return new StockPicture.Subject(false, MixedCoachData.mixedCoachData[^1]);
            return new StockPicture.Subject(false, m.ChosenCoach?.coachIndex ?? GarageCards.Coaches[0].Index);
        }
        return new StockPicture.Subject(true, m.ChosenLocomotive?.locomotiveIndex ?? GarageCards.Locomotives[0].Index);
    }

    /// <summary>
    /// A missing button or a button without a probe counts as not hovered.
    /// </summary>
    internal static bool Hovered(Button b) => b && b.GameObject.GetComponent<HoverProbe>() is { Over: true };

    private void Refresh(CustomModeUiManager m, StockPicture.Subject subject)
    {
        if (info is not null) GarageScreen.Describe(info, m, subject);
        if (locomotiveTile is not null)
        {
            var l = m.ChosenLocomotive;
            locomotiveTile.Name.Value = l?.locomotiveName ?? "Choose a locomotive";
            locomotiveTile.Detail.Value = l is null ? "Tap to see them all" : GarageCards.Kind(LocomotiveDesigns.All[l.locomotiveIndex]) + " · " + GarageCards.TopSpeed(LocomotiveDesigns.All[l.locomotiveIndex]);
            locomotiveTile.Picture.Color = l is null ? new Color(1, 1, 1, 0.35f) : Color.White;
        }
        if (coachTile is not null)
        {
            bool chosen = m.mixedCoachState ? MixedCoachData.mixedCoachData.Count > 0 : m.ChosenCoach is not null;
            coachTile.Name.Value = m.mixedCoachState ? "Mixed rake" : m.ChosenCoach?.coachName ?? "Choose coaches";
            coachTile.Detail.Value = GarageScreen.RakeText(m);
            // Dimmed only when a single coach type is wanted and none is chosen; mixed mode keeps
            // full opacity even before the first pick.
            coachTile.Picture.Color = chosen || m.mixedCoachState ? Color.White : new Color(1, 1, 1, 0.35f);
        }
        if (mixedTrack) mixedTrack!.Color = m.mixedCoachState ? MenuStyle.Amber : Color.Hex("#3A4A6B");
        if (roundTrack) roundTrack!.Color = m.roundTripState ? MenuStyle.Amber : Color.Hex("#3A4A6B");
        // Mixed mode is tested first, so its hint is the one shown when both switches are on.
        if (modeHint)
            modeHint!.Value = m.mixedCoachState ? "Ten coaches drawn from your picks" : m.roundTripState ? "At the last station the train turns back" : "One coach type with its generator cars";
        string route = GarageScreen.RouteTitle(m);
        if (routeText) routeText!.Value = route.Length == 0 ? "No route chosen yet" : "Route: " + route;
        // Uses the same condition as Play, an empty route, so the label tells what the press will
        // do.
        if (playText) playText!.Value = route.Length == 0 ? "Choose a route" : "Play";
    }
}

/// <summary>Knows whether the pointer is over its object.</summary>
public sealed class HoverProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public bool Over { get; private set; }

    public void OnPointerEnter(PointerEventData e) => Over = true;

    public void OnPointerExit(PointerEventData e) => Over = false;

    /// <summary>
    /// An object disabled under the pointer may get no exit event; without this reset it could
    /// still count as hovered when shown again.
    /// </summary>
    protected override void OnDisable() => Over = false;
}

/// <summary>A card list's read-outs: each card's price and state, the mixed-pick bar, and the card on the turntable.</summary>
public sealed class CardListView : Behaviour
{
    public CustomModeUiManager? manager;
    public Showroom? showroom;
    public GarageKit.InfoCard? info;
    /// <summary>
    /// Must have the same length and order as the manager's locomotive or coach array, because one
    /// index is used for both.
    /// </summary>
    public GarageKit.StockCard[] cards = Array.Empty<GarageKit.StockCard>();
    public bool locomotives;
    public GameObject? mixedBar;
    public Text? mixedText;

    private StockPicture.Subject? _described;
    /// <summary>
    /// Position of the last card that was hovered or focused. It keeps that card on the turntable
    /// after the pointer leaves, and -1 means none since the list was opened.
    /// </summary>
    private int _last = -1;
    private bool _dirty = true;

    /// <summary>
    /// Adds a probe only where a card has none, so that GetComponent in Hovered has one to find.
    /// </summary>
    protected override void Awake()
    {
        foreach (var c in cards)
            if (c.Button.GameObject.GetComponent<HoverProbe>() is null) c.Button.GameObject.AddComponent<HoverProbe>();
    }

    protected override void OnEnable()
    {
        if (manager) manager!.Changed += MarkDirty;
        CoinSystem.OnCoinValueChange += CoinsChanged;
        _dirty = true;
        _described = null;
        // A reopened list starts from the chosen card again and not from the one last pointed at.
        _last = -1;
    }

    protected override void OnDisable()
    {
        if (manager) manager!.Changed -= MarkDirty;
        CoinSystem.OnCoinValueChange -= CoinsChanged;
    }

    private void MarkDirty() => _dirty = true;

    private void CoinsChanged(int before, int after, bool raised) => _dirty = true;

    protected override void Update()
    {
        var m = manager;
        if (m is null || !m) return;
        // The card under the pointer, else the focused one, else the last of those, else the chosen one.
        var focused = UiSystem.Current.Navigation.Focused;
        for (int i = 0; i < cards.Length; i++)
            if (GarageView.Hovered(cards[i].Button) || focused == cards[i].Button.GameObject) { _last = i; break; }
        int index = _last >= 0 ? _last : Chosen(m);
        // Turns the card position into the design index that subjects carry. The array must not be
        // empty, since Chosen falls back to position 0.
        var subject = locomotives
            ? new StockPicture.Subject(true, m.locomotive[index].locomotiveIndex)
            : new StockPicture.Subject(false, m.coach[index].coachIndex);
        if (showroom && showroom!.Shown != subject) showroom.Show(subject);
        if (_dirty || _described != subject)
        {
            _dirty = false;
            _described = subject;
            Refresh(m, subject);
        }
    }

    /// <summary>
    /// Returns a position in the card array. The previous selection is used only when something is
    /// really chosen; in mixed mode the last pick wins, taken from currentCoachUiIndex because that
    /// holds positions, unlike mixedCoachData.
    /// </summary>
    private int Chosen(CustomModeUiManager m)
    {
        if (locomotives) return m.ChosenLocomotive is not null ? m.previousLocomotiveSelected : 0;
        if (m.mixedCoachState && m.currentCoachUiIndex.Count > 0) return m.currentCoachUiIndex[^1];
        return m.ChosenCoach is not null ? m.previousCoachSelected : 0;
    }

    private void Refresh(CustomModeUiManager m, StockPicture.Subject subject)
    {
        if (info is not null) GarageScreen.Describe(info, m, subject);
        // Goes through all cards and not just the subject's, since a purchase or a change in coins
        // can alter the price colour or state of any of them.
        for (int i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            if (locomotives)
            {
                var l = m.locomotive[i];
                GarageScreen.Status(card, CustomModeUiManager.Owned(l), l.free, m.OwnedForThisVisitOnly(l), l.purchaseAmount);
            }
            else
            {
                var c = m.coach[i];
                GarageScreen.Status(card, CustomModeUiManager.Owned(c), c.free, m.OwnedForThisVisitOnly(c), c.purchaseAmount);
                // In mixed mode the mark, not the outline, says what is picked.
                if (card.Outline) card.Outline.Enabled = !m.mixedCoachState;
            }
        }
        // Null in the locomotive list, which has no such bar; in the coach list it follows the
        // mixed switch.
        if (mixedBar)
        {
            mixedBar!.SetActive(!locomotives && m.mixedCoachState);
            if (mixedText)
            {
                int n = MixedCoachData.mixedCoachData.Count;
                mixedText!.Value = $"Mixed rake: pick {m.minMixedCoahCount} to {m.maxMixedCoachCount} coaches — {n} picked";
            }
        }
    }
}
