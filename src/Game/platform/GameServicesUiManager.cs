using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

/// <summary>
/// The profile panel: the signed-in player's picture and name with the cloud load and save buttons and the
/// achievement and leaderboard buttons, or, when sign-in failed, what to do about it. It follows the results
/// of sign-in; one that came while the panel was hidden is shown when it comes back.
/// </summary>
public sealed class GameServicesUiManager : Behaviour
{
    public const string fileName = "gameData";
    public const string LoadedText = "All Progress Loaded";
    public const string SavedText = "All Progress Saved";
    public const string LoadFailedToast = "Failed to load the data";
    public const string SignInFirstToast = "Sign in to the games service first";

    public RawImage? profile;
    public Texture2D? defaultProfileIcon;
    public Text? userDisplayName;
    public Text? loadDataTxt;
    public Text? saveDataTxt;
    public Button? loadData;
    public Button? saveData;
    public GameObject?[] OnSignin = Array.Empty<GameObject?>();
    public GameObject?[] OnSigninFailed = Array.Empty<GameObject?>();
    /// <summary>The garage, which does the saving.</summary>
    public CustomModeUiManager? customModeUiManager;

    public static event Action<GameSavedData>? OnDataLoad;
    public static event Action? OnDataFailedToLoad;

    private int _shownSerial;
    private Texture2D? _picture;

    [ProcessReset]
    private static void ResetProcess()
    {
        OnDataLoad = null;
        OnDataFailedToLoad = null;
    }

    protected override void OnEnable()
    {
        GameServices.OnSigninStatus += UpdateUI;
        // A result that came while the panel was hidden (behind the consent panel, on another screen).
        if (GameServices.LastStatus is { } last && _shownSerial != GameServices.StatusSerial) UpdateUI(last);
    }

    protected override void OnDisable() => GameServices.OnSigninStatus -= UpdateUI;

    public void UpdateUI(bool status)
    {
        _shownSerial = GameServices.StatusSerial;
        toggleState(OnSignin, status);
        toggleState(OnSigninFailed, !status);
        if (!status) return;
        GetUserName();
        GetUserProfile();
        loadGameData();
    }

    public void toggleState(GameObject?[] objects, bool state)
    {
        foreach (var o in objects) o?.SetActive(state);
    }

    public void GetUserName()
    {
        if (userDisplayName) userDisplayName!.Value = GameServicesApi.GetUsername;
    }

    public void GetUserProfile()
    {
        if (profile) profile!.Texture = defaultProfileIcon;
        StartCoroutine(GameServicesApi.DisplayUserProfile(texture =>
        {
            if (!profile) return;
            if (_picture) Destroy(_picture!);
            _picture = ProfilePicture.Round(texture);
            profile!.Texture = _picture;
        }, () =>
        {
            if (profile) profile!.Texture = defaultProfileIcon;
        }));
    }

    /// <summary>Reads the cloud copy (the button says load; it loads from the cloud).</summary>
    public void LoadDataToCloud()
    {
        GameServicesApi.LoadGameDataFromCloud(fileName, record =>
        {
            OnDataLoad?.Invoke(record);
            if (loadDataTxt) loadDataTxt!.Value = LoadedText;
            if (loadData) loadData!.Interactable = false;
        }, () =>
        {
            Toast.Show(LoadFailedToast);
            OnDataFailedToLoad?.Invoke();
            if (loadData) loadData!.Interactable = true;
        });
    }

    public void SaveDataToCloud()
    {
        var garage = customModeUiManager ? customModeUiManager : CustomModeUiManager.instance;
        if (!garage) return;
        garage!.SaveDataOnClound(() =>
        {
            if (saveData) saveData!.Interactable = false;
            if (saveDataTxt) saveDataTxt!.Value = SavedText;
        });
    }

    public void loadGameData()
    {
        if (GameServices.isPlayerSignIn) LoadDataToCloud();
    }

    public void SignIn() => GameServices.Instance?.ManualSignin();

    public void OpenAchivement() => GameServicesApi.ShowAchivement(() => Toast.Show(SignInFirstToast));

    public void ShowLeaderBoard() => GameServicesApi.ShowLeaderBoard(() => Toast.Show(SignInFirstToast));

    protected override void OnDestroy()
    {
        if (_picture) Destroy(_picture!);
    }
}

/// <summary>A player's picture as the panel shows it: square, at most 256 pixels, cut to a disc.</summary>
public static class ProfilePicture
{
    public const int Size = 256;

    public static Texture2D Round(Texture2D source)
    {
        int side = Math.Min(Size, Math.Min(source.Width, source.Height));
        var t = new Texture2D(side, side, "ProfilePicture") { WrapMode = TextureWrapMode.Clamp };
        var src = source.Pixels;
        var dst = t.Pixels;
        float crop = Math.Min(source.Width, source.Height);
        float ox = (source.Width - crop) / 2f, oy = (source.Height - crop) / 2f;
        float r = side / 2f;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int sx = Math.Clamp((int)(ox + (x + 0.5f) * crop / side), 0, source.Width - 1);
                int sy = Math.Clamp((int)(oy + (y + 0.5f) * crop / side), 0, source.Height - 1);
                var c = src[sy * source.Width + sx];
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                dst[y * side + x] = c with { A = (byte)(c.A * cover) };
            }
        t.Apply();
        return t;
    }
}
