using System.Globalization;
using System.Net;
using Mainline.PublisherService.Switchboard;

namespace Mainline.PublisherService;

/// <summary>
/// The service's command line: serve the data folder, or edit its ad switchboard.
/// <code>
/// serve [--data DIR] [--port N] [--listen ADDRESS] [--allowed-host NAME ...] [--ads-path PATH] [--no-demo]
/// ads show   [--data DIR]
/// ads set Key=Value ... [--data DIR]
/// ads unset Key ...     [--data DIR]
/// ads import FILE [--raw] [--data DIR]
/// ads reset  [--data DIR]
/// </code>
/// </summary>
public static class PublisherHost
{
    /// <summary>The per-user data folder of a standalone service (the embedded one lives in the game's).</summary>
    public static string DefaultDataDirectory
    {
        get
        {
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
            return Path.Combine(baseDir, "Mainline", "publisher");
        }
    }
    public const int DefaultPort = 5080;

    public const string Usage = """
        usage:
          serve [--data DIR] [--port N] [--listen ADDRESS] [--allowed-host NAME ...] [--ads-path PATH] [--no-demo]
                 (answers only requests addressed to localhost/127.0.0.1/[::1] or an --allowed-host name;
                  listening beyond loopback needs at least one --allowed-host)
          ads show   [--data DIR]
          ads set Key=Value ... [--data DIR]
          ads unset Key ...     [--data DIR]
          ads import FILE [--raw] [--data DIR]   (--raw stores the file unchecked, to rehearse a broken record)
          ads reset  [--data DIR]
        switches: BannerState, M_Rect_State, M_Rect_Loading_State, AppOpenState, appOpenAdSessionLimit, AdWaitTime
                  (whole numbers; AdWaitTime is seconds, 0-30)
        """;

    /// <summary>Runs one command; returns the process exit code (0 ok, 1 failed, 2 bad usage).</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? error = null, CancellationToken cancellationToken = default)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        CommandLine cmd;
        try { cmd = CommandLine.Parse(args); }
        catch (FormatException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }
        try
        {
            return cmd.Verb switch
            {
                "serve" => await ServeAsync(cmd, output, cancellationToken).ConfigureAwait(false),
                "ads" => Ads(cmd, output),
                _ => await UsageAsync(output).ConfigureAwait(false),
            };
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }
    }

    private static async Task<int> UsageAsync(TextWriter output)
    {
        await output.WriteLineAsync(Usage).ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> ServeAsync(CommandLine cmd, TextWriter output, CancellationToken ct)
    {
        var settings = new PublisherSettings
        {
            DataDirectory = cmd.DataDirectory,
            ListenAddress = cmd.Listen,
            AllowedHosts = cmd.AllowedHosts,
            Port = cmd.Port ?? DefaultPort,
            AdsPath = cmd.AdsPath ?? PublisherSettings.DefaultAdsPath,
            SeedDemoData = !cmd.NoDemo,
            ConsoleLogging = true,
        };
        await using var running = await PublisherApp.StartAsync(settings, ct).ConfigureAwait(false);
        await output.WriteLineAsync($"publisher service at {running.BaseUrl} (data: {Path.GetFullPath(settings.DatabasePath)})").ConfigureAwait(false);
        await output.WriteLineAsync($"ad switchboard: {new Uri(running.BaseUrl, settings.AdsPath)}").ConfigureAwait(false);
        await running.WaitForShutdownAsync(ct).ConfigureAwait(false);
        return 0;
    }

    private static int Ads(CommandLine cmd, TextWriter output)
    {
        using var stores = new PublisherStores(new PublisherSettings { DataDirectory = cmd.DataDirectory });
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
                output.WriteLine(board.Set(rest.Skip(1).Select(SwitchboardRecord.ParseAssignment).ToList()).ToJson());
                return 0;
            case "unset":
                if (rest.Count < 2) throw new FormatException("ads unset needs at least one key");
                output.WriteLine(board.Unset(rest.Skip(1)).ToJson());
                return 0;
            case "import":
                if (rest.Count != 2) throw new FormatException("ads import needs one file");
                string text = File.ReadAllText(rest[1]);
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

    private sealed class CommandLine
    {
        public string Verb { get; private set; } = "";
        public List<string> Operands { get; } = new();
        public string DataDirectory { get; private set; } = PublisherHost.DefaultDataDirectory;
        public IPAddress Listen { get; private set; } = IPAddress.Loopback;
        public List<string> AllowedHosts { get; } = new();
        public int? Port { get; private set; }
        public string? AdsPath { get; private set; }
        public bool NoDemo { get; private set; }
        public bool Raw { get; private set; }

        public static CommandLine Parse(string[] args)
        {
            var c = new CommandLine();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
                switch (a)
                {
                    case "--data": c.DataDirectory = Next(); break;
                    case "--port":
                        string p = Next();
                        if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                            throw new FormatException($"bad port \"{p}\"");
                        c.Port = port;
                        break;
                    case "--listen":
                        string l = Next();
                        c.Listen = IPAddress.TryParse(l, out var ip) ? ip : throw new FormatException($"bad listen address \"{l}\"");
                        break;
                    case "--allowed-host": c.AllowedHosts.Add(Next()); break;
                    case "--ads-path": c.AdsPath = Next(); break;
                    case "--no-demo": c.NoDemo = true; break;
                    case "--raw": c.Raw = true; break;
                    case "-h" or "--help": c.Verb = "help"; break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"unknown option {a}");
                        if (c.Verb.Length == 0) c.Verb = a;
                        else c.Operands.Add(a);
                        break;
                }
            }
            return c;
        }
    }
}
