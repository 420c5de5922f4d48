using System.Collections;
using System.Globalization;
using System.Text;
using Mainline.Engine;
using Mainline.Sdks;

/// <summary>
/// The game's calls into the games service: the saved game as a <see cref="GameSavedData"/> record, the
/// player's name and picture, and the leaderboard and achievement screens. Each call with callbacks runs
/// exactly one of them (when given).
/// </summary>
public static class GameServicesApi
{
    public const string SuccessLog = "Success";
    public const string FailedLog = "Failed";
    public const int PictureTimeoutSeconds = 15;
    public const int MaxPictureBytes = 512 * 1024;

    /// <summary>Writes the record as the whole content of the saved game <paramref name="fileName"/>.</summary>
    public static void SaveGameData(string fileName, GameSavedData gameSavedData, Action? OnSuccess = null, Action? OnFailed = null)
    {
        // The bytes are fixed now: later changes to the record are not part of this save.
        byte[] bytes = Encoding.UTF8.GetBytes(RecordText(gameSavedData ?? new GameSavedData()));
        var saves = GamesService.SavedGame;
        saves.OpenWithAutomaticConflictResolution(fileName, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, (status, meta) =>
        {
            if (status != SavedGameRequestStatus.Success || meta is null)
            {
                Failed(status);
                return;
            }
            var now = EngineContext.Current.Clock.UtcNow.ToLocalTime();
            var update = new SavedGameMetadataUpdate.Builder().WithUpdatedDescription("Saved " + now.ToString("G", CultureInfo.CurrentCulture)).Build();
            saves.CommitUpdate(meta, update, bytes, (committed, _) =>
            {
                if (committed != SavedGameRequestStatus.Success)
                {
                    Failed(committed);
                    return;
                }
                OnSuccess?.Invoke();
                Debug.Log(SuccessLog);
            });
        });

        void Failed(SavedGameRequestStatus why)
        {
            OnFailed?.Invoke();
            Debug.Log(FailedLog);
            Debug.Log("Saved game " + fileName + " not written: " + why);
        }
    }

    /// <summary>
    /// Reads the saved game <paramref name="fileName"/>. One never written reads as a new, empty record; one
    /// whose bytes are not a record is a failure.
    /// </summary>
    public static void LoadGameDataFromCloud(string fileName, Action<GameSavedData>? OnSuccess = null, Action? OnFailed = null)
    {
        var saves = GamesService.SavedGame;
        saves.OpenWithAutomaticConflictResolution(fileName, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, (status, meta) =>
        {
            if (status != SavedGameRequestStatus.Success || meta is null)
            {
                OnFailed?.Invoke();
                return;
            }
            saves.ReadBinaryData(meta, (read, bytes) =>
            {
                if (read != SavedGameRequestStatus.Success)
                {
                    OnFailed?.Invoke();
                    return;
                }
                if (bytes.Length == 0)
                {
                    OnSuccess?.Invoke(new GameSavedData());
                    return;
                }
                string text;
                try { text = new UTF8Encoding(false, true).GetString(bytes); }
                catch (DecoderFallbackException) { text = ""; }
                if (ParseRecord(text) is { } record) OnSuccess?.Invoke(record);
                else
                {
                    Debug.LogWarning("Saved game " + fileName + " is not a record the game can read; left as it is");
                    OnFailed?.Invoke();
                }
            });
        });
    }

    /// <summary>Fetches the player's picture: <paramref name="userProfile"/> gets it, or <paramref name="onFailed"/> runs.</summary>
    public static IEnumerator DisplayUserProfile(Action<Texture2D> userProfile, Action onFailed)
    {
        string url = GamesService.ImageUrl;
        if (string.IsNullOrEmpty(url))
        {
            onFailed();
            yield break;
        }
        var request = WebRequest.GetTexture(url);
        request.TimeoutSeconds = PictureTimeoutSeconds;
        request.MaxBodyBytes = MaxPictureBytes;
        try
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success || request.Texture is null) onFailed();
            else userProfile(request.Texture);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The record as the cloud keeps it: JSON, keys in field order.</summary>
    public static string RecordText(GameSavedData record) => JsonUtility.ToJson(record);

    /// <summary>The record in a text, missing parts read as empty; null when the text is not a record.</summary>
    public static GameSavedData? ParseRecord(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var record = JsonUtility.FromJson<GameSavedData>(json);
            if (record is null) return null;
            record.inventory ??= new Inventory();
            record.inventory.locomotivesIndex ??= new List<int>();
            record.inventory.coachesIndex ??= new List<int>();
            return record;
        }
        catch (ArgumentException) { return null; }
    }

    public static string GetUsername => GamesService.UserName;

    public static void ShowLeaderBoard(Action? OnFailed = null) => ShowLeaderBoard(GamesServiceClient.DefaultLeaderboard, OnFailed);

    public static void ShowLeaderBoard(string leaderboardId, Action? OnFailed)
    {
        if (GamesService.IsAuthenticated) GamesService.ShowLeaderboardUI(leaderboardId);
        else OnFailed?.Invoke();
    }

    public static void ShowAchivement(Action? OnFailed = null)
    {
        if (GamesService.IsAuthenticated) GamesService.ShowAchievementsUI();
        else OnFailed?.Invoke();
    }
}
