using Mainline.Engine;
using Mainline.Game;
using Mainline.Sdks;

/// <summary>Points the platform services (analytics, consent, games service) at what the host found at launch.</summary>
public static class PlatformServices
{
    public static void Configure(EngineContext context, GameLaunch launch)
    {
        var analytics = AnalyticsClient.Of(context);
        analytics.Endpoint = launch.ServiceBaseUrl is { } url ? AnalyticsClient.EndpointFor(url) : null;
        GamesServiceClient.Of(context).BaseUrl = launch.ServiceBaseUrl;
        ConsentInformation.Region = launch.ConsentRegion;
        InternetManager.PlayingOffline = launch.PlayOffline;
        AnalyticsLog.Sink = (name, parameter, value) => Analytics.LogEvent(name, parameter, value);
        PlayerProgress.Install();
    }
}
