/*
 * Turns command-line arguments into one run of the service or one command on its database.
 * RunAsync first has CommandLine.Parse sort the arguments into a verb, operands and options, then
 * dispatches on the verb. The serve verb goes to ServeAsync, which starts the web application and
 * waits for its shutdown; the admin verbs go through WithStores, which opens the stores, runs one
 * handler and closes them. Option values are interpreted later, by CommandLine.Settings or by the
 * handler, and the failures expected there become exit code 1.
 */
using System.Globalization;
using System.Net;
using Mainline.PublisherService.Campaigns;
using Mainline.PublisherService.Switchboard;

namespace Mainline.PublisherService;

/// <summary>
/// The service's command line: serve a database, or edit what it serves (see <see cref="Usage"/>).
/// Every command works on the SQLite file of --data DIR, or on the PostgreSQL database named by
/// --postgres or MAINLINE_PUBLISHER_POSTGRES.
/// </summary>
public static class PublisherHost
{
    /// <summary>The per-user data folder of a standalone service (the embedded one lives in the game's).</summary>
    public static string DefaultDataDirectory
    {
        get
        {
            // Create makes the folder when it does not exist yet; without it GetFolderPath would
            // return an empty string in that case. If the result is empty all the same, the temp
            // folder takes its place.
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
            return Path.Combine(baseDir, "Mainline", "publisher");
        }
    }
    public const int DefaultPort = 5080;

    /// <summary>Environment variable with a PostgreSQL connection string (kept off the command line, where others can read it).</summary>
    public const string PostgresVariable = "MAINLINE_PUBLISHER_POSTGRES";
    /// <summary>Environment variable with the review form's access key.</summary>
    public const string ReviewKeyVariable = "MAINLINE_REVIEW_KEY";

    /// <summary>
    /// Plain text that nothing reads back: a new verb also needs an arm in RunAsync's switch, and a
    /// new option that takes a value needs an entry in s_valued.
    /// </summary>
    public const string Usage = """
        usage (every command takes --data DIR, or --postgres CONNECTION / MAINLINE_PUBLISHER_POSTGRES):
          serve [--port N] [--listen ADDRESS] [--allowed-host NAME ...] [--public-url URL]
                [--review-key-file FILE] [--ads-path PATH] [--no-demo]
                 (answers only requests addressed to localhost/127.0.0.1/[::1] or an --allowed-host name;
                  listening beyond loopback needs at least one --allowed-host; the review key comes from
                  MAINLINE_REVIEW_KEY or --review-key-file, else the build's default)
          ads show | set Key=Value ... | unset Key ... | import FILE [--raw] | reset
                 switches: BannerState, M_Rect_State, M_Rect_Loading_State, AppOpenState, appOpenAdSessionLimit,
                 AdWaitTime (whole numbers; AdWaitTime is seconds, 0-30); --raw stores a file unchecked
          campaign list [--all]
          campaign show NAME
          campaign add NAME (--image FILE.png | --image-url URL) [--action REWARD | --action "EXTERNAL URL" --url URL]
                [--button-text TEXT] [--button-color COLOR] [--button-text-color COLOR] [--reward N] [--secondary-button 0|1]
          campaign edit NAME [the options of add]      (raises the version: players fetch the banner again)
          campaign retire NAME | restore NAME | feature NAME   (feature: the one players see)
          campaign impressions [NAME]
          reviews [--limit N] [--max-stars N]
          version show | set VERSION --size MB --url STORE-URL | clear
          analytics [--days 30] [--event NAME]
          players list | show ACCOUNT | rename ACCOUNT "DISPLAY NAME" | signout ACCOUNT   (signout: every device)
          saves ACCOUNT [SAVE-NAME]
          leaderboard [ID] [--limit N] | leaderboard remove ID ACCOUNT
        """;

    /// <summary>Runs one command; returns the process exit code (0 ok, 1 failed, 2 bad usage).</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? error = null, CancellationToken cancellationToken = default)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        CommandLine cmd;
        // Parsing has its own try so that a malformed line ends with the usage text and code 2.
        // "leaderboard --limit" fails here for want of a value, while "leaderboard --limit abc"
        // parses and fails later in the handler, with only its message and code 1.
        try { cmd = CommandLine.Parse(args); }
        catch (FormatException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }
        try
        {
            // Running without arguments leaves the verb empty, which reaches the default arm just
            // as help does.
            return cmd.Verb switch
            {
                "serve" => await ServeAsync(cmd, output, cancellationToken).ConfigureAwait(false),
                "ads" => WithStores(cmd, s => Ads(cmd, s, output)),
                "campaign" => WithStores(cmd, s => AdminCommands.Campaign(cmd.Operands, cmd.Options, s, output)),
                "reviews" => WithStores(cmd, s => AdminCommands.Reviews(cmd.Operands, cmd.Options, s, output)),
                "version" => WithStores(cmd, s => AdminCommands.Version(cmd.Operands, cmd.Options, s, output)),
                "analytics" => WithStores(cmd, s => GamesAdminCommands.Analytics(cmd.Operands, cmd.Options, s, output)),
                "players" => WithStores(cmd, s => GamesAdminCommands.Players(cmd.Operands, s, output)),
                "saves" => WithStores(cmd, s => GamesAdminCommands.Saves(cmd.Operands, s, output)),
                "leaderboard" => WithStores(cmd, s => GamesAdminCommands.Leaderboard(cmd.Operands, cmd.Options, s, output)),
                _ => await UsageAsync(output).ConfigureAwait(false),
            };
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException
                                      or System.Data.Common.DbException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // Messages name what is wrong; none of ours carries a connection string or the review key.
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }
    }

    /// <summary>
    /// Opening the stores validates the settings and migrates the database, so even a command that
    /// only reads may change the schema. Demo content is not seeded on this path;
    /// PublisherApp.StartAsync does that. The using closes the stores after the handler, also when
    /// it throws.
    /// </summary>
    private static int WithStores(CommandLine cmd, Func<PublisherStores, int> run)
    {
        using var stores = new PublisherStores(cmd.Settings(serving: false));
        return run(stores);
    }

    private static async Task<int> UsageAsync(TextWriter output)
    {
        await output.WriteLineAsync(Usage).ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> ServeAsync(CommandLine cmd, TextWriter output, CancellationToken ct)
    {
        var settings = cmd.Settings(serving: true);
        await using var running = await PublisherApp.StartAsync(settings, ct).ConfigureAwait(false);
        await output.WriteLineAsync($"publisher service at {running.BaseUrl} (data: {running.Stores.Database.Description})").ConfigureAwait(false);
        // Joining works because BaseUrl ends with '/' and AdsPath was checked to have no leading
        // '/' when the stores were opened.
        await output.WriteLineAsync($"ad switchboard: {new Uri(running.BaseUrl, settings.AdsPath)}").ConfigureAwait(false);
        await running.WaitForShutdownAsync(ct).ConfigureAwait(false);
        return 0;
    }

    private static int Ads(CommandLine cmd, PublisherStores stores, TextWriter output)
    {
        var board = stores.Switchboard;
        var rest = cmd.Operands;
        string action = rest.Count > 0 ? rest[0] : "show";
        switch (action)
        {
            case "show":
                output.WriteLine(board.GetBody() ?? "(no record stored; the service stores the demo record when it starts)");
                return 0;
            case "set":
                if (rest.Count < 2) throw new FormatException("ads set needs at least one Key=Value");
                // ToList parses all the assignments before Set is called, so one that is rejected
                // throws before anything is written.
                output.WriteLine(board.Set(rest.Skip(1).Select(SwitchboardRecord.ParseAssignment).ToList()).ToJson());
                return 0;
            case "unset":
                if (rest.Count < 2) throw new FormatException("ads unset needs at least one key");
                output.WriteLine(board.Unset(rest.Skip(1)).ToJson());
                return 0;
            case "import":
                if (rest.Count != 2) throw new FormatException("ads import needs one file");
                string text = File.ReadAllText(rest[1]);
                // Without --raw the text must get through SwitchboardRecord.Parse before Put runs,
                // so a rejected file leaves the stored record as it was. With --raw that parsing
                // is skipped. The output afterwards is read back from the store.
                if (cmd.Raw) board.PutRaw(text);
                else board.Put(SwitchboardRecord.Parse(text));
                output.WriteLine(board.GetBody());
                return 0;
            case "reset":
                board.Put(SwitchboardRecord.Demo());
                output.WriteLine(board.GetBody());
                return 0;
            default:
                throw new FormatException($"unknown ads action \"{action}\"");
        }
    }

    internal sealed class CommandLine
    {
        // Options that take a value; kept by name for the admin commands.
        private static readonly HashSet<string> s_valued = new(StringComparer.Ordinal)
        {
            "--data", "--postgres", "--port", "--listen", "--allowed-host", "--public-url", "--review-key-file", "--ads-path",
            "--image", "--image-url", "--action", "--url", "--button-text", "--button-color", "--button-text-color", "--reward",
            "--secondary-button", "--limit", "--max-stars", "--size", "--days", "--event",
        };

        public string Verb { get; private set; } = "";
        public List<string> Operands { get; } = new();
        public Dictionary<string, string> Options { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Kept apart from Options because --allowed-host may be repeated, while the other options
        /// that take a value are refused the second time.
        /// </summary>
        public List<string> AllowedHosts { get; } = new();
        public bool NoDemo { get; private set; }
        public bool Raw { get; private set; }

        public static CommandLine Parse(string[] args)
        {
            var c = new CommandLine();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Overrides a verb read earlier, so "campaign --help" prints the usage; a bare
                // word after it becomes an operand. The loop goes on, so a later unknown option
                // still fails.
                if (a is "-h" or "--help") { c.Verb = "help"; continue; }
                if (a == "--no-demo") { c.NoDemo = true; continue; }
                if (a == "--raw") { c.Raw = true; continue; }
                if (a == "--all") { c.Options[a] = ""; continue; }
                if (s_valued.Contains(a))
                {
                    if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                    // The next argument is taken as it stands, even when it begins with "--", and
                    // the increment keeps the loop from reading it again: "--data --raw" sets the
                    // folder to "--raw".
                    string v = args[++i];
                    if (a == "--allowed-host") c.AllowedHosts.Add(v);
                    else if (!c.Options.TryAdd(a, v)) throw new FormatException($"{a} is given twice");
                    continue;
                }
                if (a.StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"unknown option {a}");
                // The first bare word is the verb and later ones are operands in order, wherever
                // the options stand: "--data d players show bob" gives players with [show, bob].
                if (c.Verb.Length == 0) c.Verb = a;
                else c.Operands.Add(a);
            }
            return c;
        }

        public PublisherSettings Settings(bool serving)
        {
            string? postgres = Options.GetValueOrDefault("--postgres") ?? NonEmpty(Environment.GetEnvironmentVariable(PostgresVariable));
            // The check also applies when the connection string came from the environment, so
            // --data is refused then instead of being ignored.
            if (postgres is not null && Options.ContainsKey("--data")) throw new FormatException("give --data or --postgres, not both");
            var settings = new PublisherSettings
            {
                DataDirectory = Options.GetValueOrDefault("--data") ?? DefaultDataDirectory,
                PostgresConnectionString = postgres,
            };
            // Admin commands need only the choice of database; the other settings keep their
            // defaults, and the review key file is not read.
            if (!serving) return settings;

            int port = DefaultPort;
            // A sign does not parse with NumberStyles.None, so only the upper bound needs testing:
            // 70000 parses and is refused, while 0 is allowed and lets the server pick a free
            // port.
            if (Options.TryGetValue("--port", out var p) && (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
                throw new FormatException($"bad port \"{p}\"");
            var listen = IPAddress.Loopback;
            // Only the syntax is checked here. An address beyond loopback without any
            // --allowed-host is refused by PublisherSettings.Validate when the stores open.
            if (Options.TryGetValue("--listen", out var l) && !IPAddress.TryParse(l, out listen!)) throw new FormatException($"bad listen address \"{l}\"");
            Uri? publicUrl = null;
            // The slash is added because Validate demands a path ending in '/'; the scheme is
            // checked there, not here.
            if (Options.TryGetValue("--public-url", out var u) && !Uri.TryCreate(u.EndsWith('/') ? u : u + "/", UriKind.Absolute, out publicUrl))
                throw new FormatException($"bad public address \"{u}\"");
            return settings with
            {
                ListenAddress = listen,
                Port = port,
                AllowedHosts = AllowedHosts,
                AdsPath = Options.GetValueOrDefault("--ads-path") ?? PublisherSettings.DefaultAdsPath,
                PublicBaseUrl = publicUrl,
                ReviewKey = ReviewKey(),
                SeedDemoData = !NoDemo,
                ConsoleLogging = true,
            };
        }

        private string ReviewKey()
        {
            // The file comes first, then the variable, then the default. A named file is binding:
            // if it is blank, the command fails instead of falling back to another key.
            if (Options.TryGetValue("--review-key-file", out var file))
            {
                // Trim drops a newline at the end of the file, which would otherwise count as a
                // control character and fail Validate.
                string key = File.ReadAllText(file).Trim();
                if (key.Length == 0) throw new FormatException($"the review key file {file} is empty");
                return key;
            }
            return NonEmpty(Environment.GetEnvironmentVariable(ReviewKeyVariable)) ?? PublisherSettings.DefaultReviewKey;
        }

        /// <summary>
        /// Maps blank to null so that callers can go on to the next source with ??, and trims what
        /// is left.
        /// </summary>
        private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
    }
}
