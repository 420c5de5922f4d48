using System.Globalization;
using Mainline.Engine;
using Mainline.Sdks;

/// <summary>
/// The cloud copy of the garage's purchases: the saved game "gameData" holds the ids of what the player
/// bought, so purchases follow them to another machine. A coin purchase is added to the cloud copy at once
/// (when signed in); a comparison takes into this machine whatever the cloud holds that it lacks — and then
/// writes nothing back — or, when the cloud holds nothing new, uploads what this machine has.
/// </summary>
public sealed partial class CustomModeUiManager
{
    public const string CloudFileName = "gameData";
    public const string LocomotiveSavedToast = "✅ Saved to cloud";
    public const string CoachSavedToast = "Saved Coach Data To cloud";

    partial void CloudUpdateAfterLocomotivePurchase(int locomotiveId)
    {
        if (GameServices.isPlayerSignIn) AddToCloud(static i => i.locomotivesIndex, locomotiveId, LocomotiveSavedToast, retry: true);
    }

    partial void CloudUpdateAfterCoachPurchase(int coachId)
    {
        if (GameServices.isPlayerSignIn) AddToCloud(static i => i.coachesIndex, coachId, CoachSavedToast, retry: true);
    }

    /// <summary>Loads the cloud copy, adds the id unless it is there, and saves it back.</summary>
    private void AddToCloud(Func<Inventory, List<int>> list, int id, string toast, bool retry)
    {
        GameServicesApi.LoadGameDataFromCloud(CloudFileName, record =>
        {
            record ??= new GameSavedData();
            record.inventory ??= new Inventory();
            record.inventory.locomotivesIndex ??= new List<int>();
            record.inventory.coachesIndex ??= new List<int>();
            var ids = list(record.inventory);
            if (!ids.Contains(id)) ids.Add(id);
            // A save refused because another machine wrote in between is done again on what it wrote.
            GameServicesApi.SaveGameData(CloudFileName, record, () => Toast.Show(toast), () =>
            {
                if (retry) AddToCloud(list, id, toast, retry: false);
            });
        }, () => Debug.Log("Cloud copy not updated; the purchase is kept on this machine"));
    }

    /// <summary>The cloud-save panel's save button: a comparison with the cloud copy (the button's work is done at once).</summary>
    public void SaveDataOnClound(Action? onComplete)
    {
        GameServicesApi.LoadGameDataFromCloud(CloudFileName, loaded => CompareData(localSavedData, loaded, null));
        onComplete?.Invoke();
    }

    /// <summary>The panel read the cloud copy.</summary>
    public void OnDataLoad(GameSavedData record)
    {
        fetchLocomotivePurchaseData();
        fetchCoachPurchaseData();
        CompareData(localSavedData, record, null);
    }

    public void OnDataFailedToLoad()
    {
        fetchLocomotivePurchaseData();
        fetchCoachPurchaseData();
    }

    /// <summary>
    /// Merges the cloud copy into this machine, or this machine into the cloud copy. Ids are compared as
    /// sets: a cloud copy holding something this machine lacks gives it here (ownership keys written) and is
    /// left as it is; one holding nothing new is replaced by this machine's record, with any ids of items this
    /// version of the game does not have kept in it.
    /// </summary>
    public void CompareData(GameSavedData? local, GameSavedData? cloud, Action? onComplete)
    {
        fetchLocomotivePurchaseData();
        fetchCoachPurchaseData();
        local ??= localSavedData;
        var cloudLocos = cloud?.inventory?.locomotivesIndex ?? new List<int>();
        var cloudCoaches = cloud?.inventory?.coachesIndex ?? new List<int>();
        var localLocos = local.inventory?.locomotivesIndex ?? new List<int>();
        var localCoaches = local.inventory?.coachesIndex ?? new List<int>();

        var newLocos = cloudLocos.Where(id => !localLocos.Contains(id) && IsPurchasableLocomotive(id)).Distinct().ToList();
        var newCoaches = cloudCoaches.Where(id => !localCoaches.Contains(id) && IsPurchasableCoach(id)).Distinct().ToList();
        if (newLocos.Count > 0 || newCoaches.Count > 0)
        {
            updateLocalData(newLocos, newCoaches);
        }
        else if (GameServices.isPlayerSignIn)
        {
            var upload = new GameSavedData();
            upload.inventory.locomotivesIndex.AddRange(localLocos);
            upload.inventory.locomotivesIndex.AddRange(cloudLocos.Where(id => !localLocos.Contains(id) && !IsPurchasableLocomotive(id)).Distinct());
            upload.inventory.coachesIndex.AddRange(localCoaches);
            upload.inventory.coachesIndex.AddRange(cloudCoaches.Where(id => !localCoaches.Contains(id) && !IsPurchasableCoach(id)).Distinct());
            // The same ids already there: nothing to write.
            bool same = cloud is not null && SameSet(upload.inventory.locomotivesIndex, cloudLocos) && SameSet(upload.inventory.coachesIndex, cloudCoaches);
            if (!same) GameServicesApi.SaveGameData(CloudFileName, upload);
        }
        onComplete?.Invoke();
    }

    /// <summary>Owns the items here: their ownership keys, then the garage's own restore (locks and the local record).</summary>
    public void updateLocalData(IReadOnlyList<int> locomotiveIds, IReadOnlyList<int> coachIds)
    {
        foreach (int id in locomotiveIds.Concat(coachIds)) PlayerPrefs.SetInt(id.ToString(CultureInfo.InvariantCulture), 1);
        PlayerPrefs.Save();
        fetchLocomotivePurchaseData();
        fetchCoachPurchaseData();
        RaiseChanged();
    }

    // Only ids of cards this garage sells become ownership keys: a cloud copy is outside input.
    private bool IsPurchasableLocomotive(int id) => locomotive.Any(l => l.locomotiveId == id && !l.free);

    private bool IsPurchasableCoach(int id) => coach.Any(c => c.coachId == id && !c.free);

    private static bool SameSet(List<int> a, List<int> b) => a.ToHashSet().SetEquals(b);

    private void CloudSyncEnabled()
    {
        GameServicesUiManager.OnDataLoad += OnDataLoad;
        GameServicesUiManager.OnDataFailedToLoad += OnDataFailedToLoad;
    }

    private void CloudSyncDisabled()
    {
        GameServicesUiManager.OnDataLoad -= OnDataLoad;
        GameServicesUiManager.OnDataFailedToLoad -= OnDataFailedToLoad;
    }
}
