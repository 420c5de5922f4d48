/*
 * Carries out the analytics, players, saves and leaderboard commands against an already opened
 * PublisherStores. PublisherHost picks the method by verb and passes the words after it as rest;
 * the method checks them, turns account names and board ids into records, calls the store and
 * writes plain text to output. Bad input is reported by throwing FormatException, which
 * PublisherHost turns into a message and exit code 1, so a normal return is 0. Nothing is kept
 * here between calls.
 */
using System.Globalization;
using System.Text;
using Mainline.PublisherService.Games;

namespace Mainline.PublisherService;

/// <summary>Admin commands for analytics and the games service (players, saves, leaderboards, achievements).</summary>
internal static class GamesAdminCommands
{
    public static int Analytics(List<string> rest, Dictionary<string, string> options, PublisherStores stores, TextWriter output)
    {
        if (rest.Count != 0) throw new FormatException("analytics takes no operands (options: --days N, --event NAME)");
        int days = 30;
        // NumberStyles.None takes digits only, so "-5", "+5" and " 5" fail to parse, while "0" and
        // "4000" parse and fail the range. The 30 above survives only when the option is absent,
        // because TryParse overwrites days.
        if (options.TryGetValue("--days", out var d) && (!int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out days) || days is < 1 or > 3650))
            throw new FormatException("--days needs a whole number from 1 to 3650");
        var counts = stores.Analytics.Read(days, options.GetValueOrDefault("--event"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"analytics of the last {days} days (UTC):"));
        if (counts.Count == 0) output.WriteLine("(no events)");
        foreach (var e in counts)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.Event}: {e.Count}"));
            foreach (var (parameter, value, count) in e.Parameters)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {parameter} = {value}: {count}"));
        }
        return 0;
    }

    public static int Players(List<string> rest, PublisherStores stores, TextWriter output)
    {
        string action = rest.Count > 0 ? rest[0] : "list";
        // Resolves the operand at this position to a player or throws: "players show" alone has
        // rest.Count 1, so Account(1) reports a missing name, and an unmatched name reports that
        // there is no such account. The cases below can therefore use the result without a null
        // check.
        Player Account(int at) => rest.Count > at ? stores.Players.FindByAccount(rest[at]) ?? throw new FormatException($"there is no account \"{rest[at]}\"")
            : throw new FormatException($"players {action} needs an account name");
        switch (action)
        {
            case "list":
                var all = stores.Players.List();
                if (all.Count == 0) output.WriteLine("(no players)");
                foreach (var p in all) output.WriteLine(Line(p));
                return 0;
            case "show":
                var player = Account(1);
                output.WriteLine(Line(player));
                foreach (var save in stores.GameData.List(player.Id))
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  save {save.Name}: version {save.Version}, {save.Data.Length} bytes, {save.UpdatedUtc.UtcDateTime:yyyy-MM-dd HH:mm}Z \"{save.Description}\""));
                // Board is asked with this player's id for the Mine part of its answer; a null
                // Mine skips the board, so boards without a score print no line.
                foreach (var board in GamesCatalogue.Leaderboards)
                    if (stores.GameData.Board(board.Id, 1, player.Id).Mine is { } mine)
                        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {board.Title}: {mine.Score} {board.Unit} (rank {mine.Rank})"));
                // The catalogue drives the listing, so locked achievements show as [ ], and an
                // unlocked id that the catalogue lacks is not printed.
                var unlocked = stores.GameData.Unlocked(player.Id);
                foreach (var a in GamesCatalogue.Achievements)
                    output.WriteLine(unlocked.TryGetValue(a.Id, out var when)
                        ? string.Create(CultureInfo.InvariantCulture, $"  [x] {a.Title} ({when.UtcDateTime:yyyy-MM-dd HH:mm}Z)")
                        : $"  [ ] {a.Title}");
                return 0;
            case "rename":
                // The count must be exact because a display name with spaces has to arrive as one
                // quoted operand: rename bob New Name makes four operands and is refused instead
                // of storing "New".
                if (rest.Count != 3) throw new FormatException("players rename needs the account and the new display name");
                output.WriteLine(Line(stores.Players.Rename(Account(1).Id, rest[2])));
                return 0;
            case "signout":
                var who = Account(1);
                // The sign-out runs while this text is being built, so dropping the output line
                // would drop the action too.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{who.Account}: {stores.Players.SignOutEverywhere(who.Id)} sign-ins ended"));
                return 0;
            default:
                throw new FormatException($"unknown players action \"{action}\"");
        }
    }

    public static int Saves(List<string> rest, PublisherStores stores, TextWriter output)
    {
        if (rest.Count is < 1 or > 2) throw new FormatException("saves needs an account and optionally a save name");
        var player = stores.Players.FindByAccount(rest[0]) ?? throw new FormatException($"there is no account \"{rest[0]}\"");
        if (rest.Count == 1)
        {
            var saves = stores.GameData.List(player.Id);
            if (saves.Count == 0) output.WriteLine("(no saves)");
            foreach (var s in saves) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{s.Name}: version {s.Version}, {s.Data.Length} bytes"));
            return 0;
        }
        // The name is validated before the store is queried; a null from Load means this player
        // has no such save.
        var save = stores.GameData.Load(player.Id, GameDataStore.ValidateSaveName(rest[1])) ?? throw new FormatException($"{player.Account} has no save \"{rest[1]}\"");
        // Written before decoding is tried, so binary data still gets its size line. The strict
        // decoder below throws on invalid UTF-8, where the default one would put in replacement
        // characters.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{save.Name}: version {save.Version}, {save.Data.Length} bytes, \"{save.Description}\""));
        // Saves are usually JSON text; anything else is shown as its size only.
        try { output.WriteLine(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(save.Data)); }
        catch (DecoderFallbackException) { output.WriteLine("(not text)"); }
        return 0;
    }

    public static int Leaderboard(List<string> rest, Dictionary<string, string> options, PublisherStores stores, TextWriter output)
    {
        if (rest.Count > 0 && rest[0] == "remove")
        {
            if (rest.Count != 3) throw new FormatException("leaderboard remove needs the board id and the account");
            // Named board0 because board is declared later in the enclosing method body, and C#
            // refuses to reuse that name in a nested block.
            var board0 = GamesCatalogue.FindLeaderboard(rest[1]) ?? throw new FormatException($"there is no leaderboard \"{rest[1]}\"");
            var player = stores.Players.FindByAccount(rest[2]) ?? throw new FormatException($"there is no account \"{rest[2]}\"");
            // A false from RemoveScore is reported as text and not as an error, so the command
            // still ends with 0.
            output.WriteLine(stores.GameData.RemoveScore(board0.Id, player.Id) ? $"removed {player.Account} from {board0.Title}" : $"{player.Account} has no score on {board0.Title}");
            return 0;
        }
        if (rest.Count > 1) throw new FormatException("leaderboard takes at most one board id");
        // With no id the first catalogue entry is shown, so the order of
        // GamesCatalogue.Leaderboards decides the default.
        var board = rest.Count == 1 ? GamesCatalogue.FindLeaderboard(rest[0]) ?? throw new FormatException($"there is no leaderboard \"{rest[0]}\"") : GamesCatalogue.Leaderboards[0];
        int limit = 20;
        if (options.TryGetValue("--limit", out var l) && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > 1000))
            throw new FormatException("--limit needs a whole number from 1 to 1000");
        output.WriteLine($"{board.Title} ({board.Id}):");
        var (top, _) = stores.GameData.Board(board.Id, limit, null);
        if (top.Count == 0) output.WriteLine("(no scores)");
        foreach (var e in top) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.Rank,4}. {e.DisplayName} (#{e.PlayerId}): {e.Score} {board.Unit}"));
        return 0;
    }

    private static string Line(Player p) => string.Create(CultureInfo.InvariantCulture,
        $"#{p.Id} {p.Account}  \"{p.DisplayName}\"  picture: {(p.HasPicture ? "yes" : "no")}  since {p.CreatedUtc.UtcDateTime:yyyy-MM-dd}");
}
