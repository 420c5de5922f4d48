/*
 * Checks how textures from bundles reach materials, how loading from disk behaves when files are
 * missing or shared, and which files BundleCheck refuses. The loading tests work on a
 * ContentFixture: they select entries, let validation store the files, then read the outcome from
 * the materials, the log and the success and failure counts. The check tests need no fixture; they
 * build files in memory and pass them to BundleCheck.Problem, where null means that nothing was
 * found wrong.
 */
using Mainline.Engine;
using oakhavenstudio.AssetBundle.API;
using oakhavenstudio.AssetBundle.UI;

namespace Mainline.Game.Tests.Content;

public sealed class BundleLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so counts, log lines and
    /// stored files start afresh and changes to the fixture's entries stay within one case.
    /// </summary>
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, string> Roles => new()
    {
        { "Body_Normal", "normal" },
        { "Body_MAIN", "main" },
        { "Body_Occlusion", "occlusion" },
        // The first matching test decides: a name with both "main" and "normal" is a normal map.
        { "Main_Normal", "normal" },
        { "NormalOcclusion", "normal" },
        { "Body_Albedo", "none" },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public void ATexturesRoleIsReadFromItsName(string name, string role)
    {
        var m = new Material("M");
        var t = ContentFixture.Swatch(name, ContentFixture.Red);
        AssetBundleAPI.ApplyTextureOnMaterial(new Dictionary<string, Texture2D> { [name] = t }, new[] { new MaterialData(m, name) }, null);

        Assert.Equal(role == "main" ? t : null, m.MainTexture);
        Assert.Equal(role == "normal" ? t : null, m.GetTexture("_BumpMap"));
        Assert.Equal(role == "normal", m.IsKeywordEnabled("_NORMALMAP"));
        Assert.Equal(role == "occlusion" ? t : null, m.GetTexture("_OcclusionMap"));
        Assert.True(_f.Host.Log.Contains("Texture Name is " + name.ToLowerInvariant()));
        Assert.Equal(role == "none", _f.Host.Log.Contains("Can't able to apply the texture " + name.ToLowerInvariant()));
    }

    [Fact]
    public void MissingTexturesAndEmptyMaterialsAreWarnedAboutAndTheRestStillApplies()
    {
        var a = new Material("A");
        var b = new Material("B");
        var set = new Dictionary<string, Texture2D> { ["A_main"] = ContentFixture.Swatch("A_main", ContentFixture.Red), ["a_MAIN"] = ContentFixture.Swatch("a_MAIN", ContentFixture.Blue) };
        int applied = 0;
        // Four cases in one call: the first entry has one name that is not in the set and one that
        // is, so it warns and still turns red. The null material and the null names are skipped,
        // which gives the two warnings counted below. The last entry finds the blue texture. The
        // callback runs once for the whole call, not once per material.
        AssetBundleAPI.ApplyTextureOnMaterial(set, new[]
        {
            new MaterialData(a, "A_Main", "A_main"),
            new MaterialData(null, "A_main"),
            new MaterialData(b, null),
            new MaterialData(b, "a_MAIN"),
        }, () => applied++);

        Assert.Equal(1, applied);
        // The lookup is exact: two names differing only in case are two textures.
        Assert.Equal(ContentFixture.Red, a.MainTexture!.GetPixel(0, 0));
        Assert.Equal(ContentFixture.Blue, b.MainTexture!.GetPixel(0, 0));
        Assert.True(_f.Host.Log.Contains("Texture 'A_Main' not found in texture set", LogLevel.Warning));
        Assert.Equal(2, _f.Host.Log.Count("Skipping null material or texture names"));

        // A null set is logged as an error, yet the callback still runs, so a caller waiting for
        // it is not left hanging.
        AssetBundleAPI.ApplyTextureOnMaterial(null, Array.Empty<MaterialData>(), () => applied++);
        Assert.Equal(2, applied);
        Assert.True(_f.Host.Log.Contains("TextureSet or MaterialData is null", LogLevel.Error));
    }

    [Fact]
    public void ASharedFileDeletedAfterTheCheckFailsTheLoadWithItsPathLeavesTheMainFileUnopenedAndTellsThePlayer()
    {
        _f.Manager.SelectLocomotiveBundle(0);
        Assert.True(_f.Validate());
        // Validation has already put the texture on. Clearing it here, and the log below, makes
        // the later checks speak for the second load alone.
        _f.LocoA.MainTexture = null;
        File.Delete(_f.PathOf(AssetBundleType.SharedAsset, "Shared S"));
        _f.Host.Log.Clear();

        bool done = false, failed = false;
        // Runs the load coroutine directly, which skips the file check in validation; that check
        // would otherwise notice the deleted file and fetch it again.
        _f.Manager.StartCoroutine(_f.Manager.LoadBundlesFromDisk(_f.Manager.bundles, () => done = true, () => failed = true));
        Assert.True(_f.Host.RunUntil(() => done || failed, 5f));

        Assert.True(failed);
        Assert.True(_f.Host.Log.Contains("Bundle file not found: " + _f.PathOf(AssetBundleType.SharedAsset, "Shared S"), LogLevel.Error));
        Assert.True(_f.Host.Log.Contains("Failed to load shared bundle: Shared S", LogLevel.Error));
        Assert.Null(_f.LocoA.MainTexture);
        Assert.False(_f.Host.Log.Contains("Bundel is unloading Loco A"));

        // Through the manager no event is raised; the player is told and can try again.
        _f.Manager.LoadBundles();
        Assert.True(_f.Host.RunUntil(() => AssetBundleUi.GetUiController()?.ShowsError == true, 5f));
        // The one success dates from the validation at the start; neither failed load has changed
        // the counts.
        Assert.Equal((1, 0), (_f.Successes, _f.Failures));
    }

    [Fact]
    public void TheSameSharedFileNamedByALocomotiveAndACoachIsOpenedTwiceWithoutError()
    {
        _f.Manager.coachBundles[0]!.requiresSharedAsset = true;
        _f.Manager.coachBundles[0]!.sharedAssetName = "Shared S";
        _f.Manager.coachBundles[0]!.sharedAssetUrl = FixtureContentServer.Url("Shared S");
        _f.Manager.coachBundles[0]!.sharedAssetData = new[] { new MaterialData(_f.CoachC, "Shared_Occlusion") };
        _f.Manager.SelectLocomotiveBundle(0);
        _f.Manager.SelectCoachBundle(0);

        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Successes);
        // One unloading line comes from the locomotive's entry and one from the coach's, so the
        // file is opened for each of them rather than shared between them.
        Assert.Equal(2, _f.Host.Log.Count("Bundel is unloading Shared S"));
        Assert.Equal("Shared_Occlusion", _f.CoachC.GetTexture("_OcclusionMap")!.Name);
        Assert.Equal("Shared_Occlusion", _f.LocoA.GetTexture("_OcclusionMap")!.Name);
    }

    [Fact]
    public void AnEntryWithoutMaterialsStillOpensItsFileAndSucceeds()
    {
        _f.Manager.coachBundles[0]!.bundleData = Array.Empty<MaterialData>();
        _f.Manager.SelectCoachBundle(0);
        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Successes);
        Assert.True(_f.Host.Log.Contains("Bundel is unloading Coach C"));
        Assert.True(_f.Host.Log.Contains("Main textures applied successfully"));
        Assert.Null(_f.CoachC.MainTexture);
    }
}

public sealed class BundleCheckTests
{
    private static Texture2D Tex(int w, int h)
    {
        var t = new Texture2D(w, h, "t");
        t.Apply();
        return t;
    }

    [Fact]
    public void OurOwnBundlesAreSound()
    {
        Assert.Null(BundleCheck.Problem(new AssetBundleWriter("ok").AddTexture("a_Main", Tex(8, 8)).AddTexture("a_Normal", Tex(4, 2)).ToBytes()));
    }

    /// <summary>Builds the unsound file a case names; built inside the test so the runner never carries it.</summary>
    private static byte[] Unsound(string why)
    {
        switch (why)
        {
            case "entries":
                var tooMany = new AssetBundleWriter("many");
                // The loop includes its upper bound, so it adds MaxEntries + 1 textures, one more
                // than allowed.
                for (int i = 0; i <= BundleCheck.MaxEntries; i++) tooMany.AddTexture("t" + i, Tex(1, 1));
                return tooMany.ToBytes();
            case "is 5000x1":
                var big = new byte[40];
                // The first 33 bytes of a PNG are its 8-byte signature and the 25-byte IHDR chunk,
                // whose big-endian width sits at offset 16. Writing 5000 there leaves a file that
                // claims 5000x1 and holds no pixel data, so the refusal has to come from the
                // header alone.
                Array.Copy(Tex(1, 1).EncodeToPNG(), big, 33);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(big.AsSpan(16), 5000);
                return new AssetBundleWriter("wide").AddTexturePng("w_Main", big).ToBytes();
            case "twice":
                return Twice();
            case "larger than any bundle":
                return new byte[AssetBundleAPI.MaxBundleBytes + 1];
            default:
                throw new ArgumentOutOfRangeException(nameof(why), why, "no such unsound file");
        }
    }

    /// <summary>A manifest that names one packed picture for two textures (so a reader would hold it twice).</summary>
    private static byte[] Twice()
    {
        using var ms = new MemoryStream();
        // The archive is left-open on the stream and disposed before ToArray, because the zip
        // directory is written on disposal. The manifest's writer is closed first too, since an
        // archive in Create mode allows one open entry at a time.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            using (var w = new StreamWriter(zip.CreateEntry("manifest.json").Open()))
                w.Write("{\"format\":1,\"name\":\"x\",\"textures\":[{\"name\":\"a\",\"file\":\"textures/0.png\"},{\"name\":\"b\",\"file\":\"textures/0.png\"}]}");
            using var p = zip.CreateEntry("textures/0.png").Open();
            p.Write(Tex(1, 1).EncodeToPNG());
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData("entries")]
    [InlineData("is 5000x1")]
    [InlineData("twice")]
    [InlineData("larger than any bundle")]
    public void FilesBeyondTheBoundsAreRefusedBeforeAnythingIsUnpackedForThem(string why)
    {
        // The case name serves twice: it picks the file to build and must also appear in the
        // reported problem, so rewording a message means changing the case here and in Unsound.
        var problem = BundleCheck.Problem(Unsound(why));
        Assert.NotNull(problem);
        Assert.Contains(why, problem);
    }
}
