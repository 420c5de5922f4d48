/*
 * Turns the command line into a DesktopOptions record, or into one message saying what is wrong.
 * Parse walks the arguments once, takes an option's value through its local Value function, and
 * stops at the first mistake. Rules that involve two options are checked after the walk, so the
 * order of options does not matter. TryParseSize and TryParseTrain read the two compound formats.
 * Numbers are read with the invariant culture, so a script behaves the same under any regional
 * setting.
 */
using System.Globalization;

namespace Mainline.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Parsing goes on after --help, so a mistake later on the line still gives an error instead of
    /// these options.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>
    /// Null leaves the choice to the game's own first scene. Parse does not check that a named
    /// scene exists.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Made absolute by Parse against the current folder, so a later change of folder does not move
    /// it. Whether it exists is not checked there.
    /// </summary>
    public string? DataDirectory { get; init; }
    /// <summary>
    /// Parse accepts widths from 320 to 16384 and heights from 240 to 16384; fitting the display is
    /// not looked at there.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The size was asked for (refused if it does not fit), not the default (shrunk to fit).</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    /// <summary>
    /// An absolute path ending in .png, in any letter case, that was not an existing folder when
    /// parsed.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>With a screenshot path: also write one every this many frames (PATH-0001.png, ...); 0 for none.</summary>
    public int ScreenshotEvery { get; init; }
    public bool Stats { get; init; }
    /// <summary>
    /// From Parse this is an http or https address, never set together with Offline. Null means no
    /// address was given.
    /// </summary>
    public Uri? ServiceUrl { get; init; }
    public bool Offline { get; init; }
    /// <summary>Start the engine and open the throttle once driving (for measuring a drive).</summary>
    public bool AutoDrive { get; init; }
    /// <summary>From the home screen, start this run ("quick" or a route's scene) and time it (for measuring a load).</summary>
    public string? Play { get; init; }
    /// <summary>With --play and --screenshot: take the picture in the middle of the run's load.</summary>
    public bool ShotDuringLoad { get; init; }
    /// <summary>Once the home screen is up, open this menu screen (for looking at it).</summary>
    public string? Open { get; init; }
    /// <summary>Keys pressed one after another once the menu is up (for looking at keyboard navigation).</summary>
    public IReadOnlyList<Mainline.Engine.KeyCode> Keys { get; init; } = Array.Empty<Mainline.Engine.KeyCode>();
    /// <summary>The player's region for the consent form (two letters); null: the machine's own.</summary>
    public string? ConsentRegion { get; init; }
    /// <summary>Behave as a machine without a network (the no-internet panel), the service still running.</summary>
    public bool NoNetwork { get; init; }
    /// <summary>The camera view to switch to once a route is up (index, kind or button label).</summary>
    public string? View { get; init; }
    /// <summary>The train of a route opened with --scene, instead of the stored selection.</summary>
    public TrainChoice? Train { get; init; }
    /// <summary>Index of the weather preset to run in (0-4).</summary>
    public int? Weather { get; init; }
    /// <summary>Hour of day the sky starts at (0-24).</summary>
    public float? Hour { get; init; }
    /// <summary>A run screen to open before the last frame: pause, photo, preview, saved or timeofday.</summary>
    public string? Show { get; init; }
    /// <summary>Strike lightning just before the last frame.</summary>
    public bool Lightning { get; init; }
    /// <summary>Slow every download to this many kilobytes per second (0: full speed).</summary>
    public int NetKbps { get; init; }
}

/// <summary>A train for --train: a locomotive alone, or with a rake of one coach type and optional generator cars.</summary>
public sealed record TrainChoice(int Locomotive, int? Coach = null, int Count = 0, int? GeneratorCar = null);

/// <summary>
/// Holds no state: Parse builds a fresh record on each call, and the caller shows the help text or
/// the error.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The raw string drops the indentation up to the column of its closing quotes, so no text line
    /// may start left of them. The names, ranges and examples here repeat what Parse enforces and
    /// need changing along with it.
    /// </summary>
    public const string HelpText = """
        Mainline - a railway driving game

        Usage: Mainline.Desktop [options]

          --help               show this help and exit
          --scene NAME         open the named scene instead of the game's first scene
                               (Gallery shows the renderer and interface widgets)
          --data-dir DIR       keep saves, preferences and caches in DIR
          --size WxH           window size in pixels (default 1280x720, made smaller
                               on a smaller display); refused when larger than the
                               display or what the GPU can draw
          --fullscreen         start in fullscreen (F11 toggles)
          --frames N           quit after N frames
          --screenshot PATH    write the last frame to PATH as PNG (exit code 1 when
                               it cannot be written)
          --screenshot-every N with --screenshot, also write every Nth frame
                               (PATH-0001.png, PATH-0002.png, ...)
          --stats              print frame time (mean, p95, max) and managed bytes
                               allocated per frame at exit
          --service-url URL    use the publisher service at URL (http or https)
          --offline            run without any publisher service
          --autodrive          once on the driving screen, start the engine and open
                               the throttle (for measuring a drive with --stats)
          --play RUN           from the home screen, start RUN ("quick" for quick play,
                               or a route such as Ghat) and time it to a drivable train
          --shot-during-load   with --play and --screenshot: the picture is taken while
                               the run loads, not at the last frame
          --open SCREEN        once the menu is up, open SCREEN (Routes, Missions, Career ...,
                               or the games service's Leaderboard, Achievements, SignIn)
          --keys K1,K2,...     then press these keys in turn (RightArrow, Return, Escape ...)
          --consent-region CC  the player's region as two letters (DE, GB, US ...), which
                               decides whether the consent form is shown (default: this
                               computer's region setting)
          --no-network         behave as a computer without a network: the no-internet
                               panel comes up (the embedded service still runs)
          --view NAME          once a route is up, switch to this camera view: its
                               number in the list (0 = orbit), kind (CABIN, DRIVE,
                               DYNAMICCAMERA...) or button label (cab, driver, cinema...)
          --train L[:CxN[+G]]  with --scene, run locomotive L alone, or with N coaches
                               of type C and generator car G at each end (e.g. 0:13x9+4)
          --weather N          run in weather preset N: 0 clear morning, 1 cloudy
                               afternoon, 2 monsoon rain, 3 winter fog, 4 thunderstorm
          --hour H             start the sky at hour H (0-24, e.g. 18.5)
          --show SCREEN        with --frames: open a run screen before the last frame
                               (pause, photo, preview, saved, timeofday)
          --lightning          with --frames: strike lightning just before the last frame
          --net-kbps N         slow every download to N kilobytes per second
                               (rehearse a slow connection; the download screen)
        """;

    /// <summary>
    /// Entries must be lower case, because Parse lowers the given name and then looks for an exact
    /// match. The error message for --show lists them from here.
    /// </summary>
    public static readonly string[] ShowScreens = { "pause", "photo", "preview", "saved", "timeofday" };

    /// <summary>Parses the arguments; on a mistake returns null and a message for the player.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Each option replaces o with a changed copy. Options not given keep their defaults, and
        // when one is repeated the last one wins.
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves i past it, so the loop does not read it as an
            // option. An argument starting with "--" is left in place: "--scene --offline" reports
            // a missing scene name. A single dash passes, so "-5" reaches the option's own check.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            // Names are matched exactly, including case, so "--Scene" ends up in the default
            // branch.
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    o = o with { Help = true };
                    break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return null; }
                    o = o with { Scene = scene };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return null; }
                    // GetFullPath throws on text that cannot be a path. dir then still holds what
                    // was typed, which is what the message shows.
                    try { dir = Path.GetFullPath(dir); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { error = $"--data-dir: not a usable folder: {dir}"; return null; }
                    o = o with { DataDirectory = dir };
                    break;
                case "--size":
                    // A missing value arrives as null, which TryParseSize refuses, so it gets the
                    // same message as a malformed size.
                    if (!TryParseSize(Value(), out int w, out int h)) { error = "--size needs WIDTHxHEIGHT, e.g. 1280x720 (each 320-16384)"; return null; }
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--frames":
                    // NumberStyles.None allows digits only: "300" passes, "+300" and "3e2" do not.
                    // Zero is refused because 0 is the default that means no limit.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) { error = "--frames needs a positive whole number"; return null; }
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    var path = Value();
                    if (string.IsNullOrWhiteSpace(path)) { error = "--screenshot needs a file path"; return null; }
                    // The path is checked here in several steps so that a mistake shows up before
                    // a long run and not when the picture is due.
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = "--screenshot writes PNG: the path must end in .png"; return null; }
                    try { path = Path.GetFullPath(path); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { error = $"--screenshot: not a usable path: {path}"; return null; }
                    // A folder can have a name ending in .png too, and a picture cannot be written
                    // over it.
                    if (Directory.Exists(path)) { error = $"--screenshot: {path} is a folder; give a file name ending in .png"; return null; }
                    o = o with { ScreenshotPath = path };
                    break;
                case "--screenshot-every":
                    // Only the number is checked here; that --screenshot is present as well is
                    // checked after the loop, since it may come later.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int every) || every <= 0) { error = "--screenshot-every needs a positive number of frames"; return null; }
                    o = o with { ScreenshotEvery = every };
                    break;
                case "--stats":
                    o = o with { Stats = true };
                    break;
                case "--service-url":
                    var url = Value();
                    // The scheme is tested as well because other addresses, such as file: or ftp:,
                    // are absolute too. TryCreate returns false for a missing value.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    { error = "--service-url needs an http:// or https:// address"; return null; }
                    if (!uri.AbsolutePath.EndsWith('/')) uri = new Uri(uri.AbsoluteUri + "/");
                    o = o with { ServiceUrl = uri };
                    break;
                case "--offline":
                    o = o with { Offline = true };
                    break;
                case "--autodrive":
                    o = o with { AutoDrive = true };
                    break;
                case "--shot-during-load":
                    o = o with { ShotDuringLoad = true };
                    break;
                case "--open":
                    // The name is passed on as typed, without checking that such a screen exists.
                    var screen = Value();
                    if (string.IsNullOrWhiteSpace(screen)) { error = "--open needs a screen's name"; return null; }
                    o = o with { Open = screen };
                    break;
                case "--keys":
                    var keys = new List<Mainline.Engine.KeyCode>();
                    // Blanks and empty entries are dropped, so "RightArrow,,Return" gives two
                    // keys. Order and repeats are kept, since the keys are pressed in turn. A
                    // missing value becomes an empty list, caught below the loop.
                    foreach (var k in (Value() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        // Letter case is ignored. None and Count are members of the enum but are
                        // refused as keys.
                        if (!Enum.TryParse<Mainline.Engine.KeyCode>(k, ignoreCase: true, out var code) || code is Mainline.Engine.KeyCode.None or Mainline.Engine.KeyCode.Count)
                        { error = $"--keys: unknown key {k}"; return null; }
                        keys.Add(code);
                    }
                    if (keys.Count == 0) { error = "--keys needs a list of keys, e.g. RightArrow,Return"; return null; }
                    o = o with { Keys = keys };
                    break;
                case "--consent-region":
                    var region = Value();
                    // Exactly two ASCII letters: "de" is stored as "DE", while "D1" and "DEU" are
                    // refused. Whether the region exists is not checked.
                    if (region is not { Length: 2 } || !region.All(char.IsAsciiLetter)) { error = "--consent-region needs a two-letter region, e.g. DE"; return null; }
                    o = o with { ConsentRegion = region.ToUpperInvariant() };
                    break;
                case "--no-network":
                    o = o with { NoNetwork = true };
                    break;
                case "--play":
                    // Any name that is not blank passes; whether it is "quick" or a known route is
                    // not looked at here.
                    var run = Value();
                    if (string.IsNullOrWhiteSpace(run)) { error = "--play needs \"quick\" or a route's name"; return null; }
                    o = o with { Play = run };
                    break;
                case "--view":
                    var view = Value();
                    if (string.IsNullOrWhiteSpace(view)) { error = "--view needs a view (e.g. cab, cinema or 2)"; return null; }
                    o = o with { View = view };
                    break;
                case "--train":
                    // Null covers both a missing and a malformed value, so the message spells out
                    // all three accepted forms.
                    var train = TryParseTrain(Value());
                    if (train is null) { error = "--train needs LOCO or LOCO:COACHxCOUNT or LOCO:COACHxCOUNT+GENERATOR, e.g. 0:13x9+4 (count 0-30)"; return null; }
                    o = o with { Train = train };
                    break;
                case "--weather":
                    // Only the upper end needs a test, as a minus sign does not parse. Preset 0 is
                    // valid, which is why the option is nullable: null means no preset was asked
                    // for.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int weather) || weather > 4) { error = "--weather needs a preset number 0-4"; return null; }
                    o = o with { Weather = weather };
                    break;
                case "--hour":
                    // The decimal separator is a point whatever the computer's regional setting,
                    // so 18.5 passes. 24 itself is accepted, 24.5 is not.
                    if (!float.TryParse(Value(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float hour) || hour > 24f) { error = "--hour needs an hour of day 0-24"; return null; }
                    o = o with { Hour = hour };
                    break;
                case "--show":
                    // Lowered first, so "Pause" is accepted and stored as "pause".
                    var show = Value()?.ToLowerInvariant();
                    if (show is null || Array.IndexOf(ShowScreens, show) < 0) { error = "--show needs one of: " + string.Join(", ", ShowScreens); return null; }
                    o = o with { Show = show };
                    break;
                case "--lightning":
                    o = o with { Lightning = true };
                    break;
                case "--net-kbps":
                    // Zero cannot be asked for: it is the default and stands for full speed.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int kbps) || kbps is <= 0 or > 1_000_000)
                    { error = "--net-kbps needs a whole number of kilobytes per second (1-1000000)"; return null; }
                    o = o with { NetKbps = kbps };
                    break;
                default:
                    // A stray word lands here as well: in "--offline now" the flag takes no value,
                    // so "now" is read as an option and refused.
                    error = $"unknown option: {a} (see --help)";
                    return null;
            }
        }
        // These checks wait until all arguments are read, so "--train 0 --scene Ghat" is as good
        // as the other order.
        if (o.Offline && o.ServiceUrl is not null) { error = "--offline and --service-url cannot be used together"; return null; }
        if (o.ScreenshotEvery > 0 && o.ScreenshotPath is null) { error = "--screenshot-every needs --screenshot PATH.png"; return null; }
        if (o.Train is not null && o.Scene is null) { error = "--train needs --scene (the start-up scene picks its own train)"; return null; }
        return o;
    }

    /// <summary>The n-th picture of a --screenshot-every series: PATH-0001.png and on.</summary>
    public static string NumberedScreenshotPath(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + n.ToString("D4", CultureInfo.InvariantCulture) + ".png");

    /// <summary>
    /// Reads LOCO, LOCO:COACHxCOUNT or LOCO:COACHxCOUNT+GENERATOR, and returns null for anything
    /// else. "0:13x9+4" is cut at the colon into 0 and "13x9+4", at the plus into "13x9" and 4, and
    /// at the x into 13 and 9: locomotive 0, nine coaches of type 13, generator car 4.
    /// </summary>
    private static TrainChoice? TryParseTrain(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        // Accepts plain digits from 0 to 999; an empty piece fails, so "0:" and "0:13x" are
        // refused. Whether such a vehicle exists is not checked here.
        static bool Index(ReadOnlySpan<char> s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v is >= 0 and < 1000;
        int colon = text.IndexOf(':');
        // Without a colon the whole text must be the locomotive's number, and the train has no
        // coaches.
        if (colon < 0) return Index(text, out int alone) ? new TrainChoice(alone) : null;
        if (!Index(text.AsSpan(0, colon), out int loco)) return null;
        var rest = text.AsSpan(colon + 1);
        int? generator = null;
        // The generator part comes off first, so that only the digits of the count are left after
        // the x.
        int plus = rest.IndexOf('+');
        if (plus >= 0)
        {
            if (!Index(rest[(plus + 1)..], out int g)) return null;
            generator = g;
            rest = rest[..plus];
        }
        int x = rest.IndexOfAny('x', 'X');
        // An x at position 0 means the coach type is missing, and -1 means there is no x; both are
        // refused. The count may be 0 to 30.
        if (x <= 0 || !Index(rest[..x], out int coach) || !Index(rest[(x + 1)..], out int count) || count > 30) return null;
        return new TrainChoice(loco, coach, count, generator);
    }

    private static bool TryParseSize(string? text, out int w, out int h)
    {
        // Out parameters need a value before any return. After a failure w and h may hold a parsed
        // part, so they count only when the result is true.
        w = h = 0;
        if (text is null) return false;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        // Needs at least one character before the x. "1280x720" splits at 4; in "1280x720x2" the
        // second x stays in the height, which then fails to parse.
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w is >= 320 and <= 16384 && h is >= 240 and <= 16384;
    }
}
