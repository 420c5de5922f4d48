using System.Collections;
using Mainline.Engine;

/// <summary>
/// Fetches the publisher's campaign list each time it starts, takes the last campaign, keeps its banner in a
/// cache of PNG files under "InAppMessaging" (fetched again when the campaign or its version changes, as a
/// small record in the preferences says), and announces campaign and banner through <see cref="OnCampaignFetched"/>.
/// No retry and no fallback: without an answer there is no campaign in this scene.
/// </summary>
public sealed class InAppMessaging : Behaviour
{
    public const string CampaignIdKey = "CampaignId";
    public const string CampaignNameKey = "CampaignName";
    public const string CampaignVersionKey = "CampaignVersion";
    /// <summary>The banner cache, under the persistent data folder.</summary>
    public const string CacheFolderName = "InAppMessaging";

    /// <summary>Seconds the list may take; the home screen never waits on it, but it must end.</summary>
    public const int ListTimeoutSeconds = 15;
    /// <summary>Largest list accepted: a few hundred campaigns fit.</summary>
    public const int MaxListBytes = 256 << 10;
    public const int ImageTimeoutSeconds = 30;
    /// <summary>Largest banner accepted, as sent and once decoded.</summary>
    public const int MaxImageBytes = 4 << 20;
    public const int MaxImageSize = 4096;
    /// <summary>Largest cache file read back: a banner of the largest size, stored as PNG, stays well under it.</summary>
    public const long MaxCacheFileBytes = 72L << 20;

    /// <summary>Address of the campaign list; empty when the game runs without a service.</summary>
    public string campaignEndPoint = "";

    public Campaign? currentCampaign;
    public Texture2D? campaignImage;

    /// <summary>Raised with the banner and its campaign once both are ready.</summary>
    public static event Action<Texture2D, Campaign>? OnCampaignFetched;

    // The stored record as last read from the preferences.
    public static int campaignId;
    public static string campaignName = "";
    public static int campaignVersion;

    [ProcessReset]
    private static void ResetProcess()
    {
        OnCampaignFetched = null;
        campaignId = 0;
        campaignName = "";
        campaignVersion = 0;
    }

    /// <summary>The list's address under a service base address; empty when there is none.</summary>
    public static string EndPointFor(Uri? serviceBaseUrl) =>
        serviceBaseUrl is null ? "" : new Uri(serviceBaseUrl, PublisherWebService.CampaignListPath).AbsoluteUri;

    /// <summary>Folder of the cached banners.</summary>
    public static string CacheFolder => Path.Combine(Application.PersistentDataPath, CacheFolderName);

    protected override void Start() => InitInAppMessaging();

    public void InitInAppMessaging()
    {
        Debug.Log("Initilize the InAppMessaging");
        StartCoroutine(GetCampaignData(OnCampaignDataFetched, OnFailedToFetchCampaignData));
    }

    private IEnumerator GetCampaignData(Action OnSuccess, Action OnFailed)
    {
        var request = WebRequest.Get(campaignEndPoint);
        request.TimeoutSeconds = ListTimeoutSeconds;
        request.MaxBodyBytes = MaxListBytes;
        // Read off the main thread; a body that is not an array of records ends the request as unreadable.
        request.ParseText(body => CampaignList.Read(body));
        try
        {
            yield return request.SendWebRequest();
            if (request.Result == WebRequestResult.DataProcessingError && request.ResponseCode is >= 200 and < 300)
            {
                Debug.LogWarning("Campaign list not read: " + request.Error);
                OnFailed();
                yield break;
            }
            if (request.Result != WebRequestResult.Success)
            {
                OnFailed();
                yield break;
            }
            Debug.Log("Data fetched successfully!");
            ParseJson(request.Parsed as CampaignList);
            OnSuccess();
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Each record in turn becomes the current campaign, so the last one is shown; nothing read changes nothing.</summary>
    private void ParseJson(CampaignList? list)
    {
        if (list is null) return;
        foreach (var campaign in list.campaigns) currentCampaign = campaign;
    }

    private void OnFailedToFetchCampaignData() { }

    /// <summary>Decides from the stored record whether the cached banner is current.</summary>
    private void OnCampaignDataFetched()
    {
        var campaign = currentCampaign;
        if (campaign is null) return;
        if (string.IsNullOrEmpty(campaign.CampaignName))
        {
            Debug.Log("Returning....");
            return;
        }
        if (CampaignFileName.Problem(campaign.CampaignName) is { } why)
        {
            Debug.LogWarning($"Campaign refused: its name {PublisherWebService.ForLog(campaign.CampaignName)} is not a plain file name ({why})");
            return;
        }

        if (!LoadCampaignMetaData())
        {
            Debug.LogError("Keys Not Found");
            OnCampaignNotFoundOnLocalStorage(() =>
            {
                Debug.Log("No Campaign Found");
                saveCampaignMetadata();
            });
            return;
        }

        Debug.Log("metadata is available on userLocalStorage");
        if (ValidatCampaignData())
        {
            Debug.Log("meta data is compared and its upto date");
            LoadCampaignImageFromCache(campaignName, () =>
            {
                Debug.Log("Campaign data fetched from user device");
                RaiseFetched();
            }, () =>
            {
                Debug.LogError(campaign.CampaignName + "File not Found ");
                OnCampaignNotFoundOnLocalStorage(null);
            });
            return;
        }

        Debug.Log("meta data is not upto date");
        DeleteCampaignImageFromCache(campaignName);
        DeleteCampaignMetaData();
        OnCampaignNotFoundOnLocalStorage(saveCampaignMetadata);
    }

    /// <summary>Fetches the banner, caches it, runs the path's follow-up, then announces the campaign.</summary>
    private void OnCampaignNotFoundOnLocalStorage(Action? OnSuccess)
    {
        var campaign = currentCampaign;
        if (campaign is null || string.IsNullOrEmpty(campaign.CampaignImage)) return;
        if (!PublisherWebService.IsWebAddress(campaign.CampaignImage))
        {
            Debug.LogWarning("Campaign image refused: only http and https addresses are fetched: " + PublisherWebService.ForLog(campaign.CampaignImage));
            return;
        }
        StartCoroutine(DownloadCampaignImage(campaign.CampaignImage, texture =>
        {
            campaignImage = texture;
            SaveCampaignDataInCache(campaign.CampaignName, texture, null);
            OnSuccess?.Invoke();
            RaiseFetched();
        }));
    }

    private IEnumerator DownloadCampaignImage(string CampaignUrl, Action<Texture2D> OnSuccess)
    {
        var request = WebRequest.GetTexture(CampaignUrl);
        request.TimeoutSeconds = ImageTimeoutSeconds;
        request.MaxBodyBytes = MaxImageBytes;
        request.MaxTextureSize = MaxImageSize;
        try
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success || request.Texture is not { } texture)
            {
                Debug.LogWarning("Campaign image not fetched: " + request.Error);
                yield break;
            }
            texture.Name = "CampaignImage";
            texture.WrapMode = TextureWrapMode.Clamp;
            OnSuccess(texture);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void RaiseFetched()
    {
        if (campaignImage is { } image && image && currentCampaign is { } campaign) OnCampaignFetched?.Invoke(image, campaign);
    }

    // The stored record ------------------------------------------------------------------------------

    private void saveCampaignMetadata()
    {
        if (currentCampaign is not { } c) return;
        PlayerPrefs.SetInt(CampaignIdKey, c.Id);
        PlayerPrefs.SetString(CampaignNameKey, c.CampaignName);
        PlayerPrefs.SetInt(CampaignVersionKey, c.Version);
        PlayerPrefs.Save();
    }

    /// <summary>Reads the record; true only when all three keys are there.</summary>
    private static bool LoadCampaignMetaData()
    {
        if (!HasRecord()) return false;
        campaignId = PlayerPrefs.GetInt(CampaignIdKey);
        campaignName = PlayerPrefs.GetString(CampaignNameKey);
        campaignVersion = PlayerPrefs.GetInt(CampaignVersionKey);
        return true;
    }

    private static bool HasRecord() =>
        PlayerPrefs.HasKey(CampaignIdKey) && PlayerPrefs.HasKey(CampaignNameKey) && PlayerPrefs.HasKey(CampaignVersionKey);

    private static void DeleteCampaignMetaData()
    {
        if (!HasRecord()) return;
        PlayerPrefs.DeleteKey(CampaignIdKey);
        PlayerPrefs.DeleteKey(CampaignNameKey);
        PlayerPrefs.DeleteKey(CampaignVersionKey);
    }

    /// <summary>Up to date when the stored name and version are the campaign's; the number is not compared.</summary>
    private bool ValidatCampaignData() =>
        currentCampaign is { } c && string.Equals(campaignName, c.CampaignName, StringComparison.Ordinal) && campaignVersion == c.Version;

    // The banner cache: every operation ends within the call, and file errors end it quietly --------------

    /// <summary>The cache file of a name, or null (with the reason logged) when the name is not a plain file name.</summary>
    private static string? CachePathOf(string fileName)
    {
        if (CampaignFileName.Problem(fileName) is { } why)
        {
            Debug.LogWarning($"Campaign cache: {PublisherWebService.ForLog(fileName)} is not a plain file name ({why}); no file is touched");
            return null;
        }
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(CacheFolder));
        var path = Path.GetFullPath(Path.Combine(folder, fileName + ".png"));
        return string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>
    /// Stores the banner as PNG. The checks run at once; encoding and writing run off the main thread, so a
    /// large banner costs the home screen no frame, and "Ad Image Saved Successfully" follows when it is on disk.
    /// </summary>
    private static void SaveCampaignDataInCache(string fileName, Texture2D? adImage, Action? OnSuccess)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Debug.LogError("Filename is null or empty");
            return;
        }
        if (adImage is null || !adImage)
        {
            Debug.LogError("adTexture is null");
            return;
        }
        if (CachePathOf(fileName) is not { } path) return;
        try
        {
            var kind = FileKinds.Of(path);
            if (kind != FileKind.Missing)
            {
                Debug.LogWarning("Already Downloaded the image");
                // Without a record that vouches for it, the file may hold any older banner: the fetched one replaces it.
                if (kind is not (FileKind.Regular or FileKind.DanglingLink)) return;
                Debug.Log("Cached image replaced with the one fetched");
            }
        }
        catch (Exception e) when (IsFileError(e)) { return; }
        int w = adImage.Width, h = adImage.Height;
        var pixels = adImage.GetPixels32();
        BackgroundWork.Run(EngineContext.Current, () =>
        {
            AtomicFile.WriteAllBytes(path, PngCodec.Encode(w, h, pixels));
            return true;
        }, saved =>
        {
            if (!saved) return;
            Debug.Log("Ad Image Saved Successfully");
            OnSuccess?.Invoke();
        }, _ => false); // a failed write is silent: the next start finds no file and fetches the banner again
    }

    /// <summary>What reading a cached banner found, off the main thread.</summary>
    private enum CacheRead { Found, Missing, Unreadable, Unusable }

    /// <summary>
    /// Reads the cached banner: the file is read and decoded off the main thread, and the found or not-found
    /// branch runs on it once that is done.
    /// </summary>
    private void LoadCampaignImageFromCache(string fileName, Action OnSuccess, Action OnFileNotFound)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Debug.LogError("file name is null");
            return;
        }
        if (CachePathOf(fileName) is not { } path) return;
        BackgroundWork.Run(EngineContext.Current, () => ReadBanner(path), read =>
        {
            if (!this) return;
            switch (read.Kind)
            {
                case CacheRead.Missing:
                    OnFileNotFound();
                    break;
                case CacheRead.Unreadable:
                    // A damaged file would otherwise hide the campaign until its next version: drop it and fetch the banner again.
                    Debug.LogWarning("Campaign cache: the cached banner of " + PublisherWebService.ForLog(fileName) + " is unreadable and is fetched again");
                    try { File.Delete(path); }
                    catch (Exception e) when (IsFileError(e)) { return; }
                    OnFileNotFound();
                    break;
                case CacheRead.Found:
                    var texture = new Texture2D(read.Width, read.Height, "CampaignImage") { WrapMode = TextureWrapMode.Clamp };
                    texture.SetPixels32(read.Pixels!);
                    texture.Apply();
                    campaignImage = texture;
                    OnSuccess();
                    break;
            }
        }, _ => new BannerRead(CacheRead.Unusable));
    }

    private readonly record struct BannerRead(CacheRead Kind, int Width = 0, int Height = 0, Color32[]? Pixels = null);

    private static BannerRead ReadBanner(string path)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing or FileKind.DanglingLink:
                return new BannerRead(CacheRead.Missing);
            case FileKind.Regular:
                break;
            default:
                return new BannerRead(CacheRead.Unusable); // a folder or a pipe where the file should be: nothing to read
        }
        if (new FileInfo(path).Length > MaxCacheFileBytes) return new BannerRead(CacheRead.Unreadable);
        var bytes = File.ReadAllBytes(path);
        if (!PngCodec.TryReadSize(bytes, out int w, out int h) || w > MaxImageSize || h > MaxImageSize
            || !PngCodec.TryDecode(bytes, out w, out h, out var pixels, out _))
            return new BannerRead(CacheRead.Unreadable);
        return new BannerRead(CacheRead.Found, w, h, pixels);
    }

    private static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private static void DeleteCampaignImageFromCache(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Debug.LogError("filename is null");
            return;
        }
        if (CachePathOf(fileName) is not { } path) return;
        try
        {
            if (FileKinds.Of(path) is not (FileKind.Regular or FileKind.DanglingLink)) return;
            File.Delete(path);
            Debug.Log("File Deleated Successfully");
        }
        catch (Exception e) when (IsFileError(e)) { }
    }
}
