namespace Mainline.PublisherService;

/// <summary>The publisher's service hosted inside the game on an ephemeral loopback port.</summary>
public sealed class EmbeddedPublisher : IAsyncDisposable
{
    private readonly RunningPublisher _running;

    private EmbeddedPublisher(RunningPublisher running) => _running = running;

    /// <summary>Base address, e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseUrl => _running.BaseUrl;

    public PublisherStores Stores => _running.Stores;

    /// <summary>
    /// Starts the service with its database under <paramref name="dataDirectory"/>, seeding demo content
    /// on first start. <paramref name="reviewKey"/> is the key the game build sends with reviews.
    /// </summary>
    public static async Task<EmbeddedPublisher> StartAsync(string dataDirectory, string? reviewKey = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var settings = new PublisherSettings
        {
            DataDirectory = dataDirectory,
            ListenAddress = System.Net.IPAddress.Loopback,
            Port = 0,
            SeedDemoData = true,
            ReviewKey = reviewKey ?? PublisherSettings.DefaultReviewKey,
        };
        return new EmbeddedPublisher(await PublisherApp.StartAsync(settings, cancellationToken).ConfigureAwait(false));
    }

    public ValueTask DisposeAsync() => _running.DisposeAsync();
}
