/*
 * Holds the choices for a run as integer preferences behind typed properties: vehicle numbers, a
 * coach limit, mode flags and a mission index. No field caches a value, so a getter asks
 * PlayerPrefs each time and a setter writes at once. Integers pass straight through, while flags
 * go by way of GetBool and SetBool.
 */
using Mainline.Engine;

namespace oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// The run selection, read and written straight through the preference store so that every screen
/// sees the same values. Writes are not flushed.
/// </summary>
public static class CustomModeSelectionApi
{
    /// <summary>
    /// These strings name the saved entries, so changing one leaves the value saved under the old
    /// name unread.
    /// </summary>
    public const string locoMotiveKey = "Locomotive";
    public const string coachKey = "Coach";
    public const string coachLimitKey = "coachlimit";
    public const string generatorCarKey = "GeneratorCar";
    public const string generatorCarAvailableKey = "generatorCarAvailable";
    public const string onlyLocoKey = "onlyLoco";
    /// <summary>
    /// From here the constants are key names spelled like state: mixedCoachMode is the string,
    /// MixedCoachMode the stored flag.
    /// </summary>
    public const string isMission = "isMission";
    public const string missionIndex = "missionIndex";
    public const string mixedCoachMode = "mixedCoachMode";
    public const string roundTripMode = "roundTripMode";

    public static int currentLocomotive { get => PlayerPrefs.GetInt(locoMotiveKey); set => PlayerPrefs.SetInt(locoMotiveKey, value); }

    public static int currentCoach { get => PlayerPrefs.GetInt(coachKey); set => PlayerPrefs.SetInt(coachKey, value); }

    /// <summary>
    /// Stored as given, with no range check, so callers must keep the number valid.
    /// </summary>
    public static int coachLimit { get => PlayerPrefs.GetInt(coachLimitKey); set => PlayerPrefs.SetInt(coachLimitKey, value); }

    public static int currentGeneratorCar { get => PlayerPrefs.GetInt(generatorCarKey); set => PlayerPrefs.SetInt(generatorCarKey, value); }

    public static bool GeneratorCarAvailable { get => GetBool(generatorCarAvailableKey); set => SetBool(generatorCarAvailableKey, value); }

    public static bool onlyLoco { get => GetBool(onlyLocoKey); set => SetBool(onlyLocoKey, value); }

    public static bool MixedCoachMode { get => GetBool(mixedCoachMode); set => SetBool(mixedCoachMode, value); }

    public static bool RoundTripMode { get => GetBool(roundTripMode); set => SetBool(roundTripMode, value); }

    public static bool Mission { get => GetBool(isMission); set => SetBool(isMission, value); }

    public static int MissionsIndex { get => PlayerPrefs.GetInt(missionIndex); set => PlayerPrefs.SetInt(missionIndex, value); }

    // Booleans live in the store as 1 and 0; any non-zero value reads as true.
    private static bool GetBool(string key) => PlayerPrefs.GetInt(key) != 0;

    private static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
}
