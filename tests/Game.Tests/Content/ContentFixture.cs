/*
 * Stands in for the content service so that bundle downloads can be tested without a network. The
 * handler looks up each requested address among the answers a test has set up, and the fixture
 * passes that handler to a headless host, serves the fixture bundles through it and loads a menu
 * scene holding the bundle manager. A test then changes an answer if it wants a failure, calls
 * Validate, and checks the success and failure counts, the request list or the stored files.
 * Answers are keyed by the escaped address, so set-up and lookup must both go through Url.
 */
using System.Net;
using Mainline.Engine;
using oakhavenstudio.AssetBundle.API;

namespace Mainline.Game.Tests.Content;

/// <summary>
/// A content server in the process: answers each address with a stored body, an error status, a body
/// cut off half-way, or no connection; and records the requests in order.
/// </summary>
public sealed class FixtureContentServer : HttpMessageHandler
{
    public const string Base = "http://content.test/";

    /// <summary>
    /// Holds factories, not responses, because the content of a response can be consumed and
    /// disposed by its reader; a repeated request therefore gets a new one.
    /// </summary>
    private readonly Dictionary<string, Func<HttpResponseMessage>> _answers = new();

    public List<string> Requests { get; } = new();

    /// <summary>Refuse every connection (the service is gone).</summary>
    public bool Offline { get; set; }

    /// <summary>
    /// Escaping makes the key equal to the AbsoluteUri that SendAsync looks up: "Loco A" becomes
    /// "Loco%20A". A raw space in the key would never match and would give 404.
    /// </summary>
    public static string Url(string file) => Base + Uri.EscapeDataString(file);

    public void Serve(string file, byte[] body) => _answers[Url(file)] = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };

    public void Fail(string file, HttpStatusCode status) => _answers[Url(file)] = () => new HttpResponseMessage(status) { Content = new StringContent("") };

    /// <summary>Announces the whole length, sends the first half, then the connection drops.</summary>
    public void CutOff(string file, byte[] body) => _answers[Url(file)] = () =>
    {
        var content = new StreamContent(new CutStream(body, body.Length / 2));
        // The stream cannot seek and its Length throws, so the announced length has to be set by
        // hand. A 9-byte body announces 9 bytes but delivers 9 / 2 = 4.
        content.Headers.ContentLength = body.Length;
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
    };

    /// <summary>Announces a body far larger than any bundle (nothing of it is ever sent).</summary>
    public void Huge(string file) => _answers[Url(file)] = () =>
    {
        var content = new StreamContent(new CutStream(Array.Empty<byte>(), 0));
        // The suffix makes the shift 64-bit: 4 x 2^30 = 4,294,967,296 bytes, which would not fit
        // an int. The stream behind it throws at the first read.
        content.Headers.ContentLength = 4L << 30;
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
    };

    /// <summary>Never answers (until the request is given up).</summary>
    public void Hang(string file) => _hanging.Add(Url(file));

    /// <summary>
    /// Looked up before the stored answers, so a file that hangs keeps hanging even if Serve is
    /// called for it later.
    /// </summary>
    private readonly HashSet<string> _hanging = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var url = request.RequestUri!.AbsoluteUri;
        // Recorded before any outcome is chosen, so refused, hanging and unknown requests are
        // listed too. The slice removes Base and the rest is unescaped, leaving the plain file
        // name, such as "Loco A".
        lock (Requests) Requests.Add(Uri.UnescapeDataString(url[Base.Length..]));
        if (Offline) throw new HttpRequestException(HttpRequestError.ConnectionError, "connection refused");
        // Only the token can end this delay. The continuation runs after a cancelled delay as
        // well, so the task then completes with a bare response instead of ending as cancelled.
        if (_hanging.Contains(url)) return Task.Delay(Timeout.Infinite, cancellationToken).ContinueWith(_ => new HttpResponseMessage(), TaskScheduler.Default);
        return Task.FromResult(_answers.TryGetValue(url, out var answer) ? answer() : new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("") });
    }

    /// <summary>
    /// Delivers the first bytes up to the limit and then throws. Returning 0 there would mean a
    /// normal end of stream, and the reader would not see a dropped connection.
    /// </summary>
    private sealed class CutStream(byte[] body, int until) : Stream
    {
        private int _pos;
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_pos >= until) throw new IOException("The response ended prematurely.");
            // Never reads past the limit: with a limit of 5 and a buffer of 4, the reads give 4
            // bytes, then 1, and the third throws.
            int n = Math.Min(count, until - _pos);
            Array.Copy(body, _pos, buffer, offset, n);
            _pos += n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _pos; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>
/// A menu scene with the bundle manager over a small catalogue of fixture bundles: locomotive 0 (main
/// "Loco A" + shared "Shared S"), locomotive 1 (main "Loco B" + shared "Shared S" + end-on-generation
/// "Eog E"), coach 0 (main "Coach C"), and an empty locomotive slot 2.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public const string Menu = "Menu";

    public FixtureContentServer Server { get; } = new();
    public HeadlessHost Host { get; }
    public Material LocoA { get; } = new("LocoA_Body");
    public Material LocoB { get; } = new("LocoB_Body");
    public Material CoachC { get; } = new("CoachC_Body");
    public Material PowerCar { get; } = new("PowerCar_Body");
    public int Successes { get; private set; }
    public int Failures { get; private set; }

    /// <summary>
    /// The order matters: the handler goes in when the host is created, and the game is registered,
    /// the files served and the counters subscribed before the scene loads, so that nothing the
    /// manager does on loading is missed.
    /// </summary>
    public ContentFixture(string? dataDirectory = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { HttpHandler = Server, DataDirectory = dataDirectory });
        GameEntry.Register(Host.Context, new GameLaunch());
        // The entries are created when the scene is built, so loading the menu again gives new
        // entries that point at the same material objects.
        Host.AddScene(Menu, _ => new GameObject("AssetBundleManager").AddComponent<AssetBundleManager>(m =>
        {
            m.locomotiveBundles = new BundleData?[] { EntryA(), EntryB(), null };
            m.coachBundles = new BundleData?[] { EntryC() };
        }));
        foreach (var (name, bytes) in Files) Server.Serve(name, bytes);
        AssetBundleManager.OnSuccess += () => Successes++;
        AssetBundleManager.OnFailed += () => Failures++;
        Host.LoadScene(Menu);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Valid only while a scene with the manager is loaded; the constructor sees to that.
    /// </summary>
    public AssetBundleManager Manager => AssetBundleManager.instance!;

    public string DataDir => Host.Context.DataDirectory;

    /// <summary>
    /// The folder is the name of the enum value and the file name is unescaped, unlike in the
    /// address: the data directory, then LocomotiveBundle, then "Loco A".
    /// </summary>
    public string PathOf(AssetBundleType type, string name) => Path.Combine(DataDir, type.ToString(), name);

    /// <summary>A 2 x 2 texture of one colour.</summary>
    public static Texture2D Swatch(string name, Color32 c)
    {
        var t = new Texture2D(2, 2, name);
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Must stay above Files: static fields are initialised in textual order, and Files paints its
    /// swatches with these colours.
    /// </summary>
    public static readonly Color32 Red = new(200, 30, 30, 255), Green = new(30, 160, 60, 255), Blue = new(30, 60, 200, 255), Grey = new(128, 128, 128, 255);

    /// <summary>
    /// Built once and shared by all fixtures in the process, so a test that wants a damaged body
    /// must copy the array before changing it.
    /// </summary>
    public static readonly (string Name, byte[] Bytes)[] Files =
    {
        ("Loco A", new AssetBundleWriter("Loco A").AddTexture("LocoA_Main", Swatch("LocoA_Main", Red)).AddTexture("LocoA_Normal", Swatch("LocoA_Normal", Blue)).ToBytes()),
        ("Loco B", new AssetBundleWriter("Loco B").AddTexture("LocoB_Main", Swatch("LocoB_Main", Green)).ToBytes()),
        ("Coach C", new AssetBundleWriter("Coach C").AddTexture("CoachC_Main", Swatch("CoachC_Main", Blue)).ToBytes()),
        ("Shared S", new AssetBundleWriter("Shared S").AddTexture("Shared_Occlusion", Swatch("Shared_Occlusion", Grey)).ToBytes()),
        ("Eog E", new AssetBundleWriter("Eog E").AddTexture("PowerCar_Main", Swatch("PowerCar_Main", Green)).ToBytes()),
    };

    /// <summary>
    /// Throws for a name that is not in the list. Inside this class the method hides
    /// System.IO.File, which is why Stored spells out the full name.
    /// </summary>
    public static byte[] File(string name) => Files.First(f => f.Name == name).Bytes;

    /// <summary>
    /// Both files feed the same material: the main and normal textures come from the livery's own
    /// bundle, the occlusion texture from the shared one.
    /// </summary>
    private BundleData EntryA() => new()
    {
        bundleName = "Loco A", bundleDescription = "The first fixture livery.", bundleUrl = FixtureContentServer.Url("Loco A"), BundleType = AssetBundleType.LocomotiveBundle,
        requiresSharedAsset = true, sharedAssetName = "Shared S", sharedAssetUrl = FixtureContentServer.Url("Shared S"),
        bundleData = new[] { new MaterialData(LocoA, "LocoA_Main", "LocoA_Normal") },
        sharedAssetData = new[] { new MaterialData(LocoA, "Shared_Occlusion") },
    };

    /// <summary>
    /// Needs three files. The shared one is the same as for locomotive 0, and the third dresses the
    /// power car's material, not the locomotive's.
    /// </summary>
    private BundleData EntryB() => new()
    {
        bundleName = "Loco B", bundleDescription = "The second fixture livery.", bundleUrl = FixtureContentServer.Url("Loco B"), BundleType = AssetBundleType.LocomotiveBundle,
        requiresSharedAsset = true, sharedAssetName = "Shared S", sharedAssetUrl = FixtureContentServer.Url("Shared S"),
        requiredEOG = true, eogAssetName = "Eog E", eogAssetUrl = FixtureContentServer.Url("Eog E"),
        bundleData = new[] { new MaterialData(LocoB, "LocoB_Main") },
        sharedAssetData = new[] { new MaterialData(LocoB, "Shared_Occlusion") },
        eogAssetData = new[] { new MaterialData(PowerCar, "PowerCar_Main") },
    };

    /// <summary>
    /// Sets neither the shared nor the end-on-generation flag, so its own bundle is the only file
    /// it names.
    /// </summary>
    private BundleData EntryC() => new()
    {
        bundleName = "Coach C", bundleDescription = "The fixture coach livery.", bundleUrl = FixtureContentServer.Url("Coach C"), BundleType = AssetBundleType.CoachBundle,
        bundleData = new[] { new MaterialData(CoachC, "CoachC_Main") },
    };

    /// <summary>Validates and runs until an event is raised or the screen shows an error; false on time-out.</summary>
    public bool Validate(float timeout = 20f)
    {
        // The counters add up over the fixture's life, so the wait compares with their values
        // before the call. Taking them first also counts an event raised inside ValidateBundles
        // itself.
        int s = Successes, f = Failures;
        Manager.ValidateBundles();
        return Host.RunUntil(() => Successes > s || Failures > f || (oakhavenstudio.AssetBundle.UI.AssetBundleUi.GetUiController()?.ShowsError ?? false), timeout);
    }

    public bool Stored(AssetBundleType type, string name) => System.IO.File.Exists(PathOf(type, name));
}
