using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using Mainline.Tween;
using oakhaven.CurrencyManager;
using oakhavenstudio.AD;
using oakhavenstudio.custommode.SelectionApi;
using oakhavenstudio.UiDilouge;
using oakhavenstudio.Utils.UsefullAPI;

/// <summary>
/// The garage: the player chooses the locomotive and the coaches of the next run on the chosen route,
/// unlocks cards with coins or a rewarded video, switches the mixed-coach and round-trip modes and
/// presses Play. It writes the run selection, keeps the purchases in the preference store and in
/// <see cref="localSavedData"/>, tells the bundle manager which downloadable livery each chosen card
/// needs, and when the liveries are ready hands the route to the loading screen.
/// </summary>
public sealed partial class CustomModeUiManager : Behaviour
{
    public const string UnlockHeading = "Do you want to unlock?";
    public const string UnlockLocomotiveText = "To unlock {0}, you need <b>{1}</b> coins. To proceed with your purchase, click the Buy button to unlock this locomotive.";
    public const string UnlockCoachText = "To unlock {0}, you need <b>{1}</b> coins. To proceed with your purchase, click the Buy button to unlock this coach.";
    public const string BuyText = "Buy";
    public const string WatchAdsText = "Watch Ads To Unlock";
    public const string SelectLocomotiveToast = "Please select a locomotive to proceed.";
    public const string MixedTooFewToast = "Mixed coach selection is active. Please select at least 2 coaches.";
    public const string SelectCoachToast = "Please select one coach to proceed.";
    public const string MixedLimitToast = "You can only select up to {0} mixed coaches";
    public const string MixedOnToast = "Mixed Coach Mode Is On";
    public const string MixedOffToast = "Mixed Coach Mode Is Off";
    public const string RoundTripOnToast = "Round Trip Mode Is On";
    public const string RoundTripOffToast = "Round Trip Mode Is Off";
    public const string FailedToast = "Failed";
    /// <summary>Knob positions of the two switches and how long the knob takes.</summary>
    public const float KnobOffX = -20f, KnobOnX = 33.5f, KnobSeconds = 0.5f;
    /// <summary>Coaches of a single-type rake chosen in the garage.</summary>
    public const int GarageCoachLimit = 8;

    public Image? selectedLocomotiveImage;
    public Image? selectedCoachImage;
    public bool isLocomotiveSelected;
    public bool isCoachSelected;
    public LocomotiveDataController[] locomotive = Array.Empty<LocomotiveDataController>();
    public CoachDataController[] coach = Array.Empty<CoachDataController>();
    public RectTransform? mixedCoachToggleOn;
    public bool mixedCoachState;
    public RectTransform? roundTripToggleOn;
    public bool roundTripState;
    public CoachType coachType = CoachType.None;
    public int minMixedCoahCount = 2;
    public int maxMixedCoachCount = 5;
    public Sprite? mixedCoachPoster;
    public Sprite? selected;
    public Sprite? unSelected;
    public List<int> currentCoachUiIndex = new();
    public RouteSelection? routeSelection;
    public int currentMixedCoachCount;
    public bool firstMixedCoachSelect;
    public int previousLocomotiveSelected;
    public int previousCoachSelected;
    public LocomotiveDataController? _locomotive;
    public CoachDataController? _coach;
    public GameSavedData localSavedData = new();

    /// <summary>What a rewarded video started by the garage runs when it has been watched to the end.</summary>
    public static Action? rewardCompletionAction;

    /// <summary>Raised at the end of an accepted Play press.</summary>
    public static event Action? OnboardingComplete;

    public static CustomModeUiManager? instance { get; private set; }

    /// <summary>Raised when what the garage shows may have changed (choices, purchases, modes); the screen redraws.</summary>
    public event Action? Changed;

    /// <summary>Ad-unlocked cards: owned for this visit to the menu only.</summary>
    private readonly HashSet<object> _unlockedForVisit = new(ReferenceEqualityComparer.Instance);

    // A route load has been asked for; a second success (a second Play, a late event) must not load it again.
    private bool _loadRequested;

    [ProcessReset]
    private static void ResetProcess()
    {
        instance = null;
        rewardCompletionAction = null;
        OnboardingComplete = null;
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this && instance)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        fetchLocomotivePurchaseData();
        fetchCoachPurchaseData();
        // A garage starts with no mixed selection and both modes off.
        MixedCoachData.mixedCoachData.Clear();
        CustomModeSelectionApi.MixedCoachMode = false;
        CustomModeSelectionApi.RoundTripMode = false;
        RaiseChanged();
    }

    protected override void OnEnable()
    {
        AssetBundleManager.OnSuccess += Success;
        AssetBundleManager.OnFailed += Failed;
        CloudSyncEnabled();
    }

    protected override void OnDisable()
    {
        AssetBundleManager.OnSuccess -= Success;
        AssetBundleManager.OnFailed -= Failed;
        CloudSyncDisabled();
    }

    // ----- what the screen reads -----

    /// <summary>The locomotive card whose locomotive the run selection holds, once one has been chosen.</summary>
    public LocomotiveDataController? ChosenLocomotive =>
        isLocomotiveSelected && previousLocomotiveSelected >= 0 && previousLocomotiveSelected < locomotive.Length ? locomotive[previousLocomotiveSelected] : null;

    public CoachDataController? ChosenCoach =>
        isCoachSelected && previousCoachSelected >= 0 && previousCoachSelected < coach.Length ? coach[previousCoachSelected] : null;

    public static bool Owned(LocomotiveDataController l) => l.buy || l.free;

    public static bool Owned(CoachDataController c) => c.buy || c.free;

    /// <summary>Unlocked by a video: owned until the menu is loaded again.</summary>
    public bool OwnedForThisVisitOnly(object card) => _unlockedForVisit.Contains(card);

    /// <summary>The coach is part of the mixed selection.</summary>
    public bool InMixedSelection(CoachDataController c) => MixedCoachData.mixedCoachData.Contains(c.coachIndex);

    /// <summary>A card's picture has been drawn: the previews of the chosen cards take theirs.</summary>
    public void PictureReady()
    {
        if (selectedLocomotiveImage && ChosenLocomotive is { } l) selectedLocomotiveImage!.Sprite = l.locomotiveImage;
        if (selectedCoachImage && !mixedCoachState && ChosenCoach is { } c) selectedCoachImage!.Sprite = c.coachImage;
        if (selectedCoachImage && mixedCoachState && MixedCoachData.mixedCoachData.Count > 0) selectedCoachImage!.Sprite = mixedCoachPoster;
        RaiseChanged();
    }

    // ----- restoring purchases -----

    public void fetchLocomotivePurchaseData()
    {
        foreach (var l in locomotive)
        {
            if (l.free || !PlayerPrefs.HasKey(Key(l.locomotiveId))) continue;
            if (l.lockImage) l.lockImage!.SetActive(false);
            l.buy = true;
            if (!localSavedData.inventory.locomotivesIndex.Contains(l.locomotiveId)) localSavedData.inventory.locomotivesIndex.Add(l.locomotiveId);
        }
    }

    public void fetchCoachPurchaseData()
    {
        foreach (var c in coach)
        {
            if (c.free || !PlayerPrefs.HasKey(Key(c.coachId))) continue;
            if (c.lockImage) c.lockImage!.SetActive(false);
            c.buy = true;
            if (!localSavedData.inventory.coachesIndex.Contains(c.coachId)) localSavedData.inventory.coachesIndex.Add(c.coachId);
        }
    }

    private static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);

    // ----- locomotives -----

    public void SelectLocomotive(int index)
    {
        if (index < 0 || index >= locomotive.Length) return;
        var l = _locomotive = locomotive[index];
        if (l.requiredAssetBundle) AssetBundleManager.instance?.SelectLocomotiveBundle(l.bundleIndex);
        if (Owned(l))
        {
            ChooseLocomotive(index);
            BackButton.instance?.OnBackButtonPress();
            return;
        }
        DilougeBox.Show(UnlockHeading, string.Format(CultureInfo.InvariantCulture, UnlockLocomotiveText, l.locomotiveName, l.purchaseAmount),
            BuyText, WatchAdsText, () => BuyLocomotive(l), () => UnlockLocomotiveWithAd(l), cancleBtn: true);
    }

    /// <summary>Makes the card the run's locomotive and the one the garage shows.</summary>
    private void ChooseLocomotive(int index)
    {
        var l = locomotive[index];
        CustomModeSelectionApi.currentLocomotive = l.locomotiveIndex;
        if (previousLocomotiveSelected >= 0 && previousLocomotiveSelected < locomotive.Length && locomotive[previousLocomotiveSelected].currentSelectedLocomotive is { } before && before)
            before.Sprite = unSelected;
        if (l.currentSelectedLocomotive) l.currentSelectedLocomotive!.Sprite = selected;
        previousLocomotiveSelected = index;
        if (selectedLocomotiveImage) selectedLocomotiveImage!.Sprite = l.locomotiveImage;
        isLocomotiveSelected = true;
        RaiseChanged();
    }

    public void BuyLocomotive(LocomotiveDataController l)
    {
        if (CoinSystem.Instance is not { } wallet || !wallet.DecreaseBalance(l.purchaseAmount)) return;
        AnalyticsLog.LogEvent("locomotive_Purchased", "locomotive_Purchasedata", l.locomotiveName);
        if (l.lockImage) l.lockImage!.SetActive(false);
        l.buy = true;
        _unlockedForVisit.Remove(l);
        PlayerPrefs.SetInt(Key(l.locomotiveId), 1);
        PlayerPrefs.Save();
        // The bought locomotive is the run's: the garage shows it as the chosen one too.
        ChooseLocomotive(Array.IndexOf(locomotive, l));
        if (!localSavedData.inventory.locomotivesIndex.Contains(l.locomotiveId)) localSavedData.inventory.locomotivesIndex.Add(l.locomotiveId);
        CloudUpdateAfterLocomotivePurchase(l.locomotiveId);
    }

    public void UnlockLocomotiveWithAd(LocomotiveDataController l) => showAds(() =>
    {
        AnalyticsLog.LogEvent("locomotive_Purchased", "locomotive_Purchase_Ads", l.locomotiveName);
        if (l.lockImage) l.lockImage!.SetActive(false);
        l.buy = true;
        _unlockedForVisit.Add(l);
        // Unlocked for this visit only: nothing is stored; the player taps the card to choose it.
        CustomModeSelectionApi.currentLocomotive = l.locomotiveIndex;
        if (isLocomotiveSelected && ChosenLocomotive is { } shown && shown != l) ChooseLocomotive(Array.IndexOf(locomotive, l));
        RaiseChanged();
    });

    // ----- coaches -----

    public void SelectCoach(int index)
    {
        if (index < 0 || index >= coach.Length) return;
        var c = _coach = coach[index];
        if (c.requiredAssetBundle) AssetBundleManager.instance?.SelectCoachBundle(c.bundleIndex);
        if (Owned(c))
        {
            if (mixedCoachState)
            {
                SelectMixedCoach(c);
                return;
            }
            ChooseCoach(index);
            BackButton.instance?.OnBackButtonPress();
            return;
        }
        DilougeBox.Show(UnlockHeading, string.Format(CultureInfo.InvariantCulture, UnlockCoachText, c.coachName, c.purchaseAmount),
            BuyText, WatchAdsText, () => BuyCoach(c), () => UnlockCoachWithAd(c), cancleBtn: true);
    }

    private void ChooseCoach(int index)
    {
        var c = coach[index];
        isCoachSelected = true;
        if (selectedCoachImage) selectedCoachImage!.Sprite = c.coachImage;
        if (previousCoachSelected >= 0 && previousCoachSelected < coach.Length && coach[previousCoachSelected].currentSelectedCoach is { } before && before)
            before.Sprite = unSelected;
        if (c.currentSelectedCoach) c.currentSelectedCoach!.Sprite = selected;
        previousCoachSelected = index;
        configCoachSelection(c);
        RaiseChanged();
    }

    /// <summary>Writes the single-type rake of the coach: its generator cars, the coach and eight of them.</summary>
    public void configCoachSelection(CoachDataController c)
    {
        if (c.hasGeneratorCar)
        {
            CustomModeSelectionApi.GeneratorCarAvailable = true;
            CustomModeSelectionApi.currentGeneratorCar = c.generatorCarIndex;
        }
        else CustomModeSelectionApi.GeneratorCarAvailable = false;
        CustomModeSelectionApi.currentCoach = c.coachIndex;
        CustomModeSelectionApi.coachLimit = GarageCoachLimit;
    }

    public void BuyCoach(CoachDataController c)
    {
        if (CoinSystem.Instance is not { } wallet || !wallet.DecreaseBalance(c.purchaseAmount)) return;
        AnalyticsLog.LogEvent("coach_Purchased", "coach_Purchasedata", c.coachName);
        c.buy = true;
        _unlockedForVisit.Remove(c);
        if (c.lockImage) c.lockImage!.SetActive(false);
        PlayerPrefs.SetInt(Key(c.coachId), 1);
        PlayerPrefs.Save();
        ChooseCoach(Array.IndexOf(coach, c));
        if (!localSavedData.inventory.coachesIndex.Contains(c.coachId)) localSavedData.inventory.coachesIndex.Add(c.coachId);
        CloudUpdateAfterCoachPurchase(c.coachId);
    }

    public void UnlockCoachWithAd(CoachDataController c) => showAds(() =>
    {
        AnalyticsLog.LogEvent("coach_Purchased", "coach_Purchase_Ads", c.coachName);
        c.buy = true;
        _unlockedForVisit.Add(c);
        if (c.lockImage) c.lockImage!.SetActive(false);
        if (selectedCoachImage) selectedCoachImage!.Sprite = c.coachImage;
        configCoachSelection(c);
        // The rake written is this coach's: when a coach was already chosen, the garage shows this one instead.
        if (isCoachSelected) ChooseCoach(Array.IndexOf(coach, c));
        RaiseChanged();
    });

    // ----- mixed rakes -----

    public void SelectMixedCoach(CoachDataController c)
    {
        if (selectedCoachImage) selectedCoachImage!.Sprite = mixedCoachPoster;
        if (!firstMixedCoachSelect)
        {
            firstMixedCoachSelect = true;
            coachType = c.coachType;
            if (c.Selected) c.Selected!.SetActive(true);
            MixedCoachData.mixedCoachData.Add(c.coachIndex);
            currentCoachUiIndex.Add(c.currentCoachIndex);
            currentMixedCoachCount++;
        }
        else SelectCoachByCategory(c);
        Handheld.Vibrate();
        RaiseChanged();
    }

    private void SelectCoachByCategory(CoachDataController c)
    {
        var list = MixedCoachData.mixedCoachData;
        int at = list.IndexOf(c.coachIndex);
        if (at >= 0)
        {
            list.RemoveAt(at);
            int ui = currentCoachUiIndex.IndexOf(c.currentCoachIndex);
            if (ui >= 0) currentCoachUiIndex.RemoveAt(ui);
            if (c.Selected) c.Selected!.SetActive(false);
            currentMixedCoachCount--;
        }
        else if (currentMixedCoachCount >= maxMixedCoachCount)
        {
            Toast.Show(string.Format(CultureInfo.InvariantCulture, MixedLimitToast, maxMixedCoachCount));
            return;
        }
        else
        {
            list.Add(c.coachIndex);
            currentCoachUiIndex.Add(c.currentCoachIndex);
            if (c.Selected) c.Selected!.SetActive(true);
            currentMixedCoachCount++;
        }
        if (currentMixedCoachCount == 0)
        {
            coachType = CoachType.None;
            firstMixedCoachSelect = false;
        }
    }

    public void toggleMixedCoachMode()
    {
        if (mixedCoachState)
        {
            mixedCoachState = false;
            CustomModeSelectionApi.MixedCoachMode = false;
            MoveKnob(mixedCoachToggleOn, KnobOffX);
            clearMixedCoachData(coach);
            // Back to the single-type rake, if one was chosen.
            if (selectedCoachImage && ChosenCoach is { } chosen) selectedCoachImage!.Sprite = chosen.coachImage;
            Toast.Show(MixedOffToast);
        }
        else
        {
            mixedCoachState = true;
            CustomModeSelectionApi.MixedCoachMode = true;
            MoveKnob(mixedCoachToggleOn, KnobOnX);
            Toast.Show(MixedOnToast);
        }
        RaiseChanged();
    }

    public void clearMixedCoachData(CoachDataController[] cards)
    {
        var list = MixedCoachData.mixedCoachData;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < currentCoachUiIndex.Count)
            {
                int card = currentCoachUiIndex[i];
                if (card >= 0 && card < cards.Length && cards[card].Selected is { } mark && mark) mark.SetActive(false);
                currentCoachUiIndex.RemoveAt(i);
            }
            list.RemoveAt(i);
        }
        // Marks whose place in the parallel list was lost still go.
        currentCoachUiIndex.Clear();
        firstMixedCoachSelect = false;
        coachType = CoachType.None;
        currentMixedCoachCount = 0;
    }

    public void toggleRoundTripMode()
    {
        roundTripState = !roundTripState;
        CustomModeSelectionApi.RoundTripMode = roundTripState;
        MoveKnob(roundTripToggleOn, roundTripState ? KnobOnX : KnobOffX);
        Toast.Show(roundTripState ? RoundTripOnToast : RoundTripOffToast);
        Handheld.Vibrate();
        RaiseChanged();
    }

    private static void MoveKnob(RectTransform? knob, float x)
    {
        if (knob is null || !knob) return;
        Tweens.Kill(knob);
        knob.TweenAnchorPosX(x, KnobSeconds);
    }

    // ----- play -----

    public void PlayGame()
    {
        if (!isLocomotiveSelected)
        {
            Toast.Show(SelectLocomotiveToast);
            return;
        }
        if (mixedCoachState && MixedCoachData.mixedCoachData.Count < minMixedCoahCount)
        {
            Toast.Show(MixedTooFewToast);
            return;
        }
        if (!mixedCoachState && !isCoachSelected)
        {
            Toast.Show(SelectCoachToast);
            return;
        }
        _loadRequested = false;
        var overlay = Popup<Ads>.Setup();
        if (overlay is null) PrepareRun();
        else overlay.ShowRewardedAd(PrepareRun);
        PlayerStats.SetCurrentSession = 1;
        OnboardingComplete?.Invoke();
    }

    /// <summary>
    /// After the Play press's advertisement: the liveries the chosen cards need are checked, fetched and
    /// put on the models; the route loads on their success.
    /// </summary>
    private void PrepareRun()
    {
        // A garage run is a free run, whatever the last run was.
        CustomModeSelectionApi.Mission = false;
        if (AssetBundleManager.instance is { } manager && manager) manager.ValidateBundles();
        else Success();
    }

    /// <summary>The liveries are on the models: the route loads.</summary>
    public void Success()
    {
        if (_loadRequested) return;
        string route = routeSelection ? routeSelection!.routeName : "";
        if (string.IsNullOrEmpty(route))
        {
            Debug.LogWarning("The garage has no route to load");
            return;
        }
        _loadRequested = true;
        LoadingScreen.Load(route);
    }

    public void Failed() => Toast.Show(FailedToast);

    // ----- rewarded videos -----

    /// <summary>Shows a rewarded video when one is ready; <paramref name="onComplete"/> runs only if it is watched to the end.</summary>
    public void showAds(Action onComplete)
    {
        var ads = UsefulApi.RewardedAds;
        if (!ads.IsRewardedAvailable()) return;
        rewardCompletionAction = onComplete;
        AudioManager.instance?.StopBackgroundMusic();
        ads.ShowRewarded(completeReward);
    }

    public void completeReward(bool completed)
    {
        AudioManager.instance?.StartPlayBackgroundMusic();
        var action = rewardCompletionAction;
        rewardCompletionAction = null;
        if (completed) action?.Invoke();
    }

    // ----- the medium rectangle -----

    public void ShowMREC_AD()
    {
        if (AdsConfig.Instance is not { } config || config.NetBannerState != 1) return;
        Debug.Log("ShowingBanner ");
        AdPlacements.GarageShowRectangle();
    }

    public void HideMREC_AD()
    {
        if (AdsConfig.Instance is not { } config || config.NetBannerState != 1) return;
        AdPlacements.GarageHideRectangle();
    }

    // ----- the cloud copy of the purchases -----

    /// <summary>Where the cloud copy of the saved game learns of a coin purchase (written with the cloud sync).</summary>
    partial void CloudUpdateAfterLocomotivePurchase(int locomotiveId);

    partial void CloudUpdateAfterCoachPurchase(int coachId);

    private void RaiseChanged()
    {
        try { Changed?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
