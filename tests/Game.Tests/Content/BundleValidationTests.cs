/*
 * Tests the way from picking bundles to having their textures on the materials. The selection
 * tests check which entries the manager holds after single and multiple picks. The validation
 * tests run those picks against the fixture's server, which can fail, cut off, hang or go offline,
 * and compare the requests, stored files, log, counts and error screen. The last class replaces
 * the fixture with a TCP listener on the loopback address, so that a dropped connection is met by
 * a real download.
 */
using System.Net;
using Mainline.Engine;
using oakhavenstudio.AssetBundle.API;
using oakhavenstudio.AssetBundle.UI;

namespace Mainline.Game.Tests.Content;

public sealed class BundleSelectionTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both ends of the range are tried for each kind. Slot 2 of the locomotives is an empty one
    /// used by the next test, so 3 is the index to reject there; for coaches it is already 1.
    /// </summary>
    [Theory]
    [InlineData(true, -1)]
    [InlineData(true, 3)]
    [InlineData(false, -1)]
    [InlineData(false, 1)]
    public void AnIndexOutsideTheCatalogueLogsTheExactErrorAndChangesNothing(bool locomotive, int index)
    {
        var m = _f.Manager;
        m.SelectLocomotiveBundle(0);
        m.SelectCoachBundle(0);
        // Keeps the selected objects themselves, so that Assert.Same below notices even a
        // replacement by an equal entry.
        var (loco, coach) = (AssetBundleManager.locomotiveBundle, AssetBundleManager.coachBundle);

        if (locomotive) m.SelectLocomotiveBundle(index);
        else m.SelectCoachBundle(index);

        string kind = locomotive ? "locomotive" : "coach";
        Assert.True(_f.Host.Log.Contains($"Invalid {kind} bundle index: {index}", LogLevel.Error));
        Assert.Same(loco, AssetBundleManager.locomotiveBundle);
        Assert.Same(coach, AssetBundleManager.coachBundle);
        Assert.Equal(new[] { "Loco A" }, m.locomotive.Select(b => b!.bundleName));
        Assert.Equal(new[] { "Coach C" }, m.coach.Select(b => b!.bundleName));
    }

    [Fact]
    public void ASingleSelectionReplacesThePreviousOneAndAnEmptySlotLeavesTheListEmpty()
    {
        var m = _f.Manager;
        m.SelectLocomotiveBundle(0);
        m.SelectLocomotiveBundle(1);
        Assert.Equal(new[] { "Loco B" }, m.locomotive.Select(b => b!.bundleName));
        m.SelectLocomotiveBundle(2);
        Assert.Empty(m.locomotive);
        Assert.Null(AssetBundleManager.locomotiveBundle);
    }

    [Fact]
    public void AMultipleSelectionAppendsARepeatedIndexAgainAndEndsOnTheLastIndexsEntry()
    {
        var m = _f.Manager;
        // Index 7 is skipped, so the list becomes B, A, B and the current entry stays the one from
        // the last valid index, 1. A repeated index is not merged, and the coaches below show that
        // both places hold the same object.
        m.SelectMultipleLocomotiveBundle(new[] { 1, 0, 1, 7 });
        Assert.Equal(new[] { "Loco B", "Loco A", "Loco B" }, m.locomotive.Select(b => b!.bundleName));
        Assert.Equal("Loco B", AssetBundleManager.locomotiveBundle!.bundleName);
        // Outside the catalogue: logged as for a single pick and skipped.
        Assert.True(_f.Host.Log.Contains("Invalid locomotive bundle index: 7", LogLevel.Error));

        m.SelectMultipleCoachBundle(new[] { 0, 0 });
        Assert.Equal(2, m.coach.Count);
        Assert.Same(m.coach[0], m.coach[1]);
    }
}

public sealed class BundleValidationTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    private AssetBundleUiController? Screen => AssetBundleUi.GetUiController();

    [Fact]
    public void NothingSelectedSucceedsAtOnceWithoutADownloadOrAScreen()
    {
        // Validate returning true means that the run came to an end, not that it went well: tests
        // of failed downloads expect true as well. The outcome is in Successes and Failures.
        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Successes);
        Assert.Empty(_f.Server.Requests);
        Assert.Null(Screen);
        Assert.True(_f.Host.Log.Contains("No bundles to load", LogLevel.Warning));
        Assert.True(_f.Host.Log.Contains("You can play the game"));
    }

    [Fact]
    public void AFreshFolderFetchesEachMissingFileOnceInOrderBehindTheScreenThenPutsTheTexturesOnByRole()
    {
        _f.Manager.SelectLocomotiveBundle(1);
        _f.Manager.SelectCoachBundle(0);
        // Started on the manager itself rather than through the fixture's Validate, because the
        // test has to look at the screen while a download is still under way.
        _f.Manager.ValidateBundles();
        _f.Host.Step();
        // The first entry's texts stay up while the progress line names the file being fetched.
        Assert.True(_f.Host.RunUntil(() => Screen?.Progress == "Downloading Eog E", 10f));
        Assert.Equal("Loco B", Screen!.Heading);
        Assert.Equal("The second fixture livery.", Screen.Description);
        Assert.True(Screen.graphicRaycaster!.Enabled);
        Assert.True(_f.Host.RunUntil(() => _f.Successes == 1, 10f));

        // Within an entry the shared file comes first, then the Eog file, then the main one;
        // locomotives come before coaches. Requests keeps the order of arrival, so this also rules
        // out repeats.
        Assert.Equal(new[] { "Shared S", "Eog E", "Loco B", "Coach C" }, _f.Server.Requests);
        Assert.Equal("Loco B", Screen.Heading);
        Assert.True(Screen.IsFullyShown); // stays up until the route scene replaces the menu
        foreach (var (type, name) in new[] { (AssetBundleType.SharedAsset, "Shared S"), (AssetBundleType.Eog, "Eog E"), (AssetBundleType.LocomotiveBundle, "Loco B"), (AssetBundleType.CoachBundle, "Coach C") })
            Assert.Equal(ContentFixture.File(name), File.ReadAllBytes(_f.PathOf(type, name)));

        Assert.Equal(ContentFixture.Green, _f.LocoB.MainTexture!.GetPixel(0, 0));
        Assert.Equal(ContentFixture.Grey, _f.LocoB.GetTexture("_OcclusionMap")!.GetPixel(0, 0));
        Assert.Equal("PowerCar_Main", _f.PowerCar.MainTexture!.Name);
        Assert.Equal(ContentFixture.Blue, _f.CoachC.MainTexture!.GetPixel(1, 1));
        foreach (var line in new[] { "Downloaded shared asset: Shared S", "Downloaded eog asset: Eog E", "Downloaded main bundle: Loco B", "Downloaded main bundle: Coach C",
                     "Shared textures applied successfully", "eog textures applied successfully", "Main textures applied successfully", "You can play the game" })
            Assert.True(_f.Host.Log.Contains(line), line);
        // Every opened file was closed again, keeping its textures.
        Assert.Empty(Mainline.Engine.AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void WithEveryFileStoredNothingIsFetchedNoScreenShowsAndTheTexturesStillGoOn()
    {
        _f.Manager.SelectLocomotiveBundle(0);
        Assert.True(_f.Validate());
        _f.Server.Requests.Clear();
        // Cleared so that the red pixel below can only come from the second run, which has to
        // apply textures although it downloads nothing.
        _f.LocoA.MainTexture = null;

        Assert.True(_f.Validate());
        Assert.Equal(2, _f.Successes);
        Assert.Empty(_f.Server.Requests);
        Assert.True(_f.Host.Log.Contains("Bundle is already downloaded loading from local"));
        Assert.Equal(ContentFixture.Red, _f.LocoA.MainTexture!.GetPixel(0, 0));
        Assert.True(_f.LocoA.IsKeywordEnabled("_NORMALMAP"));
        Assert.Equal("LocoA_Normal", _f.LocoA.GetTexture("_BumpMap")!.Name);
    }

    [Fact]
    public void ASecondEntryFailingOnItsEogFileStopsThereKeepsWhatWasStoredAndOffersATryAgain()
    {
        _f.Server.Fail("Eog E", HttpStatusCode.NotFound);
        // Loco A can be completed, while Loco B fails on its second file. Loco B's main file and
        // the coach come after that point and must not be requested.
        _f.Manager.SelectMultipleLocomotiveBundle(new[] { 0, 1 });
        _f.Manager.SelectCoachBundle(0);

        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Failures);
        Assert.Equal(0, _f.Successes);
        // Both entries found the shared file missing before any download, so each fetched it (the second copy replaced the first).
        Assert.Equal(new[] { "Shared S", "Loco A", "Shared S", "Eog E" }, _f.Server.Requests);
        Assert.True(_f.Stored(AssetBundleType.LocomotiveBundle, "Loco A"));
        Assert.True(_f.Stored(AssetBundleType.SharedAsset, "Shared S"));
        Assert.False(_f.Stored(AssetBundleType.Eog, "Eog E"));
        Assert.False(_f.Stored(AssetBundleType.LocomotiveBundle, "Loco B"));
        Assert.True(_f.Host.Log.Contains("Download failed for Eog E: HTTP/1.1 404 Not Found", LogLevel.Error));
        Assert.True(_f.Host.Log.Contains("Failed to download eog asset: Eog E", LogLevel.Error));
        Assert.True(_f.Host.Log.Contains("Downloading Failed......"));
        Assert.True(Screen!.ShowsError);
        Assert.Contains("doesn't have Eog E", Screen.errorText!.Value);

        // The file is back on the server: Try again fetches only what is still missing and goes on to load.
        _f.Server.Serve("Eog E", ContentFixture.File("Eog E"));
        _f.Server.Requests.Clear();
        _f.Host.Click(Screen.retryButton!);
        Assert.False(Screen.ShowsError);
        Assert.True(_f.Host.RunUntil(() => _f.Successes == 1, 10f));
        // Shared S and Loco A are absent because the first run stored them. A retry checks the
        // folder again instead of repeating the whole list, and the failure count stays at 1.
        Assert.Equal(new[] { "Eog E", "Loco B", "Coach C" }, _f.Server.Requests);
        Assert.Equal(1, _f.Failures);
    }

    [Fact]
    public void ADownloadCutOffHalfWayLeavesNoFileAtTheFinalPathAndNoTemporaryFile()
    {
        _f.Server.CutOff("Loco A", ContentFixture.File("Loco A"));
        _f.Manager.SelectLocomotiveBundle(0);

        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Failures);
        Assert.False(_f.Stored(AssetBundleType.LocomotiveBundle, "Loco A"));
        // GetFiles throws for a missing folder, so this also requires that the download got far
        // enough to create it. An empty result rules out a partial file under any name there.
        Assert.Empty(Directory.GetFiles(Path.Combine(_f.DataDir, "LocomotiveBundle")));
        Assert.True(_f.Host.Log.Contains("Failed to download main bundle: Loco A", LogLevel.Error));
        Assert.Contains("can't be reached", Screen!.errorText!.Value);

        // Not now hides the screen; nothing counts as present at the next try.
        _f.Host.Click(Screen.closeButton!);
        // Gives the screen a second of frames to finish closing before its state is read.
        _f.Host.Run(1f);
        Assert.False(Screen.assetBundleUiScreen!.GameObject.ActiveSelf);
        Assert.False(Screen.graphicRaycaster!.Enabled);
        _f.Server.Serve("Loco A", ContentFixture.File("Loco A"));
        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Successes);
    }

    /// <summary>
    /// Three kinds of damage: a file cut to two thirds, one that is no archive at all, and one
    /// whose structure is intact but whose picture data differs. For the last, IDAT is searched in
    /// the raw bundle, which relies on the PNG lying uncompressed in it. The name takes 4 bytes and
    /// the zlib header 2, so + 6 lands on the first byte of compressed pixel data.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "cut short", ContentFixture.File("Loco A")[..(ContentFixture.File("Loco A").Length * 2 / 3)] },
        { "not ours", "<html>maintenance</html>"u8.ToArray() },
        { "one byte of a texture changed", Flip(ContentFixture.File("Loco A"), IndexOf(ContentFixture.File("Loco A"), "IDAT"u8) + 6) },
    };

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> what) => data.AsSpan().IndexOf(what);

    /// <summary>
    /// Works on a clone, so the caller's array keeps its content. XOR with a non-zero value is
    /// certain to change the byte.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void AStoredFileThatWillNotOpenIsMovedAsideAndFetchedAgainWithAMessage(string what, byte[] damaged)
    {
        _ = what;
        _f.Manager.SelectLocomotiveBundle(0);
        Assert.True(_f.Validate());
        // The file has to be stored properly first and then overwritten in place, so that
        // validation finds it present and discovers the damage on opening it.
        File.WriteAllBytes(_f.PathOf(AssetBundleType.LocomotiveBundle, "Loco A"), damaged);
        _f.Server.Requests.Clear();

        _f.Manager.ValidateBundles();
        // Stops at the first request, while the progress line and the notice about the damaged
        // copy are still on screen.
        Assert.True(_f.Host.RunUntil(() => _f.Server.Requests.Count > 0, 10f));
        Assert.Equal("Downloading Loco A", Screen!.Progress);
        Assert.Equal("The stored copy of Loco A was damaged, so it is downloaded again.", Screen.Notice);
        Assert.True(_f.Host.RunUntil(() => _f.Successes == 2, 10f));

        Assert.Equal(new[] { "Loco A" }, _f.Server.Requests);
        Assert.Equal(ContentFixture.File("Loco A"), File.ReadAllBytes(_f.PathOf(AssetBundleType.LocomotiveBundle, "Loco A")));
        // The damaged bytes are kept, not deleted: they move to a separate directory under the
        // same kind and name.
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(_f.DataDir, AssetBundleAPI.DamagedDirectory, "LocomotiveBundle", "Loco A")));
    }

    /// <summary>
    /// The second archive also contains a good texture, so it shows that one undecodable picture is
    /// enough to turn down the whole file.
    /// </summary>
    public static TheoryData<string, byte[]> NotBundles => new()
    {
        { "a web page", "<html>maintenance</html>"u8.ToArray() },
        // A sound archive of ours whose picture is not a PNG that decodes.
        { "a texture that does not decode", new AssetBundleWriter("Coach C").AddTexture("CoachC_Main", ContentFixture.Swatch("x", ContentFixture.Red))
            .AddTexturePng("Broken_Main", Damage(ContentFixture.Swatch("y", ContentFixture.Red).EncodeToPNG())).ToBytes() },
    };

    /// <summary>A PNG with one byte of its pixel data changed: the archive's checksum is of the changed bytes, the picture's own is not.</summary>
    private static byte[] Damage(byte[] png)
    {
        var copy = (byte[])png.Clone();
        copy[IndexOf(copy, "IDAT"u8) + 6] ^= 0x5A;
        return copy;
    }

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void AnAnswerThatIsNotAReadableBundleIsNeverStored(string what, byte[] body)
    {
        _ = what;
        _f.Server.Serve("Coach C", body);
        _f.Manager.SelectCoachBundle(0);

        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Failures);
        Assert.False(_f.Stored(AssetBundleType.CoachBundle, "Coach C"));
        Assert.True(_f.Host.Log.Contains("Download failed for Coach C: the file is not a readable bundle", LogLevel.Error));
        Assert.Contains("arrived damaged", Screen!.errorText!.Value);
    }

    [Fact]
    public void AnAnswerLargerThanAnyBundleEndsTheRequestBeforeItsBodyIsRead()
    {
        _f.Server.Huge("Coach C");
        _f.Manager.SelectCoachBundle(0);

        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Failures);
        // The message quotes the limit, so the test follows MaxBundleBytes if that changes.
        Assert.True(_f.Host.Log.Contains($"Download failed for Coach C: Response body is larger than the limit of {AssetBundleAPI.MaxBundleBytes} bytes", LogLevel.Error));
        Assert.False(_f.Stored(AssetBundleType.CoachBundle, "Coach C"));
    }

    [Fact]
    public void WithoutAServiceTheScreenSaysItCannotBeReachedAndTryAgainWorksOnceItIsBack()
    {
        _f.Server.Offline = true;
        _f.Manager.SelectCoachBundle(0);
        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Failures);
        Assert.Equal("The download service can't be reached. Check your connection and try again.", Screen!.errorText!.Value);
        Assert.Equal("Coach C", Screen.Heading);

        _f.Server.Offline = false;
        _f.Host.Click(Screen.retryButton!);
        Assert.True(_f.Host.RunUntil(() => _f.Successes == 1, 10f));
    }

    [Fact]
    public void AMainFileOfKindNoneCanNeverBeStoredSoItsDownloadFails()
    {
        _f.Manager.coachBundles[0]!.BundleType = AssetBundleType.None;
        _f.Manager.SelectCoachBundle(0);
        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Failures);
        // With kind None there is no place to store the file, and no folder named after the kind
        // may appear either.
        Assert.False(Directory.Exists(Path.Combine(_f.DataDir, "None")));
        Assert.True(_f.Host.Log.Contains("Failed to download main bundle: Coach C", LogLevel.Error));
    }

    [Fact]
    public void AServerThatNeverAnswersEndsAfterSixtySecondsAsUnreachable()
    {
        _f.Server.Hang("Coach C");
        // Nothing is on its way: no frame needs to wait for it.
        WebState.Of(_f.Host.Context).HeadlessPatience = TimeSpan.Zero;
        _f.Manager.SelectCoachBundle(0);
        _f.Manager.ValidateBundles();
        // Brackets the timeout: after 59 seconds nothing has failed, and within the next 3 the
        // request has to end. A timeout of 50 or 65 seconds would fail the test.
        _f.Host.Run(59f);
        Assert.Equal(0, _f.Failures);
        Assert.True(_f.Host.RunUntil(() => _f.Failures == 1, 3f));
        Assert.True(_f.Host.Log.Contains("Download failed for Coach C: Request timeout", LogLevel.Error));
        Assert.Contains("can't be reached", Screen!.errorText!.Value);
    }

    [Theory]
    [InlineData("../Coach C")]
    [InlineData("sub/Coach C")]
    [InlineData("..")]
    [InlineData("")]
    public void ANameThatIsNotAPlainFileNameNeverBecomesAPath(string name)
    {
        _f.Manager.coachBundles[0]!.bundleName = name;
        _f.Manager.SelectCoachBundle(0);
        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Failures);
        // The search starts at the data directory and not at the coach folder, because "../Coach
        // C" would end up one level above that folder and "sub/Coach C" one below. Log files are
        // left out, as they are not downloads.
        Assert.DoesNotContain(Directory.GetFiles(_f.DataDir, "*", SearchOption.AllDirectories), f => !f.EndsWith(".log", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEntryWithTheSharedFileSwitchedOffNeitherChecksFetchesNorLoadsIt()
    {
        _f.Manager.locomotiveBundles[0]!.requiresSharedAsset = false;
        _f.Manager.SelectLocomotiveBundle(0);
        Assert.True(_f.Validate());
        Assert.Equal(1, _f.Successes);
        Assert.Equal(new[] { "Loco A" }, _f.Server.Requests);
        // Loco A's occlusion map comes from the shared file, so an empty slot shows that the file
        // was not applied.
        Assert.Null(_f.LocoA.GetTexture("_OcclusionMap"));
    }
}

/// <summary>
/// Sets up its own host and manager, with a single coach entry whose URL points at the listener,
/// instead of using the ContentFixture.
/// </summary>
public sealed class LoopbackDownloadTests
{
    /// <summary>Answers one connection with the headers of <paramref name="length"/> bytes, sends <paramref name="send"/> of them and hangs up.</summary>
    private static async Task ServeCutOff(System.Net.Sockets.TcpListener listener, byte[] body, int send)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new byte[4096];
        var request = new System.Text.StringBuilder();
        // A request may arrive in several pieces, so reading goes on until the blank line that
        // ends the headers. Zero bytes means that the client has closed the connection, and there
        // is nobody left to answer.
        while (!request.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return;
            request.Append(System.Text.Encoding.ASCII.GetString(buffer, 0, n));
        }
        // Announces the full length although fewer bytes follow. That mismatch is how the client
        // can tell a broken transfer from a complete one.
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\n\r\n"));
        await stream.WriteAsync(body.AsMemory(0, send));
        await stream.FlushAsync();
        client.Client.Shutdown(System.Net.Sockets.SocketShutdown.Both);
    }

    [Fact]
    public async Task AConnectionThatDropsHalfWayThroughTheBodyLeavesNoFileAtTheFinalPath()
    {
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint for the
        // URL, so parallel runs do not collide.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // The padding makes the body more than 200,000 bytes long, so over 100,000 arrive
            // before the connection drops.
            var body = ContentFixture.File("Coach C").Concat(new byte[200_000]).ToArray();
            // Started but not awaited: it has to wait for the connection while the host below runs
            // the frames that open it.
            var server = ServeCutOff(listener, body, body.Length / 2);
            string url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/content/CoachBundle/Coach%20C";
            using var host = new HeadlessHost();
            host.AddScene("Menu", _ => new GameObject("AssetBundleManager").AddComponent<AssetBundleManager>(m => m.coachBundles = new BundleData?[]
            {
                new() { bundleName = "Coach C", bundleUrl = url, BundleType = AssetBundleType.CoachBundle },
            }));
            host.LoadScene("Menu");
            host.Step();
            int failed = 0;
            // Subscribed before validation starts, so a quick failure is not missed.
            AssetBundleManager.OnFailed += () => failed++;
            AssetBundleManager.instance!.SelectCoachBundle(0);
            AssetBundleManager.instance.ValidateBundles();
            Assert.True(host.RunUntil(() => failed > 0, 30f));
            // Awaiting the server brings any exception from its side into the test, and the time
            // limit keeps a stuck connection from blocking the run.
            await server.WaitAsync(TimeSpan.FromSeconds(5));

            string folder = Path.Combine(host.Context.DataDirectory, "CoachBundle");
            Assert.Empty(Directory.GetFiles(folder));
            // The text after the prefix depends on how the network layer reports the drop, so it
            // is not compared.
            Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Download failed for Coach C: ", StringComparison.Ordinal));
        }
        finally
        {
            listener.Stop();
        }
    }
}
