/*
 * Runs one admin command against the campaign, review or version store and prints the outcome to
 * the given writer. Each public method takes its operands from a list and its options from a
 * dictionary keyed by the full switch, such as "--all", calls its store and returns 0. Bad input
 * is not turned into an exit code here: it leaves as a FormatException whose message says what to
 * correct. Campaign additions and edits pass through Change, which builds one change record from
 * the options, and numeric options pass through Whole. Nothing is kept between calls.
 */
using System.Globalization;
using Mainline.PublisherService.Campaigns;

namespace Mainline.PublisherService;

/// <summary>The publisher's admin commands for campaigns, reviews and the current version.</summary>
internal static class AdminCommands
{
    public static int Campaign(List<string> rest, Dictionary<string, string> options, PublisherStores stores, TextWriter output)
    {
        var campaigns = stores.Campaigns;
        string action = rest.Count > 0 ? rest[0] : "list";
        // Demands exactly the action and one name, so a forgotten name and a surplus word are both
        // refused. It runs only when a case calls it, which lets actions without a name share the
        // method.
        string Name() => rest.Count == 2 ? rest[1] : throw new FormatException($"campaign {action} needs one campaign name");
        switch (action)
        {
            case "list":
                if (rest.Count != 1) throw new FormatException("campaign list takes no names");
                // The presence of --all is what counts; its value is not read.
                var list = campaigns.List(includeRetired: options.ContainsKey("--all"));
                if (list.Count == 0) output.WriteLine("(no campaigns)");
                // Served in this order: players see the last active one.
                foreach (var c in list) output.WriteLine(Line(c));
                return 0;
            case "show":
                // Name() runs first and proves there are two operands, so rest[1] in the error
                // message cannot be out of range.
                var found = campaigns.Find(Name()) ?? throw new FormatException($"there is no campaign called \"{rest[1]}\"");
                Describe(found, output);
                return 0;
            case "add":
                // Arguments are evaluated left to right, so a missing name is reported before
                // Change touches the image file.
                Describe(campaigns.Add(Name(), Change(options)), output);
                return 0;
            case "edit":
                var change = Change(options);
                // Compares with an untouched change, so an edit without a known option is refused
                // before the store is called. "--reward 0" still counts as a change, because an
                // absent reward is null and not 0.
                if (change == new CampaignChange()) throw new FormatException("campaign edit needs at least one option to change");
                Describe(campaigns.Edit(Name(), change), output);
                return 0;
            case "retire":
                output.WriteLine(Line(campaigns.Retire(Name())));
                return 0;
            case "restore":
                output.WriteLine(Line(campaigns.Restore(Name())));
                return 0;
            case "feature":
                output.WriteLine(Line(campaigns.Feature(Name())));
                return 0;
            case "impressions":
                if (rest.Count > 2) throw new FormatException("campaign impressions takes at most one name");
                string? only = rest.Count == 2 ? rest[1] : null;
                var counts = campaigns.ReadImpressions(only);
                // An empty result for a named campaign is taken to mean that the name is unknown.
                // This relies on ReadImpressions returning an entry for a campaign that exists but
                // has no impressions yet.
                if (only is not null && counts.Count == 0) throw new FormatException($"there is no campaign called \"{only}\"");
                foreach (var c in counts)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{c.Name} (#{c.CampaignId}): {c.Total} impressions"));
                    foreach (var (day, count) in c.Days) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {day}  {count}"));
                }
                return 0;
            default:
                throw new FormatException($"unknown campaign action \"{action}\"");
        }
    }

    public static int Reviews(List<string> rest, Dictionary<string, string> options, PublisherStores stores, TextWriter output)
    {
        if (rest.Count != 0) throw new FormatException("reviews takes no operands (options: --limit N, --max-stars N)");
        int limit = Whole(options, "--limit", 50, 1, 10_000);
        // The default of 5 is also the top of the range, so without the option no rating from 1 to
        // 5 is left out.
        int maxStars = Whole(options, "--max-stars", 5, 1, 5);
        var reviews = stores.Reviews.Newest(limit, maxStars);
        if (reviews.Count == 0) output.WriteLine("(no reviews)");
        foreach (var r in reviews)
        {
            // The rating is drawn as five characters: 3 gives "***..". A rating outside 0 to 5
            // would make one of the two string lengths negative and throw.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"#{r.Id}  {r.ReceivedUtc.UtcDateTime:yyyy-MM-dd HH:mm:ss}Z  {new string('*', r.Rating)}{new string('.', 5 - r.Rating)}  version {r.AppVersion}"));
            // Splitting at the line feed and trimming the carriage return handles both kinds of
            // line ending, and the indent keeps a review's own lines apart from the "#id" header
            // lines.
            foreach (var line in r.Text.Split('\n')) output.WriteLine("    " + line.TrimEnd('\r'));
        }
        return 0;
    }

    public static int Version(List<string> rest, Dictionary<string, string> options, PublisherStores stores, TextWriter output)
    {
        var versions = stores.AppVersions;
        // Without operands the command only shows the version, so a bare call changes nothing.
        string action = rest.Count > 0 ? rest[0] : "show";
        switch (action)
        {
            case "show":
                var v = versions.Get();
                output.WriteLine(v is null ? "(no current version: no update notice is raised)" : $"{v.Version}, {v.DownloadSize} MB, {v.AppUrl}");
                return 0;
            case "set":
                if (rest.Count != 2) throw new FormatException("version set needs the version (and --size MB --url STORE-URL)");
                // Size and address are both required, and both go to the store as typed; no number
                // is parsed here.
                string size = options.GetValueOrDefault("--size") ?? throw new FormatException("version set needs --size MB");
                string url = options.GetValueOrDefault("--url") ?? throw new FormatException("version set needs --url STORE-URL");
                var set = versions.Set(rest[1], size, url);
                output.WriteLine($"{set.Version}, {set.DownloadSize} MB, {set.AppUrl}");
                return 0;
            case "clear":
                // Clearing when nothing is set is not an error: only the message differs, and the
                // result is still 0.
                output.WriteLine(versions.Clear() ? "cleared: no update notice is raised" : "(no current version was set)");
                return 0;
            default:
                throw new FormatException($"unknown version action \"{action}\"");
        }
    }

    /// <summary>
    /// Builds the change that add and edit share. An option that was not given stays null, which
    /// keeps it distinct from one given as zero or as empty text.
    /// </summary>
    private static CampaignChange Change(Dictionary<string, string> o)
    {
        byte[]? image = null;
        if (o.TryGetValue("--image", out var file))
        {
            // The size comes from the file's metadata, so an oversized file is never loaded into
            // memory. A file of exactly MaxImageBytes passes. A directory fails the Exists test
            // and gets the missing-file message.
            var info = new FileInfo(file);
            if (!info.Exists) throw new FormatException($"there is no file {file}");
            // Refused before reading it whole.
            if (info.Length > CampaignRules.MaxImageBytes) throw new FormatException($"the image is larger than {CampaignRules.MaxImageBytes / (1024 * 1024)} MiB");
            image = File.ReadAllBytes(file);
        }
        return new CampaignChange
        {
            Image = image,
            ImageUrl = o.GetValueOrDefault("--image-url"),
            Action = o.GetValueOrDefault("--action"),
            ExternalUrl = o.GetValueOrDefault("--url"),
            PrimaryButtonText = o.GetValueOrDefault("--button-text"),
            PrimaryButtonColor = o.GetValueOrDefault("--button-color"),
            PrimaryButtonTextColor = o.GetValueOrDefault("--button-text-color"),
            Reward = o.ContainsKey("--reward") ? Whole(o, "--reward", 0, 0, 1_000_000_000) : null,
            SecondaryButton = o.ContainsKey("--secondary-button") ? Whole(o, "--secondary-button", 0, 0, 1) : null,
        };
    }

    /// <summary>
    /// Returns the fallback only when the option is absent; a present but bad value throws.
    /// NumberStyles.None accepts digits alone, so "+5", "-1", " 5" and "1,000" fail, and a number
    /// too large for an int fails the same way. With a range of 1 to 5, "5" passes and "6" is
    /// refused. The fallback itself is not checked against the range.
    /// </summary>
    private static int Whole(Dictionary<string, string> o, string name, int fallback, int min, int max)
    {
        if (!o.TryGetValue(name, out var s)) return fallback;
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v : throw new FormatException($"{name} needs a whole number from {min} to {max}, got \"{s}\"");
    }

    // Qualified: the game's own campaign record is in the global namespace and would be found first.
    private static string Line(Campaigns.Campaign c) => string.Create(CultureInfo.InvariantCulture,
        $"#{c.Id} {c.Name}  [{c.Status}]  version {c.Version}  {c.Action}  banner: {(c.HasImage ? "stored PNG" : c.ImageUrl)}");

    /// <summary>
    /// Prints the summary line that the list uses, then the details. The "opens" line appears only
    /// when there is an external address.
    /// </summary>
    private static void Describe(Campaigns.Campaign c, TextWriter output)
    {
        output.WriteLine(Line(c));
        output.WriteLine($"  button: \"{c.PrimaryButtonText}\" colour {Or(c.PrimaryButtonColor)} text colour {Or(c.PrimaryButtonTextColor)}");
        if (c.ExternalUrl.Length > 0) output.WriteLine($"  opens: {c.ExternalUrl}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  reward {c.Reward}, secondary button {c.SecondaryButton}, created {c.CreatedUtc.UtcDateTime:yyyy-MM-dd HH:mm}Z, changed {c.UpdatedUtc.UtcDateTime:yyyy-MM-dd HH:mm}Z"));
    }

    /// <summary>
    /// An empty colour means that none was chosen, so the output says so instead of leaving a gap.
    /// </summary>
    private static string Or(string colour) => colour.Length == 0 ? "(the screen's default)" : colour;
}
