using System.Net;
using Mainline.PublisherService.Storage;
using Mainline.PublisherService.Content;
using Mainline.PublisherService.Switchboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mainline.PublisherService;

/// <summary>The stores of one data folder, opened and migrated.</summary>
public sealed class PublisherStores
{
    public PublisherStores(PublisherSettings settings, TimeProvider? time = null)
    {
        settings.Validate();
        Database = new PublisherDatabase(settings.DatabasePath);
        Database.Migrate();
        Documents = new DocumentStore(Database, time ?? TimeProvider.System);
        Switchboard = new SwitchboardStore(Documents);
    }

    public PublisherDatabase Database { get; }
    public DocumentStore Documents { get; }
    public SwitchboardStore Switchboard { get; }

    /// <summary>Fills what is missing with the demo content; never overwrites what is stored.</summary>
    public void SeedDemoData() => Switchboard.SeedIfAbsent();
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
        finally { await _app.DisposeAsync().ConfigureAwait(false); }
    }
}

/// <summary>Builds and starts the web application over a data folder.</summary>
public static class PublisherApp
{
    public static async Task<RunningPublisher> StartAsync(PublisherSettings settings, CancellationToken cancellationToken = default)
    {
        var stores = new PublisherStores(settings);
        if (settings.SeedDemoData) stores.SeedDemoData();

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

        var app = builder.Build();
        app.MapGet("/health", () => Results.Text("ok", "text/plain"));
        app.MapSwitchboard(settings.AdsPath, stores.Switchboard);
        app.MapContent(new ContentLibrary());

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
