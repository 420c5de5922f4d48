/*
 * Keeps each player's saves, scores and achievements in SQL tables. The instance holds only the
 * database and the clock; each operation opens its own connection and disposes it. Rules on
 * versions, best scores and first unlocks sit in the SQL statements themselves, and the affected
 * row count tells Commit, RemoveScore and Unlock what happened. Input that breaks a limit raises
 * FormatException before the database is opened. Times are stored as round-trip text and read back
 * through Parse.
 */
using System.Globalization;
using Mainline.PublisherService.Storage;

namespace Mainline.PublisherService.Games;

/// <summary>A saved game as stored: its bytes, the description given with the commit, its version.</summary>
public sealed record SavedGame(string Name, byte[] Data, string Description, long Version, DateTimeOffset UpdatedUtc);

/// <summary>A leaderboard line.</summary>
public sealed record ScoreEntry(long Rank, long PlayerId, string DisplayName, long PictureVersion, bool HasPicture, long Score);

/// <summary>
/// What the games service keeps per player: saved games by name (each commit replaces the whole save
/// in one transaction, or changes nothing), leaderboard scores (the best is kept) and achievements.
/// </summary>
public sealed class GameDataStore
{
    /// <summary>
    /// 1,048,576 bytes; a save of exactly this size is accepted.
    /// </summary>
    public const int MaxSaveBytes = 1024 * 1024;
    public const int MaxDescriptionLength = 200;
    /// <summary>
    /// Inclusive, and far above the range of int, so scores are long throughout.
    /// </summary>
    public const long MaxScore = 1_000_000_000_000;

    private readonly PublisherDatabase _database;
    private readonly TimeProvider _time;

    public GameDataStore(PublisherDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Save names: 1 to 64 letters, digits, '.', '_' and '-'.</summary>
    public static string ValidateSaveName(string? name)
    {
        // A leading dot is refused too: "slot.1" passes, ".slot" does not. Only ASCII letters and
        // digits count.
        if (string.IsNullOrEmpty(name) || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-') || name.StartsWith('.'))
            throw new FormatException("a save name is 1 to 64 letters, digits, '.', '_' or '-'");
        return name;
    }

    /// <summary>
    /// Gives null when the player has no save of that name. The name is not validated here, and the
    /// result repeats the argument rather than a stored column.
    /// </summary>
    public SavedGame? Load(long playerId, string name)
    {
        using var connection = _database.Open();
        using var cmd = connection.Command("SELECT data, description, version, updated_utc FROM saved_games WHERE player_id = @p AND name = @n;", null,
            ("@p", playerId), ("@n", name));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SavedGame(name, r.Bytes(0)!, r.GetString(1), r.Int64(2), Parse(r.GetString(3))) : null;
    }

    /// <summary>
    /// Reads the full bytes of each save, not just the headings, so the cost grows with their total
    /// size. A player without saves gets an empty list.
    /// </summary>
    public IReadOnlyList<SavedGame> List(long playerId)
    {
        using var connection = _database.Open();
        using var cmd = connection.Command("SELECT name, data, description, version, updated_utc FROM saved_games WHERE player_id = @p ORDER BY name;", null, ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<SavedGame>();
        while (r.Read()) list.Add(new SavedGame(r.GetString(0), r.Bytes(1)!, r.GetString(2), r.Int64(3), Parse(r.GetString(4))));
        return list;
    }

    /// <summary>
    /// Commits a whole save. With <paramref name="expectedVersion"/> (0: "never written") the commit
    /// happens only if the stored save is still at that version, else <see cref="SaveConflictException"/>.
    /// </summary>
    public SavedGame Commit(long playerId, string name, byte[] data, string? description, long? expectedVersion)
    {
        // The checks come before the connection is opened, so a refused save touches nothing.
        ValidateSaveName(name);
        if (data.Length > MaxSaveBytes) throw new FormatException($"a save holds at most {MaxSaveBytes / 1024} KiB");
        // A missing description is stored as empty text; it does not keep the one from an earlier
        // commit.
        description ??= "";
        if (description.Length > MaxDescriptionLength || description.Any(char.IsControl))
            throw new FormatException($"the description is at most {MaxDescriptionLength} characters without control characters");
        // UTC in the "O" format has a fixed width, so the text sorts in time order. Board relies
        // on this for scores, which are stamped the same way.
        string now = _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        (string, object?)[] args = { ("@p", playerId), ("@n", name), ("@d", data), ("@desc", description), ("@now", now), ("@expected", expectedVersion ?? 0) };
        using var connection = _database.Open();
        // One statement each way, so the check and the write cannot be split by another commit.
        int written = expectedVersion switch
        {
            null => connection.Execute("""
                INSERT INTO saved_games (player_id, name, data, description, version, updated_utc) VALUES (@p, @n, @d, @desc, 1, @now)
                ON CONFLICT (player_id, name) DO UPDATE SET data = excluded.data, description = excluded.description,
                    version = saved_games.version + 1, updated_utc = excluded.updated_utc;
                """, null, args),
            0 => connection.Execute("""
                INSERT INTO saved_games (player_id, name, data, description, version, updated_utc) VALUES (@p, @n, @d, @desc, 1, @now)
                ON CONFLICT (player_id, name) DO NOTHING;
                """, null, args),
            _ => connection.Execute("""
                UPDATE saved_games SET data = @d, description = @desc, version = version + 1, updated_utc = @now
                WHERE player_id = @p AND name = @n AND version = @expected;
                """, null, args),
        };
        // No row written means the version condition failed. With version 3 stored, expecting 3
        // writes version 4, while expecting 2, or 0 for a new save, writes nothing and reports 3.
        // If a version was expected but no save exists, 0 is reported.
        if (written != 1) throw new SaveConflictException(Load(playerId, name)?.Version ?? 0);
        // Reads the row back, because the new version number is worked out inside the statement.
        return Load(playerId, name)!;
    }

    /// <summary>Submits a score; the player's best stays. Returns the best and its rank (1 = top).</summary>
    public (long Best, long Rank) Submit(string board, long playerId, long score)
    {
        // Refused rather than clamped; zero is a valid score.
        if (score is < 0 or > MaxScore) throw new FormatException($"a score is a whole number from 0 to {MaxScore}");
        using var connection = _database.Open();
        // Keeps the write, the read-back and the rank count together. If one of them throws, the
        // transaction is disposed without a commit and the score is not kept.
        using var tx = connection.BeginTransaction();
        // An equal or lower score leaves the row alone, including its time, so repeating a best
        // score does not lose the earlier place among ties.
        connection.Execute("""
            INSERT INTO leaderboard_scores (board, player_id, score, updated_utc) VALUES (@b, @p, @s, @now)
            ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, updated_utc = excluded.updated_utc
            WHERE excluded.score > leaderboard_scores.score;
            """, tx, ("@b", board), ("@p", playerId), ("@s", score), ("@now", _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)));
        // Read back because the submitted score may not be the best: with 500 stored, submitting
        // 400 returns 500 and its rank.
        long best = connection.Scalar<long>("SELECT score FROM leaderboard_scores WHERE board = @b AND player_id = @p;", tx, ("@b", board), ("@p", playerId));
        long rank = RankOf(connection, tx, board, best);
        tx.Commit();
        return (best, rank);
    }

    /// <summary>The top of a board, and (when asked) one player's own line.</summary>
    public (IReadOnlyList<ScoreEntry> Top, ScoreEntry? Mine) Board(string board, int limit, long? playerId)
    {
        // The player's own line is looked up separately, so it is found even when it lies below
        // the limit.
        using var connection = _database.Open();
        // Lines are first added with rank 0 and numbered by the loop below. Scores 90, 80, 80, 70
        // get ranks 1, 2, 2, 4, the same numbering RankOf gives. Among equal scores the earlier
        // one is listed first, then the lower player id.
        var top = new List<ScoreEntry>();
        using (var cmd = connection.Command("""
            SELECT s.player_id, p.display_name, p.picture_version, p.picture IS NOT NULL, s.score FROM leaderboard_scores s JOIN players p ON p.id = s.player_id
            WHERE s.board = @b ORDER BY s.score DESC, s.updated_utc, s.player_id LIMIT @limit;
            """, null, ("@b", board), ("@limit", (long)limit)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) top.Add(new ScoreEntry(0, r.Int64(0), r.GetString(1), r.Int64(2), Convert.ToBoolean(r.GetValue(3), CultureInfo.InvariantCulture), r.Int64(4)));
        // Equal scores share a rank.
        for (int i = 0; i < top.Count; i++)
            top[i] = top[i] with { Rank = i > 0 && top[i].Score == top[i - 1].Score ? top[i - 1].Rank : i + 1 };
        // Stays null when no player was asked for or the player has no score on this board.
        ScoreEntry? mine = null;
        if (playerId is { } me)
        {
            using var cmd = connection.Command("""
                SELECT p.display_name, p.picture_version, p.picture IS NOT NULL, s.score FROM leaderboard_scores s JOIN players p ON p.id = s.player_id
                WHERE s.board = @b AND s.player_id = @p;
                """, null, ("@b", board), ("@p", me));
            using var r = cmd.ExecuteReader();
            if (r.Read())
            {
                var (name, version, has, score) = (r.GetString(0), r.Int64(1), Convert.ToBoolean(r.GetValue(2), CultureInfo.InvariantCulture), r.Int64(3));
                // Closed first, because RankOf runs its own command on the same connection.
                r.Close();
                mine = new ScoreEntry(RankOf(connection, null, board, score), me, name, version, has, score);
            }
        }
        return (top, mine);
    }

    /// <summary>
    /// True when there was a score to delete. Afterwards the player starts afresh, so even a lower
    /// score is accepted as the new best.
    /// </summary>
    public bool RemoveScore(string board, long playerId)
    {
        using var connection = _database.Open();
        return connection.Execute("DELETE FROM leaderboard_scores WHERE board = @b AND player_id = @p;", null, ("@b", board), ("@p", playerId)) == 1;
    }

    /// <summary>Unlocks an achievement; false when it was unlocked before (the first time stays).</summary>
    public bool Unlock(long playerId, string achievement)
    {
        using var connection = _database.Open();
        // The insert affects one row the first time and none on a conflict, so the count answers
        // the question without a read beforehand.
        return connection.Execute("""
            INSERT INTO player_achievements (player_id, achievement, unlocked_utc) VALUES (@p, @a, @now) ON CONFLICT (player_id, achievement) DO NOTHING;
            """, null, ("@p", playerId), ("@a", achievement), ("@now", _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture))) == 1;
    }

    /// <summary>The achievements a player has unlocked, with when.</summary>
    public IReadOnlyDictionary<string, DateTimeOffset> Unlocked(long playerId)
    {
        using var connection = _database.Open();
        using var cmd = connection.Command("SELECT achievement, unlocked_utc FROM player_achievements WHERE player_id = @p;", null, ("@p", playerId));
        using var r = cmd.ExecuteReader();
        // Ordinal keys: names that differ only in case are separate achievements. A player with
        // none gets an empty dictionary.
        var result = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        while (r.Read()) result[r.GetString(0)] = Parse(r.GetString(1));
        return result;
    }

    /// <summary>
    /// One more than the number of strictly higher scores, so ties share a rank. Submit passes its
    /// transaction so that the count includes the score just written; Board has none and passes
    /// null.
    /// </summary>
    private static long RankOf(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction? tx, string board, long score) =>
        connection.Scalar<long>("SELECT COUNT(*) + 1 FROM leaderboard_scores WHERE board = @b AND score > @s;", tx, ("@b", board), ("@s", score));

    /// <summary>
    /// The stored text carries its own offset; universal time is assumed only for text without one.
    /// </summary>
    private static DateTimeOffset Parse(string s) => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}

/// <summary>The save changed since the version the client read; the request gets 412.</summary>
public sealed class SaveConflictException(long current) : Exception($"the save is at version {current}")
{
    /// <summary>
    /// The stored version found after the refusal, or 0 when there is no save, which is also what
    /// Commit expects for a save never written.
    /// </summary>
    public long CurrentVersion { get; } = current;
}
