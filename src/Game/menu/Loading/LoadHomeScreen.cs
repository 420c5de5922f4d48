using System.Collections;
using Mainline.Engine;
using oakhavenstudio.UiDilouge;

/// <summary>
/// Lives in the start-up scene: after a short delay it loads the menu scene "UI" with its activation
/// held until the load is ready, requesting it again after a stall, at most three times in all. When
/// every request stalls it tells the player and offers to try again or quit, instead of leaving the
/// loading card up for ever.
/// </summary>
public sealed class LoadHomeScreen : Behaviour
{
    public const string MenuSceneName = "UI";
    public const string TimedOutWarning = "Loading timed out. Retrying...";
    public const string FailedError = "Failed to load scene after multiple attempts.";
    public const string LoadedLog = "Scene loaded successfully.";
    public const string StuckHeading = "The menu would not open";
    public const string StuckDescription = "Loading stalled three times. Try again, or quit and start the game later.";
    public const string RetryText = "Try again";
    public const string QuitText = "Quit";
    /// <summary>Seconds between a stalled request and the next one.</summary>
    public const float RetryDelay = 1.5f;

    public GameObject? loadingScreenObject;
    public float initialSceneDelay = 1.5f;
    public float loadingTimeout = 8f;
    public int maxRetries = 2;
    public bool isLoading;

    protected override void Start()
    {
        if (Time.TimeScale != 1f) Time.TimeScale = 1f;
        if (loadingScreenObject) loadingScreenObject!.SetActive(true);
        StartCoroutine(DelayThenLoad());
    }

    private IEnumerator DelayThenLoad()
    {
        yield return new WaitForSeconds(initialSceneDelay);
        yield return LoadWithRetries();
    }

    private IEnumerator LoadWithRetries()
    {
        isLoading = true;
        int retry = 0;
        while (true)
        {
            if (retry > maxRetries)
            {
                Debug.LogError(FailedError);
                OfferWayOut();
                yield break;
            }
            var request = SceneManager.LoadSceneAsync(MenuSceneName);
            request.AllowSceneActivation = false;
            float elapsed = 0f;
            while (!request.IsDone)
            {
                elapsed += Time.DeltaTime;
                if (request.Progress >= 0.9f)
                {
                    request.AllowSceneActivation = true;
                    break;
                }
                if (elapsed >= loadingTimeout)
                {
                    Debug.LogWarning(TimedOutWarning);
                    retry++;
                    break;
                }
                yield return null;
            }
            if (request.IsDone)
            {
                Debug.Log(LoadedLog);
                if (loadingScreenObject) loadingScreenObject!.SetActive(false);
                isLoading = false;
                yield break;
            }
            // A stalled request is left behind, not cancelled. Once activation is allowed the menu
            // replaces this scene during this wait, and the routine ends with it.
            yield return new WaitForSeconds(RetryDelay);
        }
    }

    /// <summary>Every request stalled: the loading card stays, with a dialog to try again or quit.</summary>
    private void OfferWayOut()
    {
        isLoading = false;
        DilougeBox.Show(StuckHeading, StuckDescription, RetryText, QuitText, Retry, Application.Quit, cancleBtn: false);
    }

    /// <summary>Starts a fresh round of up to three requests.</summary>
    public void Retry() => StartCoroutine(LoadWithRetries());
}
