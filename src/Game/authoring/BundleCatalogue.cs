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

    /// <summary>An entry of one of our heritage liveries: its main file, served from its folder, and the shared panels file.</summary>
    private static BundleData Heritage(Uri? serviceBaseUrl, string fileName, AssetBundleType type, string description) => new()
    {
        bundleName = fileName,
        bundleDescription = description,
        bundlePoster = LiveryPosters.For(fileName),
        bundleUrl = UrlFor(serviceBaseUrl, type.ToString(), fileName),
        BundleType = type,
        requiresSharedAsset = true,
        sharedAssetName = HeritageLiveries.SharedPanels,
        sharedAssetUrl = UrlFor(serviceBaseUrl, HeritageLiveries.SharedFolder, HeritageLiveries.SharedPanels),
        mainBundleVersion = 1,
        sharedBundleVersion = 1,
    };

    public static BundleData[] Locomotives(Uri? serviceBaseUrl)
    {
        var comet = Heritage(serviceBaseUrl, HeritageLiveries.CometE5, AssetBundleType.LocomotiveBundle,
            "Heritage Blue: ultramarine with a cream waist band lined in red, a silver roof, riveted panelling and the running number 21105 on both cab sides.");
        comet.bundleData = new[]
        {
            new MaterialData(StockMaterials.LocomotiveBody(HeritageLiveries.CometLocomotive), HeritageLiveries.CometBodyMain, HeritageLiveries.CometBodyOcclusion),
            new MaterialData(StockMaterials.LocomotiveCabEnds(HeritageLiveries.CometLocomotive), HeritageLiveries.CometCabMain),
        };
        comet.sharedAssetData = new[] { new MaterialData(StockMaterials.LocomotiveBody(HeritageLiveries.CometLocomotive), HeritageLiveries.LocomotivePanelsNormal) };

        var mahout = Heritage(serviceBaseUrl, HeritageLiveries.MahoutD3, AssetBundleType.LocomotiveBundle,
            "Jungle Cream: cream over forest green with a red pinstripe and MAHOUT on the long hood, with the matching heritage power car.");
        mahout.requiredEOG = true;
        mahout.eogAssetName = HeritageLiveries.PowerCar;
        mahout.eogAssetUrl = UrlFor(serviceBaseUrl, HeritageLiveries.EogFolder, HeritageLiveries.PowerCar);
        mahout.eogBundleVersion = 1;
        mahout.bundleData = new[] { new MaterialData(StockMaterials.LocomotiveBody(HeritageLiveries.MahoutLocomotive), HeritageLiveries.MahoutBodyMain, HeritageLiveries.MahoutBodyOcclusion) };
        mahout.sharedAssetData = new[]
        {
            new MaterialData(StockMaterials.LocomotiveBody(HeritageLiveries.MahoutLocomotive), HeritageLiveries.LocomotivePanelsNormal),
            new MaterialData(StockMaterials.GeneratorCarBody(HeritageLiveries.HeritagePowerCar), HeritageLiveries.CoachPanelsNormal),
        };
        mahout.eogAssetData = new[]
        {
            new MaterialData(StockMaterials.GeneratorCarBody(HeritageLiveries.HeritagePowerCar), HeritageLiveries.PowerCarBodyMain, HeritageLiveries.PowerCarBodyOcclusion),
        };
        return new[] { comet, mahout };
    }

    public static BundleData[] Coaches(Uri? serviceBaseUrl)
    {
        var first = Heritage(serviceBaseUrl, HeritageLiveries.LhbAcFirst, AssetBundleType.CoachBundle,
            "Royal Blue: royal blue below a pale grey window band and an orange stripe, with a large first-class numeral by each door.");
        first.bundleData = new[] { new MaterialData(StockMaterials.CoachBody(HeritageLiveries.LhbAcFirstCoach), HeritageLiveries.LhbBodyMain, HeritageLiveries.LhbBodyOcclusion) };
        first.sharedAssetData = new[] { new MaterialData(StockMaterials.CoachBody(HeritageLiveries.LhbAcFirstCoach), HeritageLiveries.CoachPanelsNormal) };
        return new[] { first };
    }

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
