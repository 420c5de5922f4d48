using System.Security.Cryptography;
using Mainline.Game.Authoring.Stock;

namespace Mainline.PublisherService.Content;

/// <summary>One servable bundle file.</summary>
public sealed record ContentEntry(string Folder, string Name, byte[] Bytes, string ETag);

/// <summary>
/// The bundle files the service hands out: the game's heritage liveries, painted and packed by the
/// game's own content code the first time a service starts in this process (in the background, so the
/// start is not held up) and kept for the process.
/// </summary>
public sealed class ContentLibrary
{
    private static readonly Lazy<Task<IReadOnlyDictionary<(string Folder, string Name), ContentEntry>>> s_files =
        new(() => Task.Run(Build), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts building the files if no service of this process has yet.</summary>
    public Task WarmUpAsync() => s_files.Value;

    /// <summary>The file of that folder and exact name, or null.</summary>
    public async Task<ContentEntry?> FindAsync(string folder, string name)
    {
        var files = await s_files.Value.ConfigureAwait(false);
        return files.TryGetValue((folder, name), out var e) ? e : null;
    }

    public async Task<IReadOnlyCollection<ContentEntry>> AllAsync() => (await s_files.Value.ConfigureAwait(false)).Values.ToArray();

    private static IReadOnlyDictionary<(string, string), ContentEntry> Build()
    {
        var map = new Dictionary<(string, string), ContentEntry>();
        foreach (var f in HeritageLiveries.BuildFiles())
            map[(f.Folder, f.Name)] = new ContentEntry(f.Folder, f.Name, f.Bytes, "\"" + Convert.ToHexString(SHA256.HashData(f.Bytes))[..32].ToLowerInvariant() + "\"");
        return map;
    }
}
