using Mainline.Engine;
using Mainline.Sdks;

/// <summary>
/// Signs the player in to the games service when the menu starts (with the sign-in kept on this machine),
/// and again when the profile panel's Sign in button asks (the sign-in screen). One per menu scene.
/// </summary>
public sealed class GameServices : Behaviour
{
    public static GameServices? Instance { get; private set; }

    /// <summary>A sign-in has succeeded in this process (never cleared).</summary>
    public static bool isPlayerSignIn { get; private set; }

    /// <summary>The result of every sign-in attempt.</summary>
    public static event Action<bool>? OnSigninStatus;

    /// <summary>The last result raised in this process, for a panel that was hidden when it came.</summary>
    public static bool? LastStatus { get; private set; }

    /// <summary>Counts results, so a panel knows whether it has shown the latest.</summary>
    public static int StatusSerial { get; private set; }

    [ProcessReset]
    private static void ResetProcess()
    {
        Instance = null;
        isPlayerSignIn = false;
        OnSigninStatus = null;
        LastStatus = null;
        StatusSerial = 0;
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Instance == this) Signin();
    }

    public void Signin() => GamesService.Authenticate(ProcessAuthentication);

    /// <summary>The sign-in screen: account name and password (or a new account).</summary>
    public void ManualSignin() => GamesService.ManuallyAuthenticate(ProcessAuthentication);

    public void ProcessAuthentication(SignInStatus status)
    {
        bool ok = status == SignInStatus.Success;
        LastStatus = ok;
        StatusSerial++;
        if (!ok) Debug.Log("Games service: not signed in (" + status + ")");
        // Set before the result goes out: the panel's load on sign-in asks for it.
        if (ok) isPlayerSignIn = true;
        OnSigninStatus?.Invoke(ok);
    }
}
