using System.Net;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using oakhavenstudio.AD;

namespace Mainline.Game.Tests.Platform;

/// <summary>Answers every request with one canned response, or fails to connect.</summary>
public sealed class CannedService : HttpMessageHandler
{
    private readonly HttpStatusCode _status;
    private readonly string? _body;

    /// <param name="body">Null: the connection is refused.</param>
    public CannedService(string? body, HttpStatusCode status = HttpStatusCode.OK)
    {
        _body = body;
        _status = status;
    }

    public int Requests { get; private set; }

    /// <summary>Accepts and never answers (until the request is given up).</summary>
    public bool Hang { get; init; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Requests++;
        if (Hang) await Task.Delay(Timeout.Infinite, cancellationToken);
        if (_body is null) throw new HttpRequestException(HttpRequestError.ConnectionError, "connection refused");
        return new HttpResponseMessage(_status) { Content = new StringContent(_body) };
    }
}

/// <summary>A start scene with the switchboard and the waiting overlay, over a canned service.</summary>
public sealed class AdsFixture : IDisposable
{
    public const string EndPoint = "http://publisher.test/ads/switchboard.json";

    public AdsFixture(string? record, HttpStatusCode status = HttpStatusCode.OK, string endPoint = EndPoint,
        Action<AdNetworkSettings>? network = null, Action<AdsConfig>? beforeFetch = null, bool hang = false, int framesPerSecond = 60)
    {
        Service = new CannedService(record, status) { Hang = hang };
        Host = new HeadlessHost(new HeadlessOptions { HttpHandler = Service, FramesPerSecond = framesPerSecond });
        var s = AdNetwork.Settings;
        s.FillRate = 1;
        s.BannerFillRate = 1;
        s.LoadDelaySeconds = 1;
        network?.Invoke(s);
        Host.AddScene("Start", _ =>
        {
            new GameObject("AdsConfig").AddComponent<AdsConfig>(c =>
            {
                c.adsEndPoint = endPoint;
                c.NetBannerState = c.NetMRECState = c.NetM_Rect_Loading_State = c.NetAppopenState = c.NetAppOpenAdSessionLimit = 7;
                c.Net_AdWaitTime = Sentinel;
                beforeFetch?.Invoke(c);
            });
            Overlay = AdsPrefab.Build().GetComponent<Ads>()!;
            Popup = Overlay.popup!;
            Blocker = Overlay.graphicRaycaster!;
        });
        Host.AddScene("Other", _ => { });
        Host.Context.Scenes.LoadNow("Start");
    }

    public HeadlessHost Host { get; }
    public CannedService Service { get; }
    public Ads Overlay { get; private set; } = null!;
    public GameObject Popup { get; private set; } = null!;
    public GraphicRaycaster Blocker { get; private set; } = null!;

    public AdsConfig Config => AdsConfig.Instance ?? throw new InvalidOperationException("no switchboard");

    public bool OverlayShown => Popup.ActiveSelf && Blocker.Enabled;

    /// <summary>Runs frames until the fetch has changed the switchboard (or a few seconds pass).</summary>
    public void RunFetch() => Host.RunUntil(() => Config.Net_AdWaitTime != Sentinel, 5f);

    /// <summary>A wait time no record uses, so the end of the fetch can be seen.</summary>
    public const int Sentinel = -77;

    public void Dispose() => Host.Dispose();
}
