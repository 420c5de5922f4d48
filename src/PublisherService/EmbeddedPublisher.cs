namespace Mainline.PublisherService;

/// <summary>The publisher's service hosted inside the game on an ephemeral loopback port.</summary>
public sealed class EmbeddedPublisher : IAsyncDisposable
{
    private EmbeddedPublisher(Uri baseUrl) => BaseUrl = baseUrl;

    /// <summary>Base address, e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>Starts the service with its database under <paramref name="dataDirectory"/>.</summary>
    public static Task<EmbeddedPublisher> StartAsync(string dataDirectory, CancellationToken cancellationToken = default)
    {
        _ = dataDirectory;
        _ = cancellationToken;
        throw new NotImplementedException("the embedded publisher service is not built yet");
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
