using System.IO.Compression;
using System.Text.Json;

namespace Mainline.Engine;

/// <summary>
/// A downloadable bundle of textures in our own format: a zip archive holding "manifest.json"
/// ({"format":1,"name":..., "textures":[{"name":..., "file":...}]}) and one PNG per texture. Opening reads
/// and checks the archive; textures are decoded when they are loaded. A file that is not a valid bundle
/// gives no bundle and a warning, never an exception. What a bundle may cost is bounded before it is paid:
/// the file's size, the number of textures, the inflated size of its files (each file inflated once, however
/// often the manifest lists it) and the pixels its textures' headers claim.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    public const string ManifestEntry = "manifest.json";
    public const int FormatVersion = 1;
    private const int MaxManifestBytes = 1 << 20;

    /// <summary>Largest bundle file opened.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Most textures a bundle may list.</summary>
    public const int MaxTextures = 256;

    /// <summary>Most bytes a bundle's files may inflate to, all together.</summary>
    public const long MaxInflatedBytes = 256L << 20;

    /// <summary>Most pixels a bundle's textures may claim, all together (512 MB once decoded).</summary>
    public const long MaxTexturePixels = 1L << 27;

    private readonly EngineContext _ctx;
    private readonly List<(string Name, byte[] Png)> _entries;
    private readonly Dictionary<int, Texture2D> _loaded = new();

    private AssetBundle(EngineContext ctx, string name, List<(string, byte[])> entries) : base(name)
    {
        _ctx = ctx;
        _entries = entries;
    }

    /// <summary>Opens a bundle file in the background; the request's bundle is null if it is not a valid bundle.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var ctx = EngineContext.Current;
        var request = new AssetBundleCreateRequest();
        BackgroundWork.Run(ctx, () => Read(() => ReadFile(path)), parsed => request.Finish(Open(ctx, parsed, path)), e => new Parsed(null, null, e.Message));
        return request;
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var ctx = EngineContext.Current;
        var request = new AssetBundleCreateRequest();
        BackgroundWork.Run(ctx, () => Read(() => data), parsed => request.Finish(Open(ctx, parsed, "(memory)")), e => new Parsed(null, null, e.Message));
        return request;
    }

    /// <summary>Opens a bundle file now.</summary>
    public static AssetBundle? LoadFromFile(string path) => Open(EngineContext.Current, Read(() => ReadFile(path)), path);

    /// <summary>The file's bytes; never opens a pipe or device (that could wait for ever) nor an oversized file.</summary>
    private static byte[] ReadFile(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException("no such file", path);
        if (kind != FileKind.Regular) throw new InvalidDataException("not a regular file");
        if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException($"file is larger than {MaxFileBytes} bytes");
        return File.ReadAllBytes(path);
    }

    /// <summary>Bundles opened in this context and not yet unloaded.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => Loaded(EngineContext.Current).ToArray();

    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).ToArray();

    public bool Contains(string name) => _entries.Any(e => e.Name == name);

    /// <summary>The first texture of that exact name, or null.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject
    {
        if (!Accepts<T>() || IsDestroyed) return null;
        int i = _entries.FindIndex(e => e.Name == name);
        if (i < 0) return null;
        return LoadIndex(i, Decode(i)) as T;
    }

    /// <summary>Every texture of the bundle, decoded in the background.</summary>
    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : EngineObject
    {
        var request = new AssetBundleRequest();
        if (!Accepts<T>() || IsDestroyed)
        {
            _ctx.Post(() => request.Finish(Array.Empty<EngineObject>()));
            return request;
        }
        var entries = _entries.ToArray();
        var already = new HashSet<int>(_loaded.Keys);
        BackgroundWork.Run(_ctx,
            () => Enumerable.Range(0, entries.Length).Select(i => already.Contains(i) ? null : DecodeEntry(entries[i])).ToArray(),
            decoded =>
            {
                var list = new List<EngineObject>();
                for (int i = 0; i < decoded.Length; i++)
                    if (!IsDestroyed && LoadIndex(i, decoded[i]) is { } t) list.Add(t);
                request.Finish(list.ToArray());
            },
            e => entries.Select(_ => new Decoded(0, 0, null, e.Message)).ToArray());
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject
    {
        var request = new AssetBundleRequest();
        var asset = LoadAsset<T>(name);
        _ctx.Post(() => request.Finish(asset is null ? Array.Empty<EngineObject>() : new EngineObject[] { asset }));
        return request;
    }

    /// <summary>Closes the bundle. With false the textures already loaded stay usable; with true they are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var t in _loaded.Values) DestroyImmediate(t);
        _loaded.Clear();
        _entries.Clear();
        Loaded(_ctx).Remove(this);
        IsDestroyed = true;
    }

    private static bool Accepts<T>() => typeof(T).IsAssignableFrom(typeof(Texture2D));

    private Texture2D? LoadIndex(int i, Decoded? decoded)
    {
        if (_loaded.TryGetValue(i, out var existing)) return existing;
        if (decoded is null) return null;
        if (decoded.Error is not null)
        {
            Debug.LogWarning($"Texture '{_entries[i].Name}' of asset bundle '{Name}' could not be read: {decoded.Error}");
            return null;
        }
        // Decoded off the main thread (async loads): the texture takes the pixels as they are.
        var t = new Texture2D(decoded.Width, decoded.Height, decoded.Pixels!, _entries[i].Name);
        _loaded[i] = t;
        return t;
    }

    private Decoded? Decode(int i) => _loaded.ContainsKey(i) ? null : DecodeEntry(_entries[i]);

    private sealed record Decoded(int Width, int Height, Color32[]? Pixels, string? Error);

    private static Decoded? DecodeEntry((string Name, byte[] Png) e)
    {
        try { return PngCodec.TryDecode(e.Png, out int w, out int h, out var px, out var err) ? new(w, h, px, null) : new(0, 0, null, err); }
        catch (OutOfMemoryException) { return new(0, 0, null, "not enough memory to decode it"); }
    }

    private sealed record Parsed(string? Name, List<(string, byte[])>? Entries, string? Error);

    /// <summary>Reads and checks an archive; never throws.</summary>
    private static Parsed Read(Func<byte[]> load)
    {
        try
        {
            var bytes = load();
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var manifestEntry = zip.GetEntry(ManifestEntry) ?? throw new InvalidDataException("no " + ManifestEntry);
            var manifest = ReadEntry(manifestEntry, MaxManifestBytes);
            using var doc = JsonDocument.Parse(manifest);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("manifest is not an object");
            if (root.TryGetProperty("format", out var f) && (f.ValueKind != JsonValueKind.Number || f.GetInt32() > FormatVersion))
                throw new InvalidDataException("unknown bundle format");
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (string.IsNullOrEmpty(name)) throw new InvalidDataException("manifest has no name");
            var entries = new List<(string, byte[])>();
            if (root.TryGetProperty("textures", out var textures))
            {
                if (textures.ValueKind != JsonValueKind.Array) throw new InvalidDataException("textures is not a list");
                if (textures.GetArrayLength() > MaxTextures) throw new InvalidDataException($"more than {MaxTextures} textures");
                // Every listed file is found and its claimed size counted before anything is inflated.
                var listed = new List<(string Name, ZipArchiveEntry File)>();
                var files = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
                long claimed = 0;
                foreach (var t in textures.EnumerateArray())
                {
                    if (t.ValueKind != JsonValueKind.Object
                        || !t.TryGetProperty("name", out var tn) || tn.ValueKind != JsonValueKind.String
                        || !t.TryGetProperty("file", out var tf) || tf.ValueKind != JsonValueKind.String)
                        throw new InvalidDataException("texture entry without name or file");
                    var file = tf.GetString()!;
                    if (!files.TryGetValue(file, out var entry))
                    {
                        entry = zip.GetEntry(file) ?? throw new InvalidDataException("missing file " + file);
                        files.Add(file, entry);
                        claimed += entry.Length;
                        if (claimed > MaxInflatedBytes) throw new InvalidDataException($"files inflate to more than {MaxInflatedBytes} bytes");
                    }
                    listed.Add((tn.GetString()!, entry));
                }
                // A file listed many times is inflated once and shared.
                var inflated = new Dictionary<ZipArchiveEntry, byte[]>();
                long pixels = 0;
                foreach (var (textureName, entry) in listed)
                {
                    if (!inflated.TryGetValue(entry, out var png)) inflated.Add(entry, png = ReadEntry(entry, MaxInflatedBytes));
                    if (PngCodec.TryReadSize(png, out int w, out int h)) pixels += (long)w * h;
                    if (pixels > MaxTexturePixels) throw new InvalidDataException($"textures claim more than {MaxTexturePixels} pixels");
                    entries.Add((textureName, png));
                }
            }
            return new Parsed(name, entries, null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException
                                      or FormatException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            return new Parsed(null, null, e.Message);
        }
        catch (OutOfMemoryException)
        {
            return new Parsed(null, null, "not enough memory to open it");
        }
    }

    /// <summary>Inflates one file, holding it to the size its header claims.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long max)
    {
        if (entry.Length > max) throw new InvalidDataException(entry.FullName + " is too large");
        using var s = entry.Open();
        var bytes = new byte[entry.Length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = s.Read(bytes, read, bytes.Length - read);
            if (n == 0) throw new InvalidDataException(entry.FullName + " is shorter than its header says");
            read += n;
        }
        if (s.ReadByte() >= 0) throw new InvalidDataException(entry.FullName + " is longer than its header says");
        return bytes;
    }

    private static AssetBundle? Open(EngineContext ctx, Parsed parsed, string source)
    {
        if (parsed.Error is not null)
        {
            ctx.Log.Write(LogLevel.Warning, $"Unable to read asset bundle {source}: {parsed.Error}");
            return null;
        }
        var loaded = Loaded(ctx);
        if (loaded.Any(b => b.Name == parsed.Name))
        {
            ctx.Log.Write(LogLevel.Warning, $"The asset bundle '{source}' can't be loaded because another asset bundle named '{parsed.Name}' is already loaded");
            return null;
        }
        var bundle = new AssetBundle(ctx, parsed.Name!, parsed.Entries!);
        loaded.Add(bundle);
        return bundle;
    }

    // A bundle destroyed directly (not through Unload) counts as unloaded too.
    private static List<AssetBundle> Loaded(EngineContext ctx)
    {
        var list = ctx.GetState<LoadedBundles>().List;
        list.RemoveAll(b => b.IsDestroyed);
        return list;
    }

    private sealed class LoadedBundles
    {
        public readonly List<AssetBundle> List = new();
    }
}

/// <summary>The opening of a bundle; <see cref="AssetBundle"/> is null when the file was not a valid bundle.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? AssetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}

/// <summary>The loading of assets from a bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject[] AllAssets { get; private set; } = Array.Empty<EngineObject>();

    public EngineObject? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    internal void Finish(EngineObject[] assets)
    {
        AllAssets = assets;
        Complete();
    }
}

/// <summary>Writes bundle files (tools, the content service and tests).</summary>
public sealed class AssetBundleWriter
{
    private readonly string _name;
    private readonly List<(string Name, byte[] Png)> _textures = new();

    public AssetBundleWriter(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a bundle needs a name", nameof(name));
        _name = name;
    }

    public AssetBundleWriter AddTexture(string name, Texture2D texture) => AddTexturePng(name, texture.EncodeToPNG());

    /// <summary>Adds PNG bytes as they are (not checked).</summary>
    public AssetBundleWriter AddTexturePng(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(name);
        _textures.Add((name, png));
        return this;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var m = zip.CreateEntry(AssetBundle.ManifestEntry).Open())
            using (var w = new Utf8JsonWriter(m, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("format", AssetBundle.FormatVersion);
                w.WriteString("name", _name);
                w.WriteStartArray("textures");
                for (int i = 0; i < _textures.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteString("name", _textures[i].Name);
                    // Files are numbered: texture names never shape paths.
                    w.WriteString("file", $"textures/{i}.png");
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            for (int i = 0; i < _textures.Count; i++)
            {
                // PNG data is already compressed.
                using var s = zip.CreateEntry($"textures/{i}.png", CompressionLevel.NoCompression).Open();
                s.Write(_textures[i].Png);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bundle file atomically.</summary>
    public void WriteTo(string path) => AtomicFile.WriteAllBytes(path, ToBytes());
}
