using Mainline.Engine;

/// <summary>
/// The saved-game record: the ids of the locomotives and coaches the player bought with coins. It lives in
/// the garage (rebuilt from the ownership keys) and, as JSON, in the cloud save "gameData".
/// </summary>
[Serializable]
public sealed class GameSavedData
{
    public Inventory inventory = new();

    public string ToJson() => JsonUtility.ToJson(this);

    /// <summary>The record in a text; null when it is not one (a record without an inventory reads as empty).</summary>
    public static GameSavedData? Parse(string? json)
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
}

/// <summary>Ids (the cards' <c>locomotiveId</c> / <c>coachId</c>) of purchased items, in the order bought.</summary>
[Serializable]
public sealed class Inventory
{
    public List<int> locomotivesIndex = new();
    public List<int> coachesIndex = new();
}
