using System.Collections;
using Mainline.Engine;
using EngineBundle = Mainline.Engine.AssetBundle;

namespace oakhavenstudio.AssetBundle.API;

/// <summary>
/// Where bundle files live on this machine (one folder per kind under the data folder, files named
/// exactly as the catalogue names them), and the routines that fetch one file, open one file, take its
/// textures and put them onto installed materials.
/// </summary>
public static class AssetBundleAPI
{
    /// <summary>The four folders, in the order of <see cref="AssetBundleType"/> from 1.</summary>
    public static readonly string[] directory = { "LocomotiveBundle", "CoachBundle", "SharedAsset", "Eog" };

    /// <summary>Where stored files that would not open are moved, so they are fetched again but not lost.</summary>
    public const string DamagedDirectory = "DamagedBundles";

    /// <summary>
    /// Largest bundle file the game takes from the content server. Ours are well under 2 MB; the cap keeps
    /// an answer that never ends, or a wrong file, from filling memory and disk.
    /// </summary>
    public const long MaxBundleBytes = 32L << 20;

    /// <summary>Longest file name accepted from the catalogue.</summary>
    public const int MaxNameLength = 120;

    /// <summary>Creates the four folders under the data folder where they are missing.</summary>
    public static void Initialize()
    {
        foreach (var d in directory)
        {
            try { Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, d)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogException(e); }
        }
    }

    /// <summary>Whether a file is stored for that name and kind.</summary>
    public static bool IsBundleAvailableInDisk(string bundleName, AssetBundleType assetBundleType) =>
        PathOf(bundleName, assetBundleType) is { } path && File.Exists(path);

    /// <summary>
    /// data folder / kind / name, or null when the name is not a plain file name (a separator, a dot
    /// name, a character no file system takes): catalogue names never become anything but a file in its folder.
    /// </summary>
    public static string? PathOf(string? bundleName, AssetBundleType assetBundleType)
    {
        if (!IsPlainFileName(bundleName)) return null;
        return Path.Combine(Application.PersistentDataPath, assetBundleType.ToString(), bundleName!);
    }

    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength || name is "." or "..") return false;
        if (name != name.Trim() || name.EndsWith('.')) return false;
        foreach (char c in name)
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        return true;
    }

    /// <summary>
    /// Fetches <paramref name="endPoint"/> after <paramref name="delay"/> seconds and stores the body as
    /// <paramref name="bundleName"/> in the folder of <paramref name="assetBundleType"/>. The body must be a
    /// bundle that opens; it goes to a temporary file that replaces the stored one only once complete, so an
    /// interrupted download never leaves a file that counts as present. Calls exactly one of the callbacks
    /// (or <paramref name="OnComplete"/> and then <paramref name="OnFailed"/> if the first one fails).
    /// </summary>
    /// <param name="OnProgress">Called each frame while the body arrives with bytes received and the announced total (-1 unknown).</param>
    public static IEnumerator DownloadBundleFromServerAndSave(string endPoint, string bundleName, AssetBundleType assetBundleType,
        Action? OnComplete, Action? OnFailed, int timeOut, float delay, Action<long, long>? OnProgress = null)
    {
        yield return new WaitForSeconds(delay);
        using var request = WebRequest.Get(endPoint);
        request.TimeoutSeconds = timeOut;
        request.MaxBodyBytes = (int)MaxBundleBytes;
        var operation = request.SendWebRequest();
        while (!operation.IsDone)
        {
            OnProgress?.Invoke(request.DownloadedBytes, request.ExpectedBytes);
            yield return null;
        }
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            Debug.LogError("Download failed for " + bundleName + ": " + request.Error);
            LastFailure = request.Result switch
            {
                WebRequestResult.ProtocolError => DownloadFailure.NotOnServer,
                WebRequestResult.DataProcessingError => DownloadFailure.Damaged,
                _ => DownloadFailure.Unreachable,
            };
            OnFailed?.Invoke();
            yield break;
        }
        OnProgress?.Invoke(request.Data.Length, request.Data.Length);

        // The body is outside input: it is stored only if it is sound and opens as one of our bundles.
        var body = request.Data;
        EngineBundle? probe = null;
        if (BundleCheck.Problem(body) is null)
        {
            var check = EngineBundle.LoadFromMemoryAsync(body);
            yield return check;
            probe = check.AssetBundle;
        }
        bool readable = false;
        if (probe is not null)
        {
            // Every texture must decode, or the livery would come out with holes in it on every run.
            var textures = probe.LoadAllAssetsAsync<Texture2D>();
            yield return textures;
            readable = textures.AllAssets.Length == probe.GetAllAssetNames().Length;
            probe.Unload(true);
        }
        if (!readable)
        {
            Debug.LogError("Download failed for " + bundleName + ": the file is not a readable bundle");
            LastFailure = DownloadFailure.Damaged;
            OnFailed?.Invoke();
            yield break;
        }

        bool completed = false;
        try
        {
            var path = PathOf(bundleName, assetBundleType) ?? throw new ArgumentException($"'{bundleName}' is not a plain file name");
            var folder = Path.GetDirectoryName(path)!;
            // The kind's folder is made at start; a kind without one (None) is never stored.
            if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
            AtomicFile.WriteAllBytes(path, body);
            completed = true;
            OnComplete?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            LastFailure = completed ? DownloadFailure.None : DownloadFailure.NotStored;
            OnFailed?.Invoke();
        }
    }

    /// <summary>Why the last download failed, for the player's message.</summary>
    public static DownloadFailure LastFailure { get; internal set; }

    [ProcessReset]
    private static void Reset() => LastFailure = DownloadFailure.None;

    /// <summary>Opens one stored file; calls exactly one of the callbacks.</summary>
    public static IEnumerator LoadBundleFromDisk(string BundleName, AssetBundleType assetBundleType, Action<EngineBundle>? OnBundleLoad, Action? OnBundleFailedToLoad)
    {
        var path = PathOf(BundleName, assetBundleType);
        if (path is null || !File.Exists(path))
        {
            Debug.LogError("Bundle file not found: " + (path ?? Path.Combine(Application.PersistentDataPath, assetBundleType.ToString(), BundleName ?? "")));
            OnBundleFailedToLoad?.Invoke();
            yield break;
        }
        var open = EngineBundle.LoadFromFileAsync(path);
        yield return open;
        if (open.AssetBundle is not { } bundle)
        {
            Debug.LogError("Failed to load bundle from: " + path);
            OnBundleFailedToLoad?.Invoke();
        }
        else
        {
            OnBundleLoad?.Invoke(bundle);
        }
    }

    /// <summary>Takes every texture out of an opened file by its name (a later one of the same name wins), then closes the file, keeping the textures.</summary>
    public static IEnumerator LoadAllTextureFromBundle(EngineBundle? bundle, Action<Dictionary<string, Texture2D>>? OnTextureLoad, Action? OnTextureFailedToLoad)
    {
        if (bundle is null || bundle.IsDestroyed)
        {
            Debug.LogError("Bundle is null, cannot load textures");
            OnTextureFailedToLoad?.Invoke();
            yield break;
        }
        var load = bundle.LoadAllAssetsAsync<Texture2D>();
        yield return load;
        var textureSet = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        foreach (var asset in load.AllAssets)
            if (asset is Texture2D texture) textureSet[texture.Name] = texture;
        Debug.Log("Bundel is unloading " + bundle.Name);
        bundle.Unload(false);
        OnTextureLoad?.Invoke(textureSet);
    }

    /// <summary>Puts the set's textures onto the listed materials by name; <paramref name="OnTextureApplied"/> always runs.</summary>
    public static void ApplyTextureOnMaterial(Dictionary<string, Texture2D>? textureSet, MaterialData[]? baseMaterialData, Action? OnTextureApplied)
    {
        if (textureSet is null || baseMaterialData is null)
        {
            Debug.LogError("TextureSet or MaterialData is null");
            OnTextureApplied?.Invoke();
            return;
        }
        foreach (var data in baseMaterialData)
        {
            if (data.baseMaterial is null || data.TextureNames is null)
            {
                Debug.LogWarning("Skipping null material or texture names");
                continue;
            }
            foreach (var name in data.TextureNames)
            {
                if (name is not null && textureSet.TryGetValue(name, out var texture)) ApplyTexture(data.baseMaterial, name, texture);
                else Debug.LogWarning("Texture '" + name + "' not found in texture set");
            }
        }
        OnTextureApplied?.Invoke();
    }

    /// <summary>Material texture slots of the three roles.</summary>
    public const string NormalMapKeyword = "_NORMALMAP";
    public const string NormalMapProperty = "_BumpMap";
    public const string OcclusionMapProperty = "_OcclusionMap";

    private static void ApplyTexture(Material? material, string textureName, Texture2D? texture)
    {
        if (material is null || texture is null)
        {
            Debug.LogError("Material or texture is null");
            return;
        }
        var name = textureName.ToLowerInvariant();
        Debug.Log("Texture Name is " + name);
        if (name.Contains("normal"))
        {
            material.EnableKeyword(NormalMapKeyword);
            material.SetTexture(NormalMapProperty, texture);
        }
        else if (name.Contains("main"))
        {
            material.MainTexture = texture;
        }
        else if (name.Contains("occlusion"))
        {
            material.SetTexture(OcclusionMapProperty, texture);
        }
        else
        {
            Debug.Log("Can't able to apply the texture " + name);
        }
    }

    private static bool IsSoundFile(string path)
    {
        try
        {
            if (new FileInfo(path).Length > MaxBundleBytes) return false;
            return BundleCheck.Problem(File.ReadAllBytes(path)) is null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether the stored file for that name and kind opens as a bundle. A file that does not (cut short,
    /// damaged, not ours) is moved to <see cref="DamagedDirectory"/> and counts as missing, so the next
    /// download replaces it instead of every run failing on it.
    /// </summary>
    public static StoredBundle CheckStoredBundle(string bundleName, AssetBundleType assetBundleType)
    {
        var path = PathOf(bundleName, assetBundleType);
        if (path is null || !File.Exists(path)) return StoredBundle.Missing;
        if (IsSoundFile(path) && EngineBundle.LoadFromFile(path) is { } bundle)
        {
            bundle.Unload(true);
            return StoredBundle.Present;
        }
        var aside = Path.Combine(Application.PersistentDataPath, DamagedDirectory, assetBundleType.ToString(), bundleName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(aside)!);
            File.Move(path, aside, overwrite: true);
            Debug.LogWarning($"Stored bundle {path} could not be opened; moved to {aside} and counted as missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It cannot be moved: the download replaces it in place.
            Debug.LogWarning($"Stored bundle {path} could not be opened nor moved aside ({e.Message}); counted as missing");
        }
        return StoredBundle.Damaged;
    }
}

/// <summary>What the storage check found for one file.</summary>
public enum StoredBundle { Missing, Present, Damaged }

/// <summary>Why a download failed, for the player's message.</summary>
public enum DownloadFailure
{
    None,
    /// <summary>No answer: no service, no network, a time-out, a cut connection.</summary>
    Unreachable,
    /// <summary>The service answered with an error status.</summary>
    NotOnServer,
    /// <summary>The answer was not a bundle that opens.</summary>
    Damaged,
    /// <summary>The file could not be written.</summary>
    NotStored,
}
