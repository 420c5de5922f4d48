using System.Globalization;
using Mainline.Engine;

/// <summary>
/// Seeds purchases for testing and showrooms: when it starts, every locomotive and coach id of
/// <see cref="myData"/> whose ownership key is absent is marked owned, so the next restore of purchases
/// in the garage unlocks it.
/// </summary>
public sealed class DummyData : Behaviour
{
    public GameSavedData myData = new();
    /// <summary>Not used.</summary>
    public GameSavedData savedData = new();

    protected override void Start()
    {
        foreach (int id in myData.inventory.locomotivesIndex) Seed(id);
        foreach (int id in myData.inventory.coachesIndex) Seed(id);
        Debug.Log("Data Saved Successfully");
    }

    private static void Seed(int id)
    {
        string key = id.ToString(CultureInfo.InvariantCulture);
        if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, 1);
    }
}
