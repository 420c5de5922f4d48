using System.Collections;
using Mainline.Engine;
using oakhavenstudio.AssetBundle.API;
using oakhavenstudio.AssetBundle.UI;

/// <summary>
/// The bundle manager of the menu scene: holds the catalogue of downloadable locomotives and coaches,
/// records which entries the next run needs, and before the run checks which of their files are on this
/// machine, fetches the missing ones one at a time behind the download screen, then opens every needed
/// file and puts its textures onto the installed materials. Ends with <see cref="OnSuccess"/> or
/// <see cref="OnFailed"/>.
/// </summary>
public sealed class AssetBundleManager : Behaviour
{
    /// <summary>Seconds before each file's request is sent, and each request's time-out.</summary>
    public const float DownloadDelaySeconds = 0.5f;
    public const int DownloadTimeoutSeconds = 60;

    public BundleData?[] locomotiveBundles = Array.Empty<BundleData?>();
    public BundleData?[] coachBundles = Array.Empty<BundleData?>();
    public List<BundleData?> bundles = new();
    public List<BundleData?> downloadBundleRequest = new();
    public readonly List<BundleData?> locomotive = new();
    public readonly List<BundleData?> coach = new();

    public static BundleData? locomotiveBundle { get; private set; }
    public static BundleData? coachBundle { get; private set; }

    /// <summary>Every needed file is on this machine and its textures are on the materials: the run can start.</summary>
    public static event Action? OnSuccess;

    /// <summary>A download failed.</summary>
    public static event Action? OnFailed;

    /// <summary>The bundles opened last of each kind; each is closed again before the next step.</summary>
    public static Mainline.Engine.AssetBundle? mainBundle { get; private set; }
    public static Mainline.Engine.AssetBundle? sharedBundle { get; private set; }
    public static Mainline.Engine.AssetBundle? eogBundle { get; private set; }

    public static AssetBundleManager? instance { get; private set; }

    /// <summary>Files found damaged by the last storage check; their download says so.</summary>
    private readonly HashSet<(AssetBundleType, string)> _damaged = new();

    [ProcessReset]
    private static void Reset()
    {
        instance = null;
        locomotiveBundle = coachBundle = null;
        mainBundle = sharedBundle = eogBundle = null;
        OnSuccess = null;
        OnFailed = null;
    }

    protected override void Awake()
    {
        if (instance)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void Start() => AssetBundleAPI.Initialize();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ----- selection -----

    public void SelectLocomotiveBundle(int CurrentLocomotiveBundleIndex) =>
        SelectOne(CurrentLocomotiveBundleIndex, locomotiveBundles, locomotive, "locomotive", b => locomotiveBundle = b);

    public void SelectCoachBundle(int CurrentCoachBundleIndex) =>
        SelectOne(CurrentCoachBundleIndex, coachBundles, coach, "coach", b => coachBundle = b);

    /// <summary>The run needs this entry (an empty catalogue slot leaves the list empty); an index outside the catalogue changes nothing.</summary>
    private static void SelectOne(int index, BundleData?[] catalogue, List<BundleData?> list, string kind, Action<BundleData?> setLast)
    {
        if (index < 0 || index >= catalogue.Length)
        {
            Debug.LogError($"Invalid {kind} bundle index: {index}");
            return;
        }
        ClearList(list);
        setLast(catalogue[index]);
        AddItemToList(list, catalogue[index]);
    }

    /// <summary>
    /// The run needs these locomotive entries, in this order (a repeated index is appended again). An index
    /// outside the catalogue is logged as for a single selection and skipped; the rest are kept.
    /// </summary>
    public void SelectMultipleLocomotiveBundle(int[]? CurrentLocomotiveBundleIndex) =>
        SelectMultiple(CurrentLocomotiveBundleIndex, locomotiveBundles, locomotive, "locomotive", b => locomotiveBundle = b);

    public void SelectMultipleCoachBundle(int[]? CurrentCoachBundleIndex) =>
        SelectMultiple(CurrentCoachBundleIndex, coachBundles, coach, "coach", b => coachBundle = b);

    private static void SelectMultiple(int[]? indices, BundleData?[] catalogue, List<BundleData?> list, string kind, Action<BundleData?> setLast)
    {
        ClearList(list);
        if (indices is null) return;
        foreach (int i in indices)
        {
            if (i < 0 || i >= catalogue.Length)
            {
                Debug.LogError($"Invalid {kind} bundle index: {i}");
                continue;
            }
            setLast(catalogue[i]);
            AddItemToList(list, catalogue[i]);
        }
    }

    // ----- validation -----

    /// <summary>Checks the selection's files, downloads what is missing, loads, and ends with <see cref="OnSuccess"/> or <see cref="OnFailed"/>.</summary>
    public void ValidateBundles()
    {
        ConcatenateLists(locomotive, coach, bundles);
        BundleAvailableInStorage();
        BuildBundleList();
        if (downloadBundleRequest.Count > 0)
        {
            DownloadBundles(downloadBundleRequest, LoadBundles, () =>
            {
                Debug.Log("Downloading Failed......");
                OnFailed?.Invoke();
            });
        }
        else
        {
            Debug.Log("Bundle is already downloaded loading from local");
            LoadBundles();
        }
    }

    private void BundleAvailableInStorage()
    {
        _damaged.Clear();
        foreach (var b in bundles)
        {
            if (b is null) continue;
            if (b.requiresSharedAsset) b.hasSharedAssetInDisk = Stored(b.sharedAssetName, AssetBundleType.SharedAsset);
            if (b.requiredEOG) b.hasEogAssetInDisk = Stored(b.eogAssetName, AssetBundleType.Eog);
            b.hasBundleInDisk = Stored(b.bundleName, b.BundleType);
        }
    }

    private bool Stored(string name, AssetBundleType type)
    {
        var state = AssetBundleAPI.CheckStoredBundle(name, type);
        if (state == StoredBundle.Damaged) _damaged.Add((type, name));
        return state == StoredBundle.Present;
    }

    private void BuildBundleList()
    {
        ClearList(downloadBundleRequest);
        foreach (var b in bundles)
        {
            if (b is null) continue;
            if (!b.hasBundleInDisk || (b.requiresSharedAsset && !b.hasSharedAssetInDisk) || (b.requiredEOG && !b.hasEogAssetInDisk))
                AddItemToList(downloadBundleRequest, b);
        }
    }

    // ----- download -----

    public void DownloadBundles(List<BundleData?>? bundles, Action? OnComplete, Action? OnAnyBundleFailed)
    {
        if (bundles is null || bundles.Count == 0)
        {
            Debug.LogWarning("No bundles to download");
            OnComplete?.Invoke();
            return;
        }
        StartCoroutine(DownloadMultipleBundles(bundles, () => OnComplete?.Invoke(), () => OnAnyBundleFailed?.Invoke()));
    }

    /// <summary>Fetches each entry's missing files in turn (shared asset, end-on-generation file, main file), stopping at the first failure.</summary>
    public IEnumerator DownloadMultipleBundles(List<BundleData?> bundleDatas, Action OnComplete, Action OnAnyFailed)
    {
        _fileCount = bundleDatas.Sum(b => b is null ? 0
            : (b.requiresSharedAsset && !b.hasSharedAssetInDisk ? 1 : 0) + (b.requiredEOG && !b.hasEogAssetInDisk ? 1 : 0) + (b.hasBundleInDisk ? 0 : 1));
        _fileNumber = 0;
        foreach (var b in bundleDatas.ToArray())
        {
            if (b is null)
            {
                Debug.LogError("Null bundle data encountered");
                continue;
            }
            AssetBundleUi.Show(b.bundleName, b.bundleDescription, b.bundlePoster);
            if (b.requiresSharedAsset && !b.hasSharedAssetInDisk)
            {
                bool ok = false;
                yield return Fetch(b.sharedAssetUrl, b.sharedAssetName, AssetBundleType.SharedAsset, r => ok = r);
                if (!ok) { Stop("Failed to download shared asset: ", b.sharedAssetName, OnAnyFailed); yield break; }
                Debug.Log("Downloaded shared asset: " + b.sharedAssetName);
                b.hasSharedAssetInDisk = true;
            }
            if (b.requiredEOG && !b.hasEogAssetInDisk)
            {
                bool ok = false;
                yield return Fetch(b.eogAssetUrl, b.eogAssetName, AssetBundleType.Eog, r => ok = r);
                if (!ok) { Stop("Failed to download eog asset: ", b.eogAssetName, OnAnyFailed); yield break; }
                Debug.Log("Downloaded eog asset: " + b.eogAssetName);
                b.hasEogAssetInDisk = true;
            }
            if (!b.hasBundleInDisk)
            {
                bool ok = false;
                yield return Fetch(b.bundleUrl, b.bundleName, b.BundleType, r => ok = r);
                if (!ok) { Stop("Failed to download main bundle: ", b.bundleName, OnAnyFailed); yield break; }
                Debug.Log("Downloaded main bundle: " + b.bundleName);
                b.hasBundleInDisk = true;
            }
        }
        OnComplete();
    }

    private int _fileCount, _fileNumber;

    private IEnumerator Fetch(string url, string name, AssetBundleType type, Action<bool> done)
    {
        _fileNumber++;
        if (AssetBundleUi.GetUiController() is { } ui)
        {
            ui.Progress = "Downloading " + name;
            ui.Notice = _damaged.Contains((type, name)) ? $"The stored copy of {name} was damaged, so it is downloaded again." : "";
            ui.SetFile(_fileNumber, _fileCount);
            ui.SetBytes(0, -1);
        }
        bool ok = false;
        yield return AssetBundleAPI.DownloadBundleFromServerAndSave(url, name, type, () => ok = true, () => ok = false,
            DownloadTimeoutSeconds, DownloadDelaySeconds, (got, total) => AssetBundleUi.GetUiController()?.SetBytes(got, total));
        done(ok);
    }

    private void Stop(string message, string fileName, Action OnAnyFailed)
    {
        Debug.LogError(message + fileName);
        OnAnyFailed();
        // The player sees why and can try again; closing the message hides the screen.
        AssetBundleUi.ShowError(DownloadErrorText(fileName, AssetBundleAPI.LastFailure), ValidateBundles, () => AssetBundleUi.Disabel(null));
    }

    internal static string DownloadErrorText(string fileName, DownloadFailure why) => why switch
    {
        DownloadFailure.NotOnServer => $"The download service doesn't have {fileName} right now. Please try again later.",
        DownloadFailure.Damaged => $"{fileName} arrived damaged. Please try again.",
        DownloadFailure.NotStored => $"{fileName} could not be saved on this computer. Check the free disk space and try again.",
        _ => "The download service can't be reached. Check your connection and try again.",
    };

    // ----- loading -----

    /// <summary>Opens every needed file of the selection and puts its textures onto the materials.</summary>
    public void LoadBundles() => StartCoroutine(LoadBundlesFromDisk(bundles, () =>
    {
        Debug.Log("You can play the game");
        OnSuccess?.Invoke();
    }, () =>
    {
        // Nothing was raised: the player learns why from the screen and can try again (a file
        // damaged since the check is then found by it and fetched again).
        AssetBundleUi.ShowError("The downloaded livery could not be opened. Please try again.", ValidateBundles, () => AssetBundleUi.Disabel(null));
    }));

    public IEnumerator LoadBundlesFromDisk(List<BundleData?>? bundles, Action OnComplete, Action OnFailed)
    {
        if (bundles is null || bundles.Count == 0)
        {
            Debug.LogWarning("No bundles to load");
            OnComplete();
            yield break;
        }
        foreach (var b in bundles.ToArray())
        {
            if (b is null)
            {
                Debug.LogError("Null bundle data encountered during loading");
                OnFailed();
                yield break;
            }
            if (b.requiresSharedAsset)
            {
                bool ok = false;
                yield return LoadOne(b.sharedAssetName, AssetBundleType.SharedAsset, h => sharedBundle = h, b.sharedAssetData,
                    "Failed to load shared bundle: ", "Failed to load textures from shared bundle", "Shared textures applied successfully", r => ok = r);
                if (!ok) { OnFailed(); yield break; }
            }
            if (b.requiredEOG)
            {
                bool ok = false;
                yield return LoadOne(b.eogAssetName, AssetBundleType.Eog, h => eogBundle = h, b.eogAssetData,
                    "Failed to load eog bundle: ", "Failed to load textures from eog bundle", "eog textures applied successfully", r => ok = r);
                if (!ok) { OnFailed(); yield break; }
            }
            {
                bool ok = false;
                yield return LoadOne(b.bundleName, b.BundleType, h => mainBundle = h, b.bundleData,
                    "Failed to load main bundle: ", "Failed to load textures from main bundle", "Main textures applied successfully", r => ok = r);
                if (!ok) { OnFailed(); yield break; }
            }
        }
        OnComplete();
    }

    /// <summary>Opens one file, takes its textures, closes it and applies them; at most one bundle is open at a time.</summary>
    private static IEnumerator LoadOne(string name, AssetBundleType type, Action<Mainline.Engine.AssetBundle> keep, MaterialData[] materials,
        string openFailed, string texturesFailed, string applied, Action<bool> done)
    {
        bool opened = false;
        Mainline.Engine.AssetBundle? handle = null;
        yield return AssetBundleAPI.LoadBundleFromDisk(name, type, h => { opened = true; handle = h; keep(h); }, () => opened = false);
        if (!opened)
        {
            Debug.LogError(openFailed + name);
            done(false);
            yield break;
        }
        bool loaded = false;
        Dictionary<string, Texture2D>? set = null;
        yield return AssetBundleAPI.LoadAllTextureFromBundle(handle, s => { loaded = true; set = s; }, () => loaded = false);
        if (!loaded)
        {
            Debug.LogError(texturesFailed);
            done(false);
            yield break;
        }
        AssetBundleAPI.ApplyTextureOnMaterial(set, materials, null);
        Debug.Log(applied);
        done(true);
    }

    // ----- list helpers -----

    private static void AddItemToList<T>(List<T>? list, T? item)
    {
        if (list is null || item is null) return;
        list.Add(item);
    }

    private static void ClearList<T>(List<T>? list) => list?.Clear();

    private static void ConcatenateLists<T>(List<T>? l1, List<T>? l2, List<T>? result)
    {
        if (result is null) return;
        result.Clear();
        if (l1 is not null) result.AddRange(l1);
        if (l2 is not null) result.AddRange(l2);
    }
}
