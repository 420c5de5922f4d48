using Mainline.Engine;
using oakhavenstudio.AD;
using oakhavenstudio.custommode.SelectionApi;
using oakhavenstudio.UiDilouge;

/// <summary>A career train: its name, its scene, and the locomotive, coach and generator car it runs with.</summary>
[Serializable]
public record struct TrainData(string trainName, string sceneName, int locomotiveIndex, int coachIndex, int generatorCarIndex, bool hasGeneratorCar);

/// <summary>
/// The career screen: chapters that fold open, each with its trains; a train runs on its own scene
/// behind an interstitial advertisement.
/// </summary>
public sealed class CareerMode : Behaviour
{
    public const string PromptHeading = "Ready to play?";
    public const string PromptButton = "Play Now";
    /// <summary>Coaches of every career train.</summary>
    public const int CoachLimit = 8;

    /// <summary>One fold-out panel per chapter.</summary>
    public GameObject?[] careerModeItems = Array.Empty<GameObject?>();
    public TrainData[] trainList = Array.Empty<TrainData>();
    /// <summary>The open chapter, −1 when none is.</summary>
    public int currentIndex = -1;
    /// <summary>The train of the open prompt.</summary>
    public int selectedIndex = -1;

    /// <summary>The prompt's description for a train.</summary>
    public static string Description(string trainName) => "You’ve selected " + trainName + ". Press 'Play Now' to start your journey!";

    public void SelectCareerChapter(int index)
    {
        var audio = AudioManager.instance;
        if (index == currentIndex)
        {
            SetPanel(index, false);
            currentIndex = -1;
            audio?.PlaySfx(audio.backButtonSfx);
            return;
        }
        if (currentIndex >= 0) SetPanel(currentIndex, false);
        SetPanel(index, true);
        currentIndex = index;
        audio?.PlaySfx(audio.primaryButtonClickSfx);
    }

    public void SelectTrain(int index)
    {
        if (index < 0 || index >= trainList.Length)
        {
            Debug.LogWarning($"No career train {index}");
            return;
        }
        selectedIndex = index;
        DilougeBox.Show(PromptHeading, Description(trainList[index].trainName), PromptButton, () =>
        {
            var overlay = Popup<Ads>.Setup();
            if (overlay is null) StartTrain();
            else overlay.ShowInterstitialAd(StartTrain);
        });
    }

    private void StartTrain()
    {
        if (selectedIndex < 0 || selectedIndex >= trainList.Length) return;
        var train = trainList[selectedIndex];
        if (train.hasGeneratorCar)
        {
            CustomModeSelectionApi.GeneratorCarAvailable = true;
            CustomModeSelectionApi.currentGeneratorCar = train.generatorCarIndex;
        }
        else CustomModeSelectionApi.GeneratorCarAvailable = false;
        CustomModeSelectionApi.currentLocomotive = train.locomotiveIndex;
        CustomModeSelectionApi.currentCoach = train.coachIndex;
        CustomModeSelectionApi.coachLimit = CoachLimit;
        LoadingScreen.Load(train.sceneName);
    }

    private void SetPanel(int index, bool open)
    {
        if (index >= 0 && index < careerModeItems.Length && careerModeItems[index] is { } panel && panel) panel.SetActive(open);
    }
}
