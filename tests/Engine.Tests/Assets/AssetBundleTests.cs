/*
 * Takes texture bundles from writing through opening and loading to unloading, using real files
 * under the host's data directory. A bundle is a zip archive with a JSON manifest:
 * AssetBundleWriter makes the good ones, while Zip and Hostile assemble broken or oversized ones
 * by hand. Open and LoadAll start a request and advance the host until it is done. An open bundle
 * stays registered and blocks a second open of its file, so tests that reopen a path unload first.
 * The background test swaps in its own engine context and puts the host's back at the end.
 */
using System.IO.Compression;
using System.Text;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private string PathOf(string name) => Path.Combine(_host.Context.DataDirectory, "LocomotiveBundle", name);

    /// <summary>
    /// Red grows by 1 per column and green by 10 per row, so flipped or swapped pixels show up in a
    /// comparison: with seed 10, pixel (3, 1) is (13, 20, 10).
    /// </summary>
    private static Texture2D Pattern(int w, int h, byte seed)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(seed + x), (byte)(seed + y * 10), seed, 255));
        return t;
    }

    /// <summary>
    /// Returns null when the open fails. The request must be unfinished right after the call and
    /// finished one frame later, so callers need no waiting of their own.
    /// </summary>
    private AssetBundle? Open(string path)
    {
        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.False(request.IsDone);
        _host.Step();
        Assert.True(request.IsDone, "a headless open ends in the next frame");
        return request.AssetBundle;
    }

    private EngineObject[] LoadAll(AssetBundle bundle)
    {
        var request = bundle.LoadAllAssetsAsync<Texture2D>();
        Assert.True(_host.RunUntil(() => request.IsDone, 1f));
        return request.AllAssets;
    }

    [Fact]
    public void A_written_bundle_opens_and_gives_back_its_textures_by_exact_name()
    {
        var main = Pattern(4, 2, 10);
        new AssetBundleWriter("loco_red")
            .AddTexture("Loco_Main", main)
            .AddTexture("loco_main", Pattern(1, 1, 99))
            .AddTexture("Loco_Normal", Pattern(3, 3, 50))
            .WriteTo(PathOf("loco_red"));

        var bundle = Open(PathOf("loco_red"))!;
        Assert.Equal("loco_red", bundle.Name);
        // Names come back in the order they were added, and two that differ only in case stay
        // separate entries.
        Assert.Equal(new[] { "Loco_Main", "loco_main", "Loco_Normal" }, bundle.GetAllAssetNames());
        var all = LoadAll(bundle);
        Assert.Equal(new[] { "Loco_Main", "loco_main", "Loco_Normal" }, all.Select(a => a.Name));
        var loaded = (Texture2D)all[0];
        Assert.Equal(main.Pixels, loaded.Pixels);
        // Asking by name gives the very object that loading everything produced, not a second
        // decode.
        Assert.Same(all[2], bundle.LoadAsset<Texture2D>("Loco_Normal"));
        Assert.Null(bundle.LoadAsset<Texture2D>("LOCO_NORMAL"));
        Assert.Equal(new[] { bundle }, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Unloading_keeps_loaded_textures_unless_asked_and_the_file_can_be_opened_again()
    {
        new AssetBundleWriter("shared").AddTexture("Main", Pattern(2, 2, 1)).WriteTo(PathOf("shared"));
        var first = Open(PathOf("shared"))!;
        Assert.Null(Open(PathOf("shared")));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("already loaded"));

        var kept = (Texture2D)LoadAll(first)[0];
        first.Unload(false);
        // Uses == rather than Assert.Null because the engine's comparison treats a destroyed
        // object as null while the C# reference is still set.
        Assert.True(first == null);
        Assert.True(kept != null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        var second = Open(PathOf("shared"))!;
        var dropped = (Texture2D)LoadAll(second)[0];
        // Opening the file again makes new textures, so unloading the second bundle with true
        // destroys its own texture and leaves the kept one alone.
        Assert.NotSame(kept, dropped);
        second.Unload(true);
        Assert.True(dropped == null);
        Assert.True(kept != null);

        // Destroying the bundle object must also free its registration, which the next open of the
        // same path proves.
        EngineObject.DestroyImmediate(Open(PathOf("shared")));
        Assert.NotNull(Open(PathOf("shared")));
    }

    private static byte[] Zip(params (string Name, string Content)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before the bytes
        // are taken; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, content) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(content));
            }
        return ms.ToArray();
    }

    public static TheoryData<string> BadFiles => new()
    {
        "random", "empty", "truncated", "no manifest", "manifest not json", "manifest without name", "missing texture file", "newer format", "no file",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_valid_bundle_gives_no_bundle_and_a_warning(string kind)
    {
        var good = new AssetBundleWriter("b").AddTexture("Main", Pattern(2, 2, 1)).ToBytes();
        // Cutting a good bundle in half loses the zip directory at its end. The "no file" case
        // falls through to null, so nothing is written and the path does not exist.
        byte[]? content = kind switch
        {
            "random" => Enumerable.Range(0, 500).Select(i => (byte)(i * 7)).ToArray(),
            "empty" => Array.Empty<byte>(),
            "truncated" => good[..(good.Length / 2)],
            "no manifest" => Zip(("textures/0.png", "x")),
            "manifest not json" => Zip((AssetBundle.ManifestEntry, "{ name: ")),
            "manifest without name" => Zip((AssetBundle.ManifestEntry, "{\"textures\":[]}")),
            "missing texture file" => Zip((AssetBundle.ManifestEntry, "{\"name\":\"b\",\"textures\":[{\"name\":\"Main\",\"file\":\"textures/0.png\"}]}")),
            "newer format" => Zip((AssetBundle.ManifestEntry, "{\"format\":2,\"name\":\"b\"}")),
            _ => null,
        };
        var path = PathOf("bad");
        if (content is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }
        Assert.Null(Open(path));
        // Exactly one warning per bad file: neither silence nor a second message for the same
        // failure passes.
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>A bundle whose manifest lists <paramref name="listings"/> textures over the given files.</summary>
    private static byte[] Hostile(int listings, Func<int, string> fileOf, params (string Name, long Size, byte[]? Content)[] files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Each listing asks fileOf for its entry name, so a constant function makes many
            // textures share one stored file.
            var names = Enumerable.Range(0, listings).Select(i => $"{{\"name\":\"T{i}\",\"file\":\"{fileOf(i)}\"}}");
            using (var m = zip.CreateEntry(AssetBundle.ManifestEntry).Open())
                m.Write(Encoding.UTF8.GetBytes($"{{\"format\":1,\"name\":\"hostile\",\"textures\":[{string.Join(",", names)}]}}"));
            // Entries without content are filled from this 1 MiB block of zeros, which compresses
            // to very little: a 130 MiB entry takes 130 writes but stays small on disk.
            var zeros = new byte[1 << 20];
            foreach (var (name, size, content) in files)
            {
                using var f = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                if (content is not null) f.Write(content);
                else for (long left = size; left > 0; left -= zeros.Length) f.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
            }
        }
        return ms.ToArray();
    }

    private static byte[] SolidPng(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color32(9, 9, 9, 255));
        return t.EncodeToPNG();
    }

    /// <summary>
    /// The flag says whether the bundle must open. Forty listings of one 8 MiB file are accepted,
    /// whereas one 2048x2048 texture at 4 bytes a pixel is 16 MiB decoded, or 640 MiB for forty,
    /// and is refused.
    /// </summary>
    public static TheoryData<string, bool> HostileBundles => new()
    {
        { "one 8 MiB file listed 40 times", true },
        { "one 2048x2048 texture listed 40 times", false },
        { "two files inflating to 260 MiB", false },
        { "257 textures", false },
        { "a named pipe", false },
    };

    [Theory]
    [MemberData(nameof(HostileBundles))]
    public async Task A_hostile_bundle_costs_little_and_both_paths_give_their_failure_without_throwing(string kind, bool opens)
    {
        if (kind == "a named pipe" && !OperatingSystem.IsLinux()) return;
        var path = PathOf("hostile");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "one 8 MiB file listed 40 times": File.WriteAllBytes(path, Hostile(40, _ => "blob", ("blob", 8 << 20, null))); break;
            case "one 2048x2048 texture listed 40 times": File.WriteAllBytes(path, Hostile(40, _ => "t.png", ("t.png", 0, SolidPng(2048, 2048)))); break;
            case "two files inflating to 260 MiB": File.WriteAllBytes(path, Hostile(2, i => $"{i}.png", ("0.png", 130 << 20, null), ("1.png", 130 << 20, null))); break;
            case "257 textures": File.WriteAllBytes(path, Hostile(257, _ => "t.png", ("t.png", 0, SolidPng(1, 1)))); break;
            // Opening a named pipe for reading normally waits until a writer appears, so a plain
            // open would block here.
            default: using (var mk = System.Diagnostics.Process.Start("mkfifo", path)!) mk.WaitForExit(); break;
        }

        // The synchronous open runs aside, so a regression that blocks fails rather than hangs.
        long allocated = 0;
        // The allocation counter is per thread, so it is read before and after on the thread that
        // does the open. The total is used only once the task has finished.
        var sync = Task.Run(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var b = AssetBundle.LoadFromFile(path);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return b;
        });
        bool finished = await Task.WhenAny(sync, Task.Delay(TimeSpan.FromSeconds(20))) == sync;
        // Opening and closing the writing end releases a reader stuck on the pipe, so its thread
        // can end before the assertion below fails.
        if (!finished) using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
        Assert.True(finished, "the open blocked");
        var bundle = await sync;
        // A pipe has no useful length, so it counts as 0. The 24 MiB allowance leaves room for one
        // copy of the 8 MiB file, but not for forty, which would take 320 MiB.
        long fileBytes = kind == "a named pipe" ? 0 : new FileInfo(path).Length;
        // Whatever the manifest says, no more than the file and one copy of each distinct file it holds.
        Assert.True(allocated < fileBytes + (24L << 20), $"{allocated >> 20} MiB allocated");
        Assert.Equal(opens, bundle is not null);
        if (bundle is not null)
        {
            Assert.Equal(40, bundle.GetAllAssetNames().Length);
            // Without this, the second open below would be turned away because the file is already
            // loaded.
            bundle.Unload(true);
        }
        else Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Unable to read asset bundle"));

        // The asynchronous path must reach the same verdict on the same file. It runs after the
        // warning count, so its own messages cannot disturb that check.
        var again = Open(path);
        Assert.Equal(opens, again is not null);
    }

    [Fact]
    public void A_damaged_texture_is_skipped_with_a_warning_and_the_others_load()
    {
        new AssetBundleWriter("mixed")
            .AddTexturePng("Broken_Main", Encoding.UTF8.GetBytes("not a png"))
            .AddTexture("Good_Main", Pattern(2, 2, 3))
            .WriteTo(PathOf("mixed"));
        // The bundle itself opens although one entry is not a PNG; the damage shows only when the
        // textures are loaded.
        var bundle = Open(PathOf("mixed"))!;
        Assert.Equal(new[] { "Good_Main" }, LoadAll(bundle).Select(a => a.Name));
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Broken_Main"));
    }

    [Fact]
    public void Outside_tests_the_work_runs_in_the_background_and_ends_on_the_main_thread()
    {
        new AssetBundleWriter("bg").AddTexture("Main", Pattern(8, 8, 5)).WriteTo(PathOf("bg"));
        // A second context with Headless off, on the same data directory, so that it finds the
        // bundle just written. MakeCurrent puts it in the host's place.
        var ctx = new EngineContext(new EngineOptions { DataDirectory = _host.Context.DataDirectory, Headless = false, Clock = new ManualClock(DateTime.UnixEpoch) });
        ctx.MakeCurrent();
        var open = AssetBundle.LoadFromFileAsync(PathOf("bg"));
        bool mainThread = false;
        AssetBundleRequest? all = null;
        open.Completed += _ =>
        {
            mainThread = ctx.IsMainThread;
            // Starts the load from inside the completion callback, so chaining one request to
            // another is tested too.
            all = open.AssetBundle!.LoadAllAssetsAsync<Texture2D>();
        };
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The pattern is false both while the callback has not run and while its load is
        // unfinished. Frames must keep running, as completion is delivered on this thread; the
        // deadline stops an endless wait.
        while (all is not { IsDone: true } && DateTime.UtcNow < deadline)
        {
            ctx.RunFrame(0.016f);
            Thread.Sleep(1);
        }
        Assert.True(mainThread);
        Assert.Equal("Main", Assert.Single(all!.AllAssets).Name);
        // Makes the host's context current again before Dispose runs.
        _host.Context.MakeCurrent();
    }
}
