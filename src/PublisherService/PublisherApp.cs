using System.Net;
using Mainline.PublisherService.Analytics;
using Mainline.PublisherService.AppUpdate;
using Mainline.PublisherService.Games;
using Mainline.PublisherService.Campaigns;
using Mainline.PublisherService.Reviews;
using Mainline.PublisherService.Storage;
using Mainline.PublisherService.Content;
using Mainline.PublisherService.Switchboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mainline.PublisherService;

/// <summary>The stores of one database, opened and migrated.</summary>
public sealed class PublisherStores : IDisposable, IAsyncDisposable
{
    public PublisherStores(PublisherSettings settings, TimeProvider? time = null)
    {
        settings.Validate();
        time ??= TimeProvider.System;
        Database = settings.PostgresConnectionString is { } pg ? PublisherDatabase.Postgres(pg) : PublisherDatabase.Sqlite(settings.DatabasePath);
        Database.Migrate();
        Changes = new DatabaseChanges(Database);
        Documents = new DocumentStore(Database, time);
        Switchboard = new SwitchboardStore(Documents, Changes);
        Campaigns = new CampaignStore(Database, Changes, time);
        Reviews = new ReviewStore(Database, time);
        AppVersions = new AppVersionStore(Documents, Changes);
        Analytics = new AnalyticsStore(Database, time);
        Players = new PlayerStore(Database, time);
        GameData = new GameDataStore(Database, time);
    }

    public PublisherDatabase Database { get; }
    /// <summary>Tells answers kept in memory when the database was written.</summary>
    public DatabaseChanges Changes { get; }
    public DocumentStore Documents { get; }
    public SwitchboardStore Switchboard { get; }
    public CampaignStore Campaigns { get; }
    public ReviewStore Reviews { get; }
    public AppVersionStore AppVersions { get; }
    public AnalyticsStore Analytics { get; }
    public PlayerStore Players { get; }
    public GameDataStore GameData { get; }

    /// <summary>Fills what is missing with the demo content; never overwrites what is stored.</summary>
    public void SeedDemoData()
    {
        Switchboard.SeedIfAbsent();
        // Only on a database that never had a campaign: a publisher who retired ours keeps it retired.
        if (Campaigns.List(includeRetired: true).Count > 0) return;
        try { Campaigns.Add(DefaultCampaign.Name, DefaultCampaign.Change()); }
        catch (Exception e) when (e is FormatException or System.Data.Common.DbException)
        {
            // Another process seeded it first.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Campaigns.DisposeAsync().ConfigureAwait(false);
        await Analytics.DisposeAsync().ConfigureAwait(false);
        Changes.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A started service: its base address and how to stop it.</summary>
public sealed class RunningPublisher : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal RunningPublisher(WebApplication app, Uri baseUrl, PublisherStores stores)
    {
        _app = app;
        BaseUrl = baseUrl;
        Stores = stores;
    }

    /// <summary>Base address with a trailing '/', e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseUrl { get; }

    public PublisherStores Stores { get; }

    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try { await _app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            await Stores.DisposeAsync().ConfigureAwait(false);
        }
    }
}

/// <summary>Builds and starts the web application over a data folder.</summary>
public static class PublisherApp
{
    /// <summary>
    /// Every feature's endpoints, in order. A feature adds one line here: its own <c>Map…</c>
    /// extension over the stores and settings.
    /// </summary>
    private static readonly Action<IEndpointRouteBuilder, PublisherStores, PublisherSettings>[] s_features =
    {
        (routes, _, _) => routes.MapGet("/health", () => Results.Text("ok", "text/plain")),
        (routes, stores, settings) => routes.MapSwitchboard(settings.AdsPath, stores.Switchboard),
        (routes, stores, settings) => routes.MapCampaigns(stores.Campaigns, settings.PublicBaseUrl),
        (routes, stores, settings) => routes.MapReviews(stores.Reviews, settings.ReviewKey),
        (routes, stores, _) => routes.MapAppVersion(stores.AppVersions),
        (routes, stores, _) => routes.MapAnalytics(stores.Analytics),
        (routes, stores, settings) => routes.MapGames(stores.Players, stores.GameData, settings.PublicBaseUrl),
        (routes, _, _) => routes.MapContent(new ContentLibrary()),
    };

    public static async Task<RunningPublisher> StartAsync(PublisherSettings settings, CancellationToken cancellationToken = default)
    {
        var stores = new PublisherStores(settings);
        try
        {
            if (settings.SeedDemoData) stores.SeedDemoData();
            return await StartAsync(settings, stores, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await stores.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static async Task<RunningPublisher> StartAsync(PublisherSettings settings, PublisherStores stores, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        if (settings.ConsoleLogging)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(settings.ListenAddress, settings.Port);
        });
        builder.Services.AddSingleton(stores);
        // The web host puts the host check first in the pipeline; without a list it lets every name in.
        // A name rebound to this machine by another site gets 400 before anything answers.
        builder.Services.AddHostFiltering(o =>
        {
            o.AllowedHosts = settings.EffectiveAllowedHosts.ToList();
            o.AllowEmptyHosts = false;
            o.IncludeFailureMessage = false;
        });

        var app = builder.Build();
        foreach (var map in s_features) map(app, stores, settings);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new RunningPublisher(app, BoundAddress(app, settings), stores);
    }

    // Port 0 is resolved by the server on bind; the address feature holds the real one.
    private static Uri BoundAddress(WebApplication app, PublisherSettings settings)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server reported no address");
        var uri = new Uri(first);
        // A wildcard bind is reported as such; callers on this machine reach it through loopback.
        string host = settings.ListenAddress.Equals(IPAddress.Any) || settings.ListenAddress.Equals(IPAddress.IPv6Any)
            ? "127.0.0.1"
            : uri.Host;
        return new UriBuilder(uri.Scheme, host, uri.Port, "/").Uri;
    }
}
