using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.Utils.Animation;

namespace oakhavenstudio.AssetBundle.UI;

/// <summary>
/// The download screen: heading, description, poster, a progress line with the bytes received of the
/// file's size and a bar, and a turning ring, over an input blocker. Fades in and out; while it is fully
/// shown a second show changes nothing. A failed download turns it into a message with Try again and Not now.
/// </summary>
public sealed class AssetBundleUiController : Behaviour
{
    public const float FadeSeconds = 0.5f;

    public Text? heading;
    public Text? description;
    public Text? progress;
    public Image? poster;
    public Sprite? defaultPoster;
    public GraphicRaycaster? graphicRaycaster;
    public CanvasGroup? assetBundleUiScreen;
    public CircularProgress? circularProgress;

    /// <summary>"412 KB of 1.2 MB" under the progress line, and the bar it fills.</summary>
    public Text? bytes;
    public Image? progressBar;
    /// <summary>A caution line, e.g. that a damaged stored copy is being fetched again.</summary>
    public Text? notice;
    /// <summary>The progress block, swapped for the error block when a download fails.</summary>
    public GameObject? progressGroup;
    public GameObject? errorGroup;
    public Text? errorText;
    public Button? retryButton;
    public Button? closeButton;

    private Action? _retry, _close;

    public bool IsFullyShown => assetBundleUiScreen is { } g && g && g.Alpha == 1f;

    public bool ShowsError => errorGroup is { } e && e && e.ActiveSelf;

    protected override void Awake()
    {
        retryButton?.OnClick.AddListener(Retry);
        closeButton?.OnClick.AddListener(CloseError);
    }

    protected override void OnDestroy() => AssetBundleUi.Forget(this);

    public void Show(string heading, string description, Action? callback, Sprite? poster)
    {
        if (IsFullyShown) return;
        BeginShow();
        Heading = heading;
        Description = description;
        SetPoster = poster ?? defaultPoster;
        if (graphicRaycaster) graphicRaycaster!.Enabled = true;
        FadeTo(1f, callback);
    }

    /// <summary>Shows the screen as it was last filled, with the default poster.</summary>
    public void Show(Action? callback)
    {
        if (IsFullyShown) return;
        BeginShow();
        SetPoster = defaultPoster;
        if (defaultPoster is not null && graphicRaycaster) graphicRaycaster!.Enabled = true;
        FadeTo(1f, callback);
    }

    public void DisableScreen(Action? OnComplete)
    {
        if (!IsFullyShown) return;
        FadeTo(0f, () =>
        {
            circularProgress?.Stop();
            if (graphicRaycaster) graphicRaycaster!.Enabled = false;
            assetBundleUiScreen!.GameObject.SetActive(false);
            SetError(false);
            OnComplete?.Invoke();
        });
    }

    /// <summary>Swaps the progress for a message with Try again (which puts the progress back first) and Not now.</summary>
    public void ShowError(string message, Action? retry, Action? close)
    {
        _retry = retry;
        _close = close;
        if (errorText) errorText!.Value = message;
        SetError(true);
        circularProgress?.Stop();
    }

    private void Retry()
    {
        if (!ShowsError) return;
        var retry = _retry;
        _retry = _close = null;
        SetError(false);
        Notice = "";
        SetFile(0, 0);
        SetBytes(0, -1);
        circularProgress?.Play();
        retry?.Invoke();
    }

    private void CloseError()
    {
        if (!ShowsError) return;
        var close = _close;
        _retry = _close = null;
        close?.Invoke();
    }

    private void SetError(bool on)
    {
        if (errorGroup) errorGroup!.SetActive(on);
        if (progressGroup) progressGroup!.SetActive(!on);
    }

    private void BeginShow()
    {
        circularProgress?.Play();
        assetBundleUiScreen?.GameObject.SetActive(true);
        SetError(false);
    }

    private void FadeTo(float alpha, Action? done)
    {
        AnimationUtils.StopFadeAnimation(assetBundleUiScreen);
        AnimationUtils.FadeInOutAnimation(assetBundleUiScreen, alpha, FadeSeconds, Ease.InCubic, done);
    }

    public string Heading { get => heading?.Value ?? ""; set { if (heading) heading!.Value = value ?? ""; } }

    public string Description { get => description?.Value ?? ""; set { if (description) description!.Value = value ?? ""; } }

    public string Progress { get => progress?.Value ?? ""; set { if (progress) progress!.Value = value ?? ""; } }

    public string Notice
    {
        get => notice?.Value ?? "";
        set
        {
            if (!notice) return;
            notice!.Value = value ?? "";
            notice.GameObject.SetActive(!string.IsNullOrEmpty(value));
        }
    }

    public Sprite? SetPoster
    {
        get => poster?.Sprite;
        set
        {
            if (!poster) return;
            poster!.Sprite = value;
            poster.Enabled = value is not null;
        }
    }

    private int _file, _files;
    private (long Shown, long Total, int File) _lastBytes = (-2, -2, -1);

    /// <summary>Which of the files being fetched this one is; the bytes line names it when there are several.</summary>
    public void SetFile(int number, int count)
    {
        _file = number;
        _files = count;
    }

    /// <summary>Shows the bytes received of the file's size (-1: size not known yet) on the bytes line and the bar.</summary>
    public void SetBytes(long received, long total)
    {
        // The line shows whole kilobytes: rewrite it only when what it says changes.
        var key = (received < 1024 ? received : received / 1024 * 1024, total, _file);
        if (key == _lastBytes) return;
        _lastBytes = key;
        if (bytes)
        {
            var text = BytesText(received, total);
            bytes!.Value = _files > 1 ? $"File {_file} of {_files} · {text}" : text;
        }
        if (progressBar) progressBar!.FillAmount = total > 0 ? (float)((double)received / total) : 0f;
    }

    public static string BytesText(long received, long total)
    {
        if (total <= 0) return received <= 0 ? "Connecting…" : Size(received);
        return $"{Size(Math.Min(received, total))} of {Size(total)}";
    }

    /// <summary>1 KB is 1024 bytes; one decimal from 1 MB up.</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
    };
}

/// <summary>The turning ring of the download screen: an arc that grows and shrinks while it turns, on real time.</summary>
public sealed class CircularProgress : Behaviour
{
    public Image? arc;
    public float DegreesPerSecond = 270f;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        GameObject.SetActive(true);
    }

    public void Stop()
    {
        IsPlaying = false;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        float t = Time.UnscaledTime;
        Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -t * DegreesPerSecond * MathF.PI / 180f);
        if (arc) arc!.FillAmount = 0.2f + 0.55f * (0.5f + 0.5f * MathF.Sin(t * 2.4f));
    }
}
