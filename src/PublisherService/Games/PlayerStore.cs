/*
 * Keeps accounts, pictures and sign-in tokens in the players and player_tokens tables, and counts
 * failed sign-ins in memory. Create and SignIn both finish through IssueToken inside a transaction
 * and return the raw token; Authenticate later hashes a presented token and looks up its unexpired
 * row. Each public method that needs the database opens its own connection, and rows become Player
 * records through Read. Bad input is mostly reported as FormatException, which the endpoints
 * translate to a status. The failure counts belong to the instance, so requests must share one
 * store for the lock to work, and a restart clears them.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Mainline.Engine;
using Mainline.PublisherService.Storage;

namespace Mainline.PublisherService.Games;

/// <summary>A player account as others see it.</summary>
public sealed record Player(long Id, string Account, string DisplayName, long PictureVersion, bool HasPicture, DateTimeOffset CreatedUtc);

/// <summary>
/// Player accounts of the games service: an account name and password to sign in on any machine, a
/// display name and a picture. Sign-in hands out a token the game keeps; only its SHA-256 is stored,
/// and neither the token nor the password is ever logged. Repeated wrong passwords lock the account
/// for a while.
/// </summary>
public sealed class PlayerStore
{
    public const int MaxDisplayNameLength = 32;
    public const int MinPasswordLength = 8, MaxPasswordLength = 128;
    public const int MaxPictureBytes = 512 * 1024, MaxPictureDimension = 1024;
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(180);
    public const int FailuresBeforeLock = 10;
    /// <summary>
    /// Counted from the first failure of a run, not from the latest one, so later failures do not
    /// extend a lock.
    /// </summary>
    public static readonly TimeSpan LockWindow = TimeSpan.FromMinutes(15);
    /// <summary>
    /// Written into each stored hash and read back from it when verifying, so a change here affects
    /// new hashes only and existing passwords still work.
    /// </summary>
    private const int Iterations = 100_000;

    private static readonly Lazy<string> s_noAccount = new(() => HashPassword("no account has this password"));

    private readonly PublisherDatabase _database;
    private readonly TimeProvider _time;
    /// <summary>
    /// Keyed by the normalized account name, which is already lower case, so ordinal comparison is
    /// enough. Names without an account are counted too.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Failures, DateTimeOffset Since)> _failures = new(StringComparer.Ordinal);

    public PlayerStore(PublisherDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Account names: 3 to 32 of a-z, 0-9, '.', '_' and '-', compared without case.</summary>
    public static string NormalizeAccount(string? account)
    {
        // Trimming and lowering come before the checks, so " Anna_1 " becomes "anna_1" and the
        // length is that of the trimmed name. Letters outside a-z, such as é, are refused.
        account = account?.Trim().ToLowerInvariant();
        if (string.IsNullOrEmpty(account) || account.Length is < 3 or > 32 || !account.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '.' or '_' or '-'))
            throw new FormatException("the account name must be 3 to 32 letters, digits, '.', '_' or '-'");
        return account;
    }

    /// <summary>
    /// Returns the trimmed name; callers must store that result and not their input. Length counts
    /// UTF-16 units, so an emoji made of a surrogate pair uses two of the 32.
    /// </summary>
    public static string ValidateDisplayName(string? name)
    {
        name = name?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxDisplayNameLength || name.Any(char.IsControl) || HasLoneSurrogate(name))
            throw new FormatException($"the display name must be 1 to {MaxDisplayNameLength} characters without control characters");
        return name;
    }

    /// <summary>
    /// Half of a surrogate pair has no valid UTF-8 form, so such a name could not be stored and
    /// sent back unchanged.
    /// </summary>
    private static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // Skips the low half as well: this i++ and the loop's own step move past the pair. Any
            // surrogate that reaches the next test is therefore unpaired.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    /// <summary>
    /// Nothing is trimmed, so spaces count towards the length and are part of the password.
    /// </summary>
    private static void ValidatePassword(string? password)
    {
        if (password is null || password.Length is < MinPasswordLength or > MaxPasswordLength)
            throw new FormatException($"the password must be {MinPasswordLength} to {MaxPasswordLength} characters");
    }

    /// <summary>Creates an account and signs it in. Throws <see cref="FormatException"/> for bad fields, <see cref="AccountTakenException"/> when the name is taken.</summary>
    public (Player Player, string Token) Create(string? account, string? password, string? displayName)
    {
        string name = NormalizeAccount(account);
        ValidatePassword(password);
        // Without a display name the account name is used as typed: "Anna" signs in as "anna" but
        // is shown as "Anna".
        string shown = ValidateDisplayName(displayName ?? account);
        // The slow hash is computed before the connection opens, so no transaction is held open
        // meanwhile.
        string hash = HashPassword(password!);
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        // Throwing here disposes the transaction without a commit, so nothing is kept.
        if (connection.ScalarOrNull<long>("SELECT id FROM players WHERE account = @a;", tx, ("@a", name)) is not null)
            throw new AccountTakenException(name);
        long id = connection.Scalar<long>("""
            INSERT INTO players (account, display_name, password_hash, picture, picture_version, created_utc)
            VALUES (@a, @d, @h, NULL, 0, @now) RETURNING id;
            """, tx, ("@a", name), ("@d", shown), ("@h", hash), ("@now", Now()));
        string token = IssueToken(connection, tx, id);
        // Reads through the open transaction, since the new row is not committed yet.
        var player = Find(connection, tx, id)!;
        tx.Commit();
        return (player, token);
    }

    /// <summary>Signs in with the account's password: the player and a new token, or null for a wrong name or password.</summary>
    /// <exception cref="AccountLockedException">too many wrong passwords lately</exception>
    public (Player Player, string Token)? SignIn(string? account, string? password)
    {
        string name;
        // A malformed name cannot belong to an account, so it gives the same null as a wrong one
        // and is not counted as a failure.
        try { name = NormalizeAccount(account); }
        catch (FormatException) { return null; }
        var now = _time.GetUtcNow();
        // Tested before any password work, so during a lock even the right password is refused,
        // and refused tries do not raise the count. Ten failures starting at 12:00 lock the name
        // until 12:15.
        if (_failures.TryGetValue(name, out var f) && f.Failures >= FailuresBeforeLock && now - f.Since < LockWindow) throw new AccountLockedException();
        using var connection = _database.Open();
        long? id = null;
        string? stored = null;
        using (var cmd = connection.Command("SELECT id, password_hash FROM players WHERE account = @a;", null, ("@a", name)))
        using (var r = cmd.ExecuteReader())
            if (r.Read()) (id, stored) = (r.Int64(0), r.GetString(1));
        // An unknown name costs the same time as a wrong password.
        bool ok = VerifyPassword(password ?? "", stored ?? s_noAccount.Value) && id is not null;
        if (!ok)
        {
            // A failure inside the window adds one and keeps the start; a later one begins a new
            // run. Failures at 12:00 and 12:14 give 2, and the next at 12:16 gives 1 again.
            // ConcurrentDictionary may call these functions more than once under contention, so
            // they must have no side effects.
            _failures.AddOrUpdate(name, _ => (1, now), (_, old) => now - old.Since < LockWindow ? (old.Failures + 1, old.Since) : (1, now));
            return null;
        }
        _failures.TryRemove(name, out _);
        using var tx = connection.BeginTransaction();
        string token = IssueToken(connection, tx, id!.Value);
        var player = Find(connection, tx, id.Value)!;
        tx.Commit();
        return (player, token);
    }

    /// <summary>The player a token belongs to, or null when it is unknown or expired.</summary>
    public Player? Authenticate(string? token)
    {
        // Issued tokens are 43 characters long, so longer input is turned away without hashing or
        // a query.
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        using var connection = _database.Open();
        // Times are compared as text. That works because they are all written in UTC in the
        // fixed-width "O" format, where text order equals time order.
        long? id = connection.ScalarOrNull<long>("SELECT player_id FROM player_tokens WHERE token_hash = @h AND expires_utc > @now;", null,
            ("@h", HashToken(token)), ("@now", Now()));
        return id is null ? null : Find(connection, null, id.Value);
    }

    /// <summary>Ends one sign-in (the token stops working).</summary>
    public bool SignOut(string token)
    {
        using var connection = _database.Open();
        return connection.Execute("DELETE FROM player_tokens WHERE token_hash = @h;", null, ("@h", HashToken(token))) == 1;
    }

    /// <summary>Ends every sign-in of an account (admin); the number of tokens removed.</summary>
    public int SignOutEverywhere(long playerId)
    {
        using var connection = _database.Open();
        return connection.Execute("DELETE FROM player_tokens WHERE player_id = @p;", null, ("@p", playerId));
    }

    public Player Rename(long playerId, string? displayName)
    {
        string shown = ValidateDisplayName(displayName);
        using var connection = _database.Open();
        // An unknown id updates no row and raises no error; the Find that follows returns null and
        // causes the exception.
        connection.Execute("UPDATE players SET display_name = @d WHERE id = @p;", null, ("@d", shown), ("@p", playerId));
        return Find(connection, null, playerId) ?? throw new FormatException("there is no such player");
    }

    /// <summary>Sets (or with null removes) the picture: a PNG of at most 512 KiB and 1024 × 1024 that decodes.</summary>
    public Player SetPicture(long playerId, byte[]? png)
    {
        if (png is not null)
        {
            if (png.Length > MaxPictureBytes) throw new FormatException($"the picture is larger than {MaxPictureBytes / 1024} KiB");
            // A PNG starts with an 8-byte signature and the 8-byte length and type of its header
            // chunk, then width at offset 16 and height at 20, four bytes each. The 24-byte
            // minimum keeps both reads in range.
            if (!PngCodec.IsPng(png) || png.Length < 24) throw new FormatException("the picture must be a PNG file");
            // Held as long, so a size above int.MaxValue does not turn negative and slip under the
            // limit. Checking the declared size first avoids decoding a picture that claims to be
            // huge.
            long w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
            if (w > MaxPictureDimension || h > MaxPictureDimension) throw new FormatException($"the picture is {w}x{h}; at most {MaxPictureDimension}x{MaxPictureDimension}");
            // The decoded pixels are dropped; the bytes stored are the ones uploaded.
            if (!PngCodec.TryDecode(png, out _, out _, out _, out var error)) throw new FormatException("the picture does not decode: " + error);
        }
        using var connection = _database.Open();
        // The version rises in the same statement as the picture changes, so concurrent updates
        // cannot lose a step, and the picture URL, which contains the version, changes too.
        connection.Execute("UPDATE players SET picture = @pic, picture_version = picture_version + 1 WHERE id = @p;", null, ("@pic", png), ("@p", playerId));
        return Find(connection, null, playerId) ?? throw new FormatException("there is no such player");
    }

    /// <summary>A player's picture at <paramref name="version"/>, or null.</summary>
    public byte[]? Picture(long playerId, long version)
    {
        using var connection = _database.Open();
        using var cmd = connection.Command("SELECT picture FROM players WHERE id = @p AND picture_version = @v;", null, ("@p", playerId), ("@v", version));
        using var r = cmd.ExecuteReader();
        return r.Read() ? r.Bytes(0) : null;
    }

    /// <summary>
    /// Returns null for an unknown name but throws FormatException for a malformed one, unlike
    /// SignIn.
    /// </summary>
    public Player? FindByAccount(string account)
    {
        using var connection = _database.Open();
        long? id = connection.ScalarOrNull<long>("SELECT id FROM players WHERE account = @a;", null, ("@a", NormalizeAccount(account)));
        return id is null ? null : Find(connection, null, id.Value);
    }

    public IReadOnlyList<Player> List()
    {
        using var connection = _database.Open();
        using var cmd = connection.Command("SELECT id, account, display_name, picture_version, picture IS NOT NULL, created_utc FROM players ORDER BY id;", null);
        using var r = cmd.ExecuteReader();
        var list = new List<Player>();
        while (r.Read()) list.Add(Read(r));
        return list;
    }

    /// <summary>
    /// Pass the open transaction to see its uncommitted changes. The column order must match Read,
    /// as must the query in List; the picture bytes are not fetched, only whether there are any.
    /// </summary>
    private static Player? Find(DbConnection connection, DbTransaction? tx, long id)
    {
        using var cmd = connection.Command("SELECT id, account, display_name, picture_version, picture IS NOT NULL, created_utc FROM players WHERE id = @p;", tx, ("@p", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? Read(r) : null;
    }

    /// <summary>
    /// Reads by position. The IS NOT NULL column may arrive as a number instead of a bool, hence
    /// Convert.ToBoolean.
    /// </summary>
    private static Player Read(DbDataReader r) => new(r.Int64(0), r.GetString(1), r.GetString(2), r.Int64(3),
        Convert.ToBoolean(r.GetValue(4), CultureInfo.InvariantCulture),
        DateTimeOffset.Parse(r.GetString(5), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal));

    /// <summary>
    /// The caller must commit, or the returned token will never authenticate.
    /// </summary>
    private string IssueToken(DbConnection connection, DbTransaction tx, long playerId)
    {
        // 32 random bytes give 44 base64 characters ending in one '='; without it 43 remain, and
        // the replaced characters make the token usable in URLs.
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // One instant serves for creation, expiry and the clean-up below, so the clean-up cannot
        // remove the row just added.
        var now = _time.GetUtcNow();
        connection.Execute("INSERT INTO player_tokens (token_hash, player_id, created_utc, expires_utc) VALUES (@h, @p, @now, @until);", tx,
            ("@h", HashToken(token)), ("@p", playerId), ("@now", now.ToString("O", CultureInfo.InvariantCulture)),
            ("@until", (now + TokenLifetime).ToString("O", CultureInfo.InvariantCulture)));
        // Expired tokens of this player go as a new one comes.
        connection.Execute("DELETE FROM player_tokens WHERE player_id = @p AND expires_utc <= @now;", tx, ("@p", playerId), ("@now", now.ToString("O", CultureInfo.InvariantCulture)));
        return token;
    }

    /// <summary>
    /// Has no salt because the lookup needs the same hash each time, and the token is random enough
    /// not to need one. Another encoding would make the stored tokens unmatchable.
    /// </summary>
    private static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string HashPassword(string password)
    {
        // A new salt per call means equal passwords get different hashes, so a check must go
        // through VerifyPassword and not compare text.
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, 32);
        return string.Create(CultureInfo.InvariantCulture, $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    private static bool VerifyPassword(string password, string stored)
    {
        // Expects scheme, iterations, salt and hash. Base64 never contains '$', so a stored value
        // always splits into four parts.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations)) return false;
        byte[] salt = Convert.FromBase64String(parts[2]), expected = Convert.FromBase64String(parts[3]);
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // Takes the same time wherever the bytes differ, so timing does not show how much matched.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private string Now() => _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
}

/// <summary>The account name belongs to someone else; the request gets 409.</summary>
public sealed class AccountTakenException(string name) : Exception($"the account name \"{name}\" is taken");

/// <summary>Too many wrong passwords for this account lately; the request gets 429.</summary>
public sealed class AccountLockedException() : Exception("too many wrong passwords; try again later");
