using Mainline.Engine.UI;

namespace oakhavenstudio.AssetBundle.API;

/// <summary>
/// The catalogue entry of one downloadable locomotive or coach: its main file and optional shared-asset
/// and end-on-generation files, where each is fetched from, and which installed materials their textures
/// go onto. The presence flags are worked out at run time and never stored.
/// </summary>
public sealed class BundleData
{
    /// <summary>File name of the main file; also the heading of the download screen.</summary>
    public string bundleName = "";
    public string bundleDescription = "";
    public Sprite? bundlePoster;
    public string bundleUrl = "";
    public AssetBundleType BundleType;

    public bool requiresSharedAsset;
    public string sharedAssetName = "";
    public string sharedAssetUrl = "";

    public bool requiredEOG;
    public string eogAssetName = "";
    public string eogAssetUrl = "";

    public MaterialData[] bundleData = Array.Empty<MaterialData>();
    public MaterialData[] sharedAssetData = Array.Empty<MaterialData>();
    public MaterialData[] eogAssetData = Array.Empty<MaterialData>();

    public bool hasBundleInDisk;
    public bool hasSharedAssetInDisk;
    public bool hasEogAssetInDisk;

    /// <summary>Authored with the entry; a stored file counts as current whatever its version.</summary>
    public int mainBundleVersion;
    public int sharedBundleVersion;
    public int eogBundleVersion;

    public override string ToString() => bundleName;
}
