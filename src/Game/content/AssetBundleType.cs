namespace oakhavenstudio.AssetBundle.API;

/// <summary>The kind of a bundle file; the member's name, spelled exactly, is its folder under the data folder.</summary>
public enum AssetBundleType
{
    /// <summary>No folder is made for it, so a file of this kind can never be stored.</summary>
    None = 0,
    LocomotiveBundle = 1,
    CoachBundle = 2,
    SharedAsset = 3,
    Eog = 4,
}
