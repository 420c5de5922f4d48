using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

/// <summary>
/// Photo mode: the player frames the live camera's view with a field-of-view slider, takes a picture of
/// the screen without the photo controls in it, looks at it in a preview and may keep it. Kept
/// pictures go to the player's pictures folder as PNG files, in a "Mainline" folder of their own.
/// </summary>
public sealed class ScreenshotManager : Behaviour
{
    public const string PicturesFolderName = "Mainline";

    public Image? screenShotPreview;
    public GameObject? photoModeParent;
    /// <summary>The driving controls' object.</summary>
    public GameObject? controls;
    public GameObject? screenShotPreviewGui;
    public GameObject? captureScreenShotGui;
    public Slider? fovSlider;
    /// <summary>The camera rig, whose active view is the live camera.</summary>
    public CameraController? cameraController;
    /// <summary>The run's other buttons and readouts, out of the way while photo mode is open.</summary>
    public GameObject[] hud = Array.Empty<GameObject>();
    public Texture2D? outputTexture;
    public Camera? currentCam;
    public float currentFov;

    private Sprite? _previewSprite;
    private bool _capturing;
    private int _saving;
    private SystemOverlays.Hidden _overlays;
    private bool[] _hudShown = Array.Empty<bool>();

    /// <summary>
    /// The camera the player sees the run through now: the first of the rig's views whose camera object is
    /// active (the orbit view's camera sits inside its object), or none. Without a rig, the main camera.
    /// </summary>
    public Camera? GetCamera
    {
        get
        {
            if (!cameraController)
            {
                var main = Camera.Main;
                return main && main!.IsActiveAndEnabled ? main : null;
            }
            foreach (var view in cameraController!.cameras)
            {
                var go = view.camera;
                if (go is null || !go || !go.ActiveInHierarchy) continue;
                return view.cameraType == CameraType.ORBIT ? go.GetComponentInChildren<Camera>() : go.GetComponent<Camera>();
            }
            return null;
        }
    }

    /// <summary>A save is being written.</summary>
    public bool IsSaving => _saving > 0;

    protected override void OnEnable()
    {
        if (_hudShown.Length != hud.Length) _hudShown = new bool[hud.Length];
        for (int i = 0; i < hud.Length; i++)
        {
            _hudShown[i] = hud[i] && hud[i].ActiveSelf;
            hud[i]?.SetActive(false);
        }
        currentCam = GetCamera;
        if (currentCam) currentFov = currentCam!.FieldOfView;
        if (fovSlider && currentCam) fovSlider!.SetValueWithoutNotify(currentFov);
    }

    protected override void OnDisable()
    {
        // Back as they were (a weather may keep one hidden).
        for (int i = 0; i < hud.Length && i < _hudShown.Length; i++)
            if (_hudShown[i]) hud[i]?.SetActive(true);
        // The picture goes with the panel.
        ReleaseCapture();
        if (_capturing) _overlays.Restore();
        _capturing = false;
    }

    public void EnablePhotoMode() => photoModeParent?.SetActive(true);

    public void DisablePhotoMode()
    {
        AdPlacements.PhotoModeEnded();
        photoModeParent?.SetActive(false);
        controls?.SetActive(true);
    }

    /// <summary>Escape in photo mode: out of the preview first, then out of photo mode.</summary>
    public void Back()
    {
        if (screenShotPreviewGui && screenShotPreviewGui!.ActiveSelf) DisableScreenShotPreviewGui();
        else if (!_capturing) DisablePhotoMode();
    }

    public float GetFov() => currentCam ? currentCam!.FieldOfView : currentFov;

    public void ChangeFov()
    {
        if (currentCam && fovSlider) currentCam!.FieldOfView = fovSlider!.Value;
    }

    public void ResetFov()
    {
        if (!currentCam) return;
        currentCam!.FieldOfView = currentFov;
        fovSlider?.SetValueWithoutNotify(currentFov);
    }

    /// <summary>Takes the picture at the end of this frame, with the capture panel hidden.</summary>
    public void CaptureScreenShot()
    {
        if (_capturing) return;
        _capturing = true;
        captureScreenShotGui?.SetActive(false);
        // The phone's own overlays (banner, notice) are not part of the game's picture.
        _overlays = SystemOverlays.Hide();
        StartCoroutine(Capture());
    }

    private IEnumerator Capture()
    {
        // The panel was hidden this frame; the picture is read once the frame is drawn without it.
        yield return new WaitForEndOfFrame();
        var picture = ScreenCapture.CaptureScreenshotAsTexture();
        _overlays.Restore();
        _capturing = false;
        if (!IsActiveAndEnabled)
        {
            Destroy(picture);
            yield break;
        }
        ReleaseCapture();
        outputTexture = picture;
        _previewSprite = Sprite.FromTexture(picture);
        if (screenShotPreview) screenShotPreview!.Sprite = _previewSprite;
        screenShotPreviewGui?.SetActive(true);
    }

    public void DisableScreenShotPreviewGui()
    {
        screenShotPreviewGui?.SetActive(false);
        captureScreenShotGui?.SetActive(true);
    }

    /// <summary>
    /// Keeps the picture: a PNG in the pictures folder (or the game's data folder when there is none),
    /// written off the main thread, with a notice saying where it went or why it could not be kept. The
    /// capture stays in the preview either way.
    /// </summary>
    public void SaveToGallery()
    {
        var picture = outputTexture;
        if (picture is null || !picture) return;
        var ctx = EngineContext.Current;
        int width = picture.Width, height = picture.Height;
        var pixels = picture.GetPixels32();
        string folder = Path.Combine(Application.PicturesPath ?? Application.PersistentDataPath, PicturesFolderName);
        var now = ctx.Clock.Now;
        _saving++;
        Task.Run(() =>
        {
            string message;
            try
            {
                string path = PictureFiles.Write(folder, now, width, height, pixels);
                message = "Photo saved to " + path;
                ctx.Post(() => Debug.Log("Photo saved to " + path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                message = "Could not save the photo: " + e.Message;
                ctx.Post(() => Debug.LogWarning(message));
            }
            ctx.Post(() =>
            {
                _saving--;
                Toast.Show(message);
            });
        });
    }

    private void ReleaseCapture()
    {
        if (screenShotPreview) screenShotPreview!.Sprite = null;
        if (outputTexture) Destroy(outputTexture);
        outputTexture = null;
        _previewSprite = null;
    }
}

/// <summary>Writes pictures as PNG files named after the moment they were taken, never over an older one.</summary>
public static class PictureFiles
{
    /// <summary>Writes the picture into <paramref name="folder"/> (made if missing) and returns the file's full path.</summary>
    /// <param name="create">Makes the new file (a stand-in for a failing disk in tests); never replaces one.</param>
    public static string Write(string folder, DateTime taken, int width, int height, Color32[] pixels, Func<string, Stream>? create = null)
    {
        create ??= static p => new FileStream(p, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        Directory.CreateDirectory(folder);
        var data = PngCodec.Encode(width, height, pixels);
        string stem = "Mainline " + taken.ToString("yyyy-MM-dd HH.mm.ss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem} ({n}).png");
            Stream file;
            try
            {
                // Made new: a picture already there is never replaced.
                file = create(path);
            }
            catch (IOException) when (File.Exists(path)) { continue; }
            try
            {
                using (file)
                {
                    file.Write(data);
                    if (file is FileStream fs) fs.Flush(true);
                    else file.Flush();
                }
                return Path.GetFullPath(path);
            }
            catch
            {
                // A full disk or a lost drive: no half-written picture is left behind under a new name each time.
                try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }
        throw new IOException("Too many photos taken in the same second");
    }
}
