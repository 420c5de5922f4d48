using Mainline.Engine;
using Mainline.Sdks;

/// <summary>
/// Asks the consent-message service whether this player must answer its consent form, and shows the form
/// for as long as the answer is still required.
/// </summary>
public sealed class ConsentMessageManager : Behaviour
{
    public const string SuccessLog = "Consent message: success";

    /// <summary>Never raised by the game; the manager writes a line when it is.</summary>
    public static event Action? OnConsentMessageSuccess
    {
        add => s_onConsentMessageSuccess += value;
        remove => s_onConsentMessageSuccess -= value;
    }

    private static Action? s_onConsentMessageSuccess;

    /// <summary>Pretends the player is in the European Economic Area (for looking at the form).</summary>
    public bool isdebug;
    public string TEST_DEVICE_HASHED_ID = "";

    private ConsentForm? _consentForm;

    public ConsentForm? ConsentFormLoaded => _consentForm;

    [ProcessReset]
    private static void ResetProcess() => s_onConsentMessageSuccess = null;

    protected override void OnEnable() => OnConsentMessageSuccess += HandleConsentMessageSuccess;

    protected override void OnDisable() => OnConsentMessageSuccess -= HandleConsentMessageSuccess;

    protected override void Start()
    {
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        if (isdebug)
        {
            var debug = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA };
            if (!string.IsNullOrEmpty(TEST_DEVICE_HASHED_ID)) debug.TestDeviceHashedIds.Add(TEST_DEVICE_HASHED_ID);
            request.ConsentDebugSettings = debug;
        }
        ConsentInformation.Update(request, OnConsentInfoUpdated);
    }

    private void HandleConsentMessageSuccess() => Debug.Log(SuccessLog);

    public void OnConsentInfoUpdated(FormError? error)
    {
        PrivacyChoices.Apply();
        if (error is not null)
        {
            Debug.LogError("Consent information: " + error);
            return;
        }
        if (ConsentInformation.IsConsentFormAvailable()) LoadConsentForm();
    }

    public void LoadConsentForm() => ConsentForm.Load(OnLoadConsentForm);

    public void OnLoadConsentForm(ConsentForm? form, FormError? error)
    {
        if (error is not null || form is null)
        {
            Debug.LogError("Consent form: " + error);
            return;
        }
        _consentForm = form;
        if (ConsentInformation.ConsentStatus == ConsentStatus.Required) ShowForm();
    }

    public void ShowForm() => _consentForm?.Show(OnShowForm);

    public void OnShowForm(FormError? error)
    {
        PrivacyChoices.Apply();
        if (error is not null)
        {
            Debug.LogError("Consent form: " + error);
            return;
        }
        // Back again while the answer is still required; a fresh form is kept otherwise.
        if (this) LoadConsentForm();
    }
}
