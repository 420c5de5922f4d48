/*
 * Checks the heritage livery files against the catalogue that refers to them and against the
 * installed liveries they replace. The files are built in memory, and Open turns one into a set of
 * textures by name, going through the real bundle check and loader on the way. The tests then
 * compare names, colours and normals in those sets. No download takes place: the catalogue
 * addresses are only compared as text.
 */
using Mainline.Engine;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Stock;
using oakhavenstudio.AssetBundle.API;

namespace Mainline.Game.Tests.Content;

public sealed class HeritageLiveryTests : IDisposable
{
    /// <summary>
    /// Built on first use and shared by all the tests, because xUnit creates a new instance of the
    /// class for each test and would otherwise repeat the work.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<ContentFile>> s_files = new(HeritageLiveries.BuildFiles);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Single makes a missing or doubled file fail here. The loader wants a path, so the bytes go
    /// to disk first. Unload(false) releases the bundle but has to leave the textures usable, since
    /// callers read their pixels afterwards.
    /// </summary>
    private static Dictionary<string, Texture2D> Open(string folder, string name)
    {
        var file = s_files.Value.Single(f => f.Folder == folder && f.Name == name);
        Assert.Null(BundleCheck.Problem(file.Bytes));
        var bundle = AssetBundle.LoadFromFile(WriteTemp(file.Bytes))!;
        var set = bundle.GetAllAssetNames().ToDictionary(n => n, n => bundle.LoadAsset<Texture2D>(n)!);
        bundle.Unload(false);
        return set;
    }

    private static string WriteTemp(byte[] bytes)
    {
        // A new name each time lets the same shared file be opened for several entries without one
        // copy overwriting another.
        var path = Path.Combine(Application.PersistentDataPath, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void EveryTextureTheCatalogueNamesIsInTheFileItNamesAndEveryMaterialIsAnInstalledOne()
    {
        var entries = BundleCatalogue.Locomotives(new Uri("http://127.0.0.1:1/")).Concat(BundleCatalogue.Coaches(new Uri("http://127.0.0.1:1/")));
        foreach (var e in entries)
        {
            // An entry always has its own file; the shared and end-on-generation files count only
            // when their flags are set, so unused names are not looked up.
            var files = new List<(string Folder, string Name, MaterialData[] Data)> { (e.BundleType.ToString(), e.bundleName, e.bundleData) };
            if (e.requiresSharedAsset) files.Add((nameof(AssetBundleType.SharedAsset), e.sharedAssetName, e.sharedAssetData));
            if (e.requiredEOG) files.Add((nameof(AssetBundleType.Eog), e.eogAssetName, e.eogAssetData));
            foreach (var (folder, name, data) in files)
            {
                var set = Open(folder, name);
                Assert.NotEmpty(data);
                foreach (var md in data)
                {
                    Assert.NotNull(md.baseMaterial);
                    // Accepts both kinds of material name: one ending in "_CabEnds" is turned into
                    // "_Body" before the check, and any other ending fails.
                    Assert.EndsWith("_Body", md.baseMaterial!.Name.Replace("_CabEnds", "_Body"));
                    Assert.All(md.TextureNames!, t => Assert.True(set.ContainsKey(t), $"{t} is not in {name}"));
                }
            }
            Assert.Equal(BundleCatalogue.UrlFor(new Uri("http://127.0.0.1:1/"), e.BundleType.ToString(), e.bundleName), e.bundleUrl);
        }
    }

    [Fact]
    public void TheDownloadedLiveriesLookDistinctlyDifferentFromTheInstalledOnes()
    {
        var cases = new (Material Installed, string Folder, string File, string Texture)[]
        {
            (StockMaterials.LocomotiveBody(HeritageLiveries.CometLocomotive), HeritageLiveries.LocomotiveFolder, HeritageLiveries.CometE5, HeritageLiveries.CometBodyMain),
            (StockMaterials.LocomotiveBody(HeritageLiveries.MahoutLocomotive), HeritageLiveries.LocomotiveFolder, HeritageLiveries.MahoutD3, HeritageLiveries.MahoutBodyMain),
            (StockMaterials.CoachBody(HeritageLiveries.LhbAcFirstCoach), HeritageLiveries.CoachFolder, HeritageLiveries.LhbAcFirst, HeritageLiveries.LhbBodyMain),
            (StockMaterials.GeneratorCarBody(HeritageLiveries.HeritagePowerCar), HeritageLiveries.EogFolder, HeritageLiveries.PowerCar, HeritageLiveries.PowerCarBodyMain),
        };
        foreach (var (installed, folder, file, texture) in cases)
        {
            var downloaded = Open(folder, file)[texture];
            var old = installed.MainTexture!;
            // Compare the colour each livery paints round the body, row by row (u = 0.5, mid-length).
            float differ = 0f;
            for (int k = 0; k < 64; k++)
            {
                // Samples the middle of 64 equal bands, so textures of different heights are
                // compared at the same relative place. With 256 rows this reads rows 2 to 254 and
                // never reaches the height itself.
                float v = (k + 0.5f) / 64f;
                var a = old.GetPixel(old.Width / 2, (int)(v * old.Height)).ToColor();
                var b = downloaded.GetPixel(downloaded.Width / 2, (int)(v * downloaded.Height)).ToColor();
                differ += MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
            }
            // The sum over three channels is averaged over the 64 rows. Differences of 0.1, 0.1
            // and 0.05 in every row would give 0.25, which is just not enough.
            Assert.True(differ / 64f > 0.25f, $"{file}: mean colour difference {differ / 64f:0.00}");
            Assert.True(downloaded.Width >= 512 && downloaded.Height >= 256, $"{file}: {downloaded.Width}x{downloaded.Height}");
        }
    }

    [Fact]
    public void ThePanelNormalsPointOutOfTheSurface()
    {
        // In the usual normal-map encoding blue holds the outward part, with 128 near zero and 255
        // straight out. A value of 180 is about 2 x 180 / 255 - 1 = 0.41, so every pixel must lean
        // clearly outward.
        foreach (var t in Open(HeritageLiveries.SharedFolder, HeritageLiveries.SharedPanels).Values)
            Assert.All(t.Pixels, p => Assert.True(p.B > 180, $"{t.Name}: {p}"));
    }
}
