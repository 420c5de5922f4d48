using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>Where the player's consent stands.</summary>
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>What the player answered on the consent form.</summary>
public enum ConsentChoice { None, Consent, DoNotConsent }

/// <summary>A geography to pretend for testing the form.</summary>
public enum DebugGeography { Disabled, EEA, NotEEA }

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }
    public List<string> TestDeviceHashedIds { get; } = new();
}

public sealed class ConsentRequestParameters
{
    /// <summary>The player is under the age of consent: no form, nothing personal.</summary>
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

/// <summary>Why a consent call did not do what was asked.</summary>
public sealed record FormError(int ErrorCode, string Message)
{
    public const int NotUpdated = 1;
    public const int NoForm = 2;
    public const int AlreadyUsed = 3;
    public const int AnotherShowing = 4;

    public override string ToString() => $"{Message} (code {ErrorCode})";
}

/// <summary>
/// The consent-message service: whether this player must be asked, decided from the region setting
/// (<see cref="Region"/>: where the law asks for consent before personal data is used — the European Economic
/// Area, the United Kingdom and Switzerland — a form is required), and the answer once given, kept in the
/// preference store and asked again only if the region changes. Answers arrive on the main thread.
/// </summary>
public static class ConsentInformation
{
    public const string ChoiceKey = "ConsentMessage.Choice";
    public const string RegionKey = "ConsentMessage.Region";

    /// <summary>Regions (ISO 3166 two-letter codes) whose players must be asked.</summary>
    public static readonly IReadOnlySet<string> RegionsRequiringConsent = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH",
    };

    internal sealed class State
    {
        public string? Region;
        public ConsentStatus Status = ConsentStatus.Unknown;
        public bool Updated;
        public ConsentForm? Showing;
    }

    internal static State S => EngineContext.Current.GetState<State>();

    /// <summary>The player's region as the host knows it (null: not known, and then no form is required).</summary>
    public static string? Region
    {
        get => S.Region;
        set => S.Region = string.IsNullOrWhiteSpace(value) ? null : value.Trim().ToUpperInvariant();
    }

    public static ConsentStatus ConsentStatus => S.Status;

    /// <summary>The stored answer (None before the form has been answered in this region).</summary>
    public static ConsentChoice Choice
    {
        get
        {
            int stored = PlayerPrefs.GetInt(ChoiceKey);
            return stored is 1 or 2 && PlayerPrefs.GetString(RegionKey) == (S.Region ?? "") ? (ConsentChoice)stored : ConsentChoice.None;
        }
    }

    /// <summary>Personal data may be used: no consent is needed here, or the player gave it.</summary>
    public static bool PersonalDataAllowed => S.Status == ConsentStatus.NotRequired || S.Status == ConsentStatus.Obtained && Choice == ConsentChoice.Consent;

    /// <summary>Ads may be asked for (non-personalised ones without consent).</summary>
    public static bool CanRequestAds() => S.Status is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    /// <summary>A form can be loaded: after an update, for a player who is (or was) asked.</summary>
    public static bool IsConsentFormAvailable() => S.Updated && S.Status is ConsentStatus.Required or ConsentStatus.Obtained;

    /// <summary>Decides the status for this player; the callback runs on the main thread with null or an error.</summary>
    public static void Update(ConsentRequestParameters request, Action<FormError?> onConsentInfoUpdated)
    {
        ArgumentNullException.ThrowIfNull(request);
        var ctx = EngineContext.Current;
        var s = S;
        bool required = request.ConsentDebugSettings?.DebugGeography switch
        {
            DebugGeography.EEA => true,
            DebugGeography.NotEEA => false,
            _ => s.Region is { } r && RegionsRequiringConsent.Contains(r),
        };
        if (request.TagForUnderAgeOfConsent) required = false;
        ctx.Post(() =>
        {
            s.Updated = true;
            s.Status = !required ? ConsentStatus.NotRequired : Choice != ConsentChoice.None ? ConsentStatus.Obtained : ConsentStatus.Required;
            onConsentInfoUpdated?.Invoke(null);
        });
    }

    /// <summary>Forgets the answer (a player who wants to be asked again).</summary>
    public static void Reset()
    {
        PlayerPrefs.DeleteKey(ChoiceKey);
        PlayerPrefs.DeleteKey(RegionKey);
        PlayerPrefs.Save();
        var s = S;
        s.Updated = false;
        s.Status = ConsentStatus.Unknown;
    }

    internal static void Record(ConsentChoice choice)
    {
        PlayerPrefs.SetInt(ChoiceKey, (int)choice);
        PlayerPrefs.SetString(RegionKey, S.Region ?? "");
        PlayerPrefs.Save();
        S.Status = ConsentStatus.Obtained;
    }
}
