/*
 * Runs the upgrade purchases of one locomotive at a time, held in currentTrainUpgrade, which the
 * display methods and both purchase methods read. Start replaces the configured values with stored
 * ones, picks the locomotive, fills the screen, wires the buttons and begins the camera sway. A
 * purchase goes from button to dialog, then to the wallet, the locomotive's value, storage and
 * finally Refresh. UpdateEngineInfoUi must run after each change of locomotive or value, because
 * it computes the prices that the purchase callbacks charge as well as the texts.
 */
using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhaven.CurrencyManager;
using oakhavenstudio.UiDilouge;

#pragma warning disable CS8981 // the screen keeps its lower-case name

/// <summary>
/// The upgrade screen: the player spends coins to raise a locomotive's top speed and its brakes' deceleration
/// in fixed steps up to a maximum. One locomotive stands in a slowly swaying camera, with two bars, the
/// reached and highest values and the price of the next step, which rises with every step. The reached values
/// are stored per locomotive ("3Speed", "3Break"); the route scene applies them to the next run.
/// </summary>
public sealed class trainUpgrade : Behaviour
{
    public const string UpgradeHeading = "Do you want to upgrade?";
    public const string ContinueText = "Continue";
    public const float BarSeconds = 1.9f;
    /// <summary>
    /// The base price applies only at a reached value of 0, so a locomotive that starts at 100 of
    /// 160 pays 3500 for its first engine step, not 1000.
    /// </summary>
    public const int EngineBasePrice = 1000, EngineTopPrice = 5000;
    public const int BreakBasePrice = 900, BreakTopPrice = 4000;

    public trainUpgradeData[] trainUpgradeData = Array.Empty<trainUpgradeData>();
    public Text? engineName;
    public Text? jobType;
    public Text? powerType;
    public Text? topSpeed;
    public Text? engineUpgradeCost;
    public Text? breakUpgradeCost;
    public Text? topSpeedValue;
    public Text? breakDeaccelerateValue;
    public Text? fullyUpgradeDescription;
    public Button? engineUpgradeBtn;
    public Button? breakUpgradeBtn;
    public GameObject? engineUpgradeContainer;
    public GameObject? breakUpgradeContainer;
    public GameObject? fullyUpgraded;
    public Image? engineSpeed;
    public Image? breakSlider;
    public Transform? cameraTransform;
    public float moveDistanceZ = 20f;
    public float animationDuration = 1.9f;
    public Color selectedColor = Color.Hex("#FFC400");
    public Color unSelectedColor = Color.Hex("#1E2C4A");
    public int currentSelectedLocomotive;
    /// <summary>
    /// Both prices are written by UpdateEngineInfoUi and read when the player confirms, so the
    /// amount charged is the one last computed for display.
    /// </summary>
    public int currentEngineUpgradePrice;
    public int currentBreakUpgradePrice;
    public trainUpgradeData? currentTrainUpgrade;

    /// <summary>Raised after the texts changed (the screen's selector labels follow).</summary>
    public event Action? Refreshed;

    /// <summary>
    /// Non-null exactly while a sway is running; only then does _swayFromZ hold the resting Z to go
    /// back to.
    /// </summary>
    private Tweener? _sway;
    private float _swayFromZ;

    /// <summary>The price of the next step: from the base price at nothing reached to the top price at the maximum, rounded half to even.</summary>
    public static int CalculateUpgradePrice(float currentState, float maxUpgrade, int basePrice, int maxUpgradePrice)
    {
        // A maximum of 0 counts as fully reached, which avoids dividing by zero. For 110 of 160, t
        // is 0.6875 and the engine price is 1000 + 4000 * 0.6875 = 3750.
        float t = maxUpgrade == 0f ? 1f : Math.Clamp(currentState / maxUpgrade, 0f, 1f);
        // Clamp lets NaN through, so it is caught here before it can reach the cast to int.
        if (float.IsNaN(t)) t = 1f;
        float price = basePrice + (maxUpgradePrice - basePrice) * t;
        return (int)MathF.Round(price, MidpointRounding.ToEven);
    }

    protected override void Start()
    {
        // With no locomotives currentTrainUpgrade stays null, and the display and purchase methods
        // return early on that.
        if (trainUpgradeData.Length == 0) return;
        currentTrainUpgrade = trainUpgradeData[0];
        foreach (var r in trainUpgradeData)
        {
            // Stored values must be in place before the display calls below, which compute bars
            // and prices from them. One above the maximum is kept as it is: bar and price clamp
            // it, and toggleUpgradeState counts it as finished.
            if (Stored(r.SpeedKey) is { } speed) r.currentTopSpeed = speed;
            if (Stored(r.BreakKey) is { } brake) r.currentDeaccelerate = brake;
        }
        for (int i = 0; i < trainUpgradeData.Length; i++)
        {
            var r = trainUpgradeData[i];
            if (r.locomotiveObj) r.locomotiveObj!.GameObject.SetActive(i == currentSelectedLocomotive);
            if (r.locomotiveButton) r.locomotiveButton!.Color = i == currentSelectedLocomotive ? selectedColor : unSelectedColor;
        }
        currentTrainUpgrade = trainUpgradeData[Math.Clamp(currentSelectedLocomotive, 0, trainUpgradeData.Length - 1)];
        UpdateUpgradePannelUi();
        UpdateEngineInfoUi();
        toggleUpgradeState();
        AddEventsInButton();
        BeginSway();
    }

    /// <summary>
    /// Before Start has picked a locomotive this does nothing, and Start begins the sway itself;
    /// later enables restart what OnDisable stopped.
    /// </summary>
    protected override void OnEnable()
    {
        // The camera is shared with the garage: the sway runs only while this screen is up.
        if (currentTrainUpgrade is not null) BeginSway();
    }

    protected override void OnDisable() => StopSway();

    /// <summary>A stored value the screen can show: a finite, non-negative float; anything else is ignored (the locomotive's own value applies).</summary>
    private static float? Stored(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        float a = PlayerPrefs.GetFloat(key, -1f);
        // The two reads use different defaults, so if GetFloat falls back to its default although
        // the key exists, they give -1 and 1 and the value is rejected. A real value reads the
        // same twice.
        if (a != PlayerPrefs.GetFloat(key, 1f) || !float.IsFinite(a) || a < 0f)
        {
            Debug.LogWarning($"Upgrade \"{key}\" is not a usable value; the screen shows the locomotive's own value");
            return null;
        }
        return a;
    }

    private void BeginSway()
    {
        if (cameraTransform is null || !cameraTransform || animationDuration <= 0f) return;
        // Must come before the Z is read: it puts a swaying camera back to rest. Otherwise a
        // restart at Z 12 of a 0 to 20 sway would swing from 12 to 32, drifting further with each
        // restart.
        StopSway();
        _swayFromZ = cameraTransform.Position.Z;
        var cam = cameraTransform;
        // Runs back and forth without end, in real time, until StopSway kills it; the target set
        // here is what Tweens.Kill(this) finds it by.
        _sway = Tweens.To(() => cam.Position.Z, z => cam.Position = cam.Position with { Z = z }, _swayFromZ + moveDistanceZ, animationDuration)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetRealTime().SetTarget(this);
    }

    /// <summary>
    /// Without a running sway this returns at once, so a repeated call cannot write an outdated Z
    /// to the camera. The tween is killed before the Z is restored so that it cannot move the
    /// camera again.
    /// </summary>
    private void StopSway()
    {
        if (_sway is null) return;
        Tweens.Kill(this);
        _sway = null;
        if (cameraTransform is not null && cameraTransform) cameraTransform.Position = cameraTransform.Position with { Z = _swayFromZ };
    }

    public void UpdateUpgradePannelUi()
    {
        var r = currentTrainUpgrade;
        if (r is null) return;
        // A maximum of 0 shows a full bar, in line with CalculateUpgradePrice and
        // toggleUpgradeState, which also treat it as finished.
        Bar(engineSpeed, r.maxTopSpeed == 0f ? 1f : r.currentTopSpeed / r.maxTopSpeed);
        Bar(breakSlider, r.maxDeaccelerate == 0f ? 1f : r.currentDeaccelerate / r.maxDeaccelerate);
    }

    private void Bar(Image? bar, float to)
    {
        if (bar is null || !bar) return;
        // Ends the bar's earlier animation first, so that two quick updates don't leave two tweens
        // driving the same fill.
        Tweens.Kill(bar);
        bar.TweenFillAmount(Math.Clamp(to, 0f, 1f), BarSeconds).SetEase(Ease.OutExpo).SetTarget(bar);
    }

    public void UpdateEngineInfoUi()
    {
        var r = currentTrainUpgrade;
        if (r is null) return;
        if (jobType) jobType!.Value = r.jobType;
        if (powerType) powerType!.Value = r.powerType;
        if (topSpeed) topSpeed!.Value = r.topSpeed;
        if (engineName) engineName!.Value = r.locomotiveName;
        currentEngineUpgradePrice = CalculateUpgradePrice(r.currentTopSpeed, r.maxTopSpeed, EngineBasePrice, EngineTopPrice);
        currentBreakUpgradePrice = CalculateUpgradePrice(r.currentDeaccelerate, r.maxDeaccelerate, BreakBasePrice, BreakTopPrice);
        if (engineUpgradeCost) engineUpgradeCost!.Value = currentEngineUpgradePrice.ToString(CultureInfo.InvariantCulture);
        if (breakUpgradeCost) breakUpgradeCost!.Value = currentBreakUpgradePrice.ToString(CultureInfo.InvariantCulture);
        if (topSpeedValue) topSpeedValue!.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", r.currentTopSpeed, r.maxTopSpeed);
        if (breakDeaccelerateValue) breakDeaccelerateValue!.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", r.currentDeaccelerate, r.maxDeaccelerate);
        // A failing subscriber is only logged, because callers still have work to do after this:
        // Start, for one, has yet to set the containers, wire the buttons and begin the sway.
        try { Refreshed?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void toggleUpgradeState()
    {
        var r = currentTrainUpgrade;
        if (r is null) return;
        // Each side is judged on its own: at 160 of 160 speed and 5 of 10 braking only the brake
        // container shows. The fully upgraded panel needs both sides finished.
        bool engineLeft = r.currentTopSpeed < r.maxTopSpeed, brakeLeft = r.currentDeaccelerate < r.maxDeaccelerate;
        if (engineLeft || brakeLeft)
        {
            if (engineUpgradeContainer) engineUpgradeContainer!.SetActive(engineLeft);
            if (breakUpgradeContainer) breakUpgradeContainer!.SetActive(brakeLeft);
            if (fullyUpgraded) fullyUpgraded!.SetActive(false);
            return;
        }
        if (engineUpgradeContainer) engineUpgradeContainer!.SetActive(false);
        if (breakUpgradeContainer) breakUpgradeContainer!.SetActive(false);
        if (fullyUpgradeDescription) fullyUpgradeDescription!.Value = r.locomotiveName + " Locomotive is fully upgraded.";
        if (fullyUpgraded) fullyUpgraded!.SetActive(true);
    }

    public void AddEventsInButton()
    {
        if (engineUpgradeBtn)
        {
            // Cleared first because selectLocomotive calls this again on each change; otherwise
            // one click would open a dialog for every earlier call. Listeners added to these
            // buttons elsewhere are dropped too.
            engineUpgradeBtn!.OnClick.RemoveAllListeners();
            engineUpgradeBtn.OnClick.AddListener(UpgradeEngine);
        }
        if (breakUpgradeBtn)
        {
            breakUpgradeBtn!.OnClick.RemoveAllListeners();
            breakUpgradeBtn.OnClick.AddListener(UpgradeBreak);
        }
    }

    public void selectLocomotive(int index)
    {
        // Choosing the current locomotive again or an index outside the array does nothing, not
        // even the click sound.
        if (index == currentSelectedLocomotive || index < 0 || index >= trainUpgradeData.Length) return;
        var previous = trainUpgradeData[Math.Clamp(currentSelectedLocomotive, 0, trainUpgradeData.Length - 1)];
        currentTrainUpgrade = trainUpgradeData[index];
        if (previous.locomotiveObj) previous.locomotiveObj!.GameObject.SetActive(false);
        if (currentTrainUpgrade.locomotiveObj) currentTrainUpgrade.locomotiveObj!.GameObject.SetActive(true);
        Click();
        if (previous.locomotiveButton) previous.locomotiveButton!.Color = unSelectedColor;
        if (currentTrainUpgrade.locomotiveButton) currentTrainUpgrade.locomotiveButton!.Color = selectedColor;
        UpdateEngineInfoUi();
        UpdateUpgradePannelUi();
        AddEventsInButton();
        toggleUpgradeState();
        currentSelectedLocomotive = index;
    }

    /// <summary>
    /// The click only opens the dialog; paying and raising happen in the callback, for the
    /// locomotive that was current when the dialog opened.
    /// </summary>
    public void UpgradeEngine()
    {
        Click();
        var r = currentTrainUpgrade;
        if (r is null) return;
        DilougeBox.Show(UpgradeHeading, "Do you want to upgrade the " + r.locomotiveName + " engine speed", ContinueText, () =>
        {
            // At its maximum there is nothing left to buy.
            if (r.currentTopSpeed >= r.maxTopSpeed) return;
            // Payment comes before any change, so without a wallet, or when DecreaseBalance
            // returns false, both the speed and its stored value stay as they were.
            if (CoinSystem.Instance is not { } wallet || !wallet.DecreaseBalance(currentEngineUpgradePrice)) return;
            // The last step is cut to fit: from 155 with a step of 10 and a maximum of 160 the
            // result is 160, still at the full step price.
            r.currentTopSpeed = MathF.Min(r.currentTopSpeed + r.topSpeedUpgradeIncrement, r.maxTopSpeed);
            PlayerPrefs.SetFloat(r.SpeedKey, r.currentTopSpeed);
            // Paid for: kept on disk at once, like the coins it cost.
            PlayerPrefs.Save();
            Refresh();
        });
    }

    /// <summary>
    /// Follows the same order as UpgradeEngine, with the brake's own price, step and key. Going
    /// from 5 to 6 of 10 costs 2450, and the step after that 2760.
    /// </summary>
    public void UpgradeBreak()
    {
        Click();
        var r = currentTrainUpgrade;
        if (r is null) return;
        DilougeBox.Show(UpgradeHeading, "Do you want to upgrade the " + r.locomotiveName + " break", ContinueText, () =>
        {
            if (r.currentDeaccelerate >= r.maxDeaccelerate) return;
            if (CoinSystem.Instance is not { } wallet || !wallet.DecreaseBalance(currentBreakUpgradePrice)) return;
            r.currentDeaccelerate = MathF.Min(r.currentDeaccelerate + r.topBreakUpgradeIncrement, r.maxDeaccelerate);
            PlayerPrefs.SetFloat(r.BreakKey, r.currentDeaccelerate);
            PlayerPrefs.Save();
            Refresh();
        });
    }

    /// <summary>
    /// Run after each purchase so that the next step's price is computed from the raised value and
    /// a side that has just reached its maximum loses its container.
    /// </summary>
    private void Refresh()
    {
        UpdateUpgradePannelUi();
        UpdateEngineInfoUi();
        toggleUpgradeState();
    }

    private static void Click()
    {
        // Without an audio manager the click is silent and the caller carries on.
        if (AudioManager.instance is { } audio) audio.PlaySfx(audio.primaryButtonClickSfx);
    }
}
