using Mainline.Engine;
using Mainline.Game.Authoring.Stock;
using oakhavenstudio.AssetBundle.API;

namespace Mainline.Game.Authoring;

/// <summary>
/// The bundle manager's catalogue: which downloadable files each locomotive and coach of the garage
/// needs, where the content service serves them, and which installed materials their textures dress.
/// The garage's cards index these arrays with their bundle index.
/// </summary>
public static class BundleCatalogue
{
    /// <summary>Where the content service serves the files, under its base address: content/{folder}/{file name}.</summary>
    public const string ContentPath = "content/";

    /// <summary>Catalogue slots: locomotive bundle index 0 and 1, coach bundle index 0.</summary>
    public const int CometE5 = 0, MahoutD3 = 1, LhbAcFirst = 0;

    /// <summary>The file's address under the service; empty without a service (the download then fails and says so).</summary>
    public static string UrlFor(Uri? serviceBaseUrl, string folder, string fileName) =>
        serviceBaseUrl is null ? "" : new Uri(serviceBaseUrl, ContentPath + folder + "/" + Uri.EscapeDataString(fileName)).AbsoluteUri;

    public static BundleData[] Locomotives(Uri? serviceBaseUrl) => new[]
    {
        new BundleData
        {
            bundleName = HeritageLiveries.CometE5,
            bundleDescription = "Heritage Blue: ultramarine with a cream waist band lined in red, a silver roof, riveted panelling and the running number 21105 on both cab sides.",
            bundlePoster = LiveryPosters.For(HeritageLiveries.CometE5),
            bundleUrl = UrlFor(serviceBaseUrl, HeritageLiveries.LocomotiveFolder, HeritageLiveries.CometE5),
            BundleType = AssetBundleType.LocomotiveBundle,
            requiresSharedAsset = true,
            sharedAssetName = HeritageLiveries.SharedPanels,
            sharedAssetUrl = UrlFor(serviceBaseUrl, HeritageLiveries.SharedFolder, HeritageLiveries.SharedPanels),
            bundleData = new[]
            {
                new MaterialData(StockMaterials.LocomotiveBody(HeritageLiveries.CometLocomotive), HeritageLiveries.CometBodyMain, HeritageLiveries.CometBodyOcclusion),
                new MaterialData(StockMaterials.LocomotiveCabEnds(HeritageLiveries.CometLocomotive), HeritageLiveries.CometCabMain),
            },
            sharedAssetData = new[] { new MaterialData(StockMaterials.LocomotiveBody(HeritageLiveries.CometLocomotive), HeritageLiveries.LocomotivePanelsNormal) },
            mainBundleVersion = 1,
            sharedBundleVersion = 1,
        },
        new BundleData
        {
            bundleName = HeritageLiveries.MahoutD3,
            bundleDescription = "Jungle Cream: cream over forest green with a red pinstripe and MAHOUT on the long hood, with the matching heritage power car.",
            bundlePoster = LiveryPosters.For(HeritageLiveries.MahoutD3),
            bundleUrl = UrlFor(serviceBaseUrl, HeritageLiveries.LocomotiveFolder, HeritageLiveries.MahoutD3),
            BundleType = AssetBundleType.LocomotiveBundle,
            requiresSharedAsset = true,
            sharedAssetName = HeritageLiveries.SharedPanels,
            sharedAssetUrl = UrlFor(serviceBaseUrl, HeritageLiveries.SharedFolder, HeritageLiveries.SharedPanels),
            requiredEOG = true,
            eogAssetName = HeritageLiveries.PowerCar,
            eogAssetUrl = UrlFor(serviceBaseUrl, HeritageLiveries.EogFolder, HeritageLiveries.PowerCar),
            bundleData = new[] { new MaterialData(StockMaterials.LocomotiveBody(HeritageLiveries.MahoutLocomotive), HeritageLiveries.MahoutBodyMain, HeritageLiveries.MahoutBodyOcclusion) },
            sharedAssetData = new[]
            {
                new MaterialData(StockMaterials.LocomotiveBody(HeritageLiveries.MahoutLocomotive), HeritageLiveries.LocomotivePanelsNormal),
                new MaterialData(StockMaterials.GeneratorCarBody(HeritageLiveries.HeritagePowerCar), HeritageLiveries.CoachPanelsNormal),
            },
            eogAssetData = new[]
            {
                new MaterialData(StockMaterials.GeneratorCarBody(HeritageLiveries.HeritagePowerCar), HeritageLiveries.PowerCarBodyMain, HeritageLiveries.PowerCarBodyOcclusion),
            },
            mainBundleVersion = 1,
            sharedBundleVersion = 1,
            eogBundleVersion = 1,
        },
    };

    public static BundleData[] Coaches(Uri? serviceBaseUrl) => new[]
    {
        new BundleData
        {
            bundleName = HeritageLiveries.LhbAcFirst,
            bundleDescription = "Royal Blue: royal blue below a pale grey window band and an orange stripe, with a large first-class numeral by each door.",
            bundlePoster = LiveryPosters.For(HeritageLiveries.LhbAcFirst),
            bundleUrl = UrlFor(serviceBaseUrl, HeritageLiveries.CoachFolder, HeritageLiveries.LhbAcFirst),
            BundleType = AssetBundleType.CoachBundle,
            requiresSharedAsset = true,
            sharedAssetName = HeritageLiveries.SharedPanels,
            sharedAssetUrl = UrlFor(serviceBaseUrl, HeritageLiveries.SharedFolder, HeritageLiveries.SharedPanels),
            bundleData = new[] { new MaterialData(StockMaterials.CoachBody(HeritageLiveries.LhbAcFirstCoach), HeritageLiveries.LhbBodyMain, HeritageLiveries.LhbBodyOcclusion) },
            sharedAssetData = new[] { new MaterialData(StockMaterials.CoachBody(HeritageLiveries.LhbAcFirstCoach), HeritageLiveries.CoachPanelsNormal) },
            mainBundleVersion = 1,
            sharedBundleVersion = 1,
        },
    };

    /// <summary>The menu scene's bundle manager with this catalogue, on its own object.</summary>
    public static AssetBundleManager CreateManager(Uri? serviceBaseUrl, Transform? parent = null)
    {
        var go = new GameObject("AssetBundleManager");
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go.AddComponent<AssetBundleManager>(m =>
        {
            m.locomotiveBundles = Locomotives(serviceBaseUrl);
            m.coachBundles = Coaches(serviceBaseUrl);
        });
    }
}
