namespace Mainline.Sdks;

/// <summary>How a sign-in ended.</summary>
public enum SignInStatus { Success, InternalError, Canceled }

/// <summary>Where an open reads from: the last answer of this session when the network fails, or the network only.</summary>
public enum DataSource { ReadCacheOrNetwork, ReadNetworkOnly }

/// <summary>
/// How two versions of a save would be reconciled. The service keeps one version per save and commits whole
/// against the version that was opened, so an open never meets two; a commit against an older version is
/// refused with <see cref="SavedGameRequestStatus.ConflictError"/> instead.
/// </summary>
public enum ConflictResolutionStrategy { UseLongestPlaytime, UseMostRecentlySaved, UseOriginal }

public enum SavedGameRequestStatus
{
    Success,
    /// <summary>No answer in time, or no connection.</summary>
    TimeoutError,
    /// <summary>Not signed in, or the sign-in has ended.</summary>
    AuthenticationError,
    /// <summary>A name, a size or a description the service does not take.</summary>
    BadInputError,
    /// <summary>Another machine committed since this one opened the save.</summary>
    ConflictError,
    /// <summary>An answer that could not be used.</summary>
    InternalError,
}

/// <summary>A saved game as opened: its name, the version it was at (0: never written) and its bytes.</summary>
public sealed class SavedGameMetadata
{
    internal SavedGameMetadata(string name, long version, string description, DateTimeOffset? updated, byte[] data)
    {
        Name = name;
        Version = version;
        Description = description;
        LastModifiedTimestamp = updated;
        Data = data;
    }

    public string Name { get; }
    public long Version { get; }
    public string Description { get; }
    public DateTimeOffset? LastModifiedTimestamp { get; }

    /// <summary>No play time is recorded: the desktop service does not keep one.</summary>
    public TimeSpan TotalTimePlayed => TimeSpan.Zero;

    public bool IsOpen => true;

    internal byte[] Data { get; }
}

/// <summary>What a commit changes besides the bytes.</summary>
public sealed class SavedGameMetadataUpdate
{
    public const int MaxDescriptionLength = 200;

    public string? Description { get; private init; }

    public sealed class Builder
    {
        private string? _description;

        public Builder WithUpdatedDescription(string description)
        {
            _description = description;
            return this;
        }

        public SavedGameMetadataUpdate Build() => new() { Description = _description };
    }
}

/// <summary>The signed-in player as the service describes them.</summary>
public sealed record PlayerProfile(long PlayerId, string Account, string DisplayName, string PictureUrl);

public sealed record LeaderboardEntry(long Rank, long PlayerId, string DisplayName, string PictureUrl, long Score);

public sealed record LeaderboardPage(string Id, string Title, string Unit, IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Me);

public sealed record AchievementState(string Id, string Title, string Description, bool Unlocked, DateTimeOffset? UnlockedUtc);
