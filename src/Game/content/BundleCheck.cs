using System.IO.Compression;
using Mainline.Engine;

namespace oakhavenstudio.AssetBundle.API;

/// <summary>
/// Checks a bundle file from outside (the content server's answer, a file on disk) before anything is
/// allocated for its contents: a bounded number of entries and bytes, every entry reading back to the
/// checksum it was written with (the archive reader does not check them), and every texture's size,
/// read from its PNG header, within what a livery needs.
/// </summary>
public static class BundleCheck
{
    public const int MaxEntries = 64;
    /// <summary>All entries together, unpacked: a small archive may not unpack into a flood.</summary>
    public const long MaxUnpackedBytes = 4 * AssetBundleAPI.MaxBundleBytes;
    public const int MaxTextureSide = 4096;
    /// <summary>Pixels of all textures together (128 MB of RGBA).</summary>
    public const long MaxTotalPixels = 32L << 20;

    /// <summary>Why <paramref name="data"/> is not a sound bundle file, or null when it is.</summary>
    public static string? Problem(byte[] data)
    {
        if (data.Length > AssetBundleAPI.MaxBundleBytes) return "larger than any bundle";
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxEntries) return $"{zip.Entries.Count} entries";
            var buffer = new byte[81920];
            Span<byte> head = stackalloc byte[33];
            long unpacked = 0, pixels = 0;
            foreach (var entry in zip.Entries)
            {
                if (entry.Length > AssetBundleAPI.MaxBundleBytes) return entry.FullName + " is too large";
                using var s = entry.Open();
                uint crc = 0xFFFFFFFFu;
                int n, got = 0;
                while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
                {
                    unpacked += n;
                    if (unpacked > MaxUnpackedBytes) return "unpacks to too much";
                    if (got < head.Length)
                    {
                        int take = Math.Min(n, head.Length - got);
                        buffer.AsSpan(0, take).CopyTo(head[got..]);
                        got += take;
                    }
                    crc = PngCodec.UpdateCrc32(crc, buffer.AsSpan(0, n));
                }
                if (~crc != entry.Crc32) return entry.FullName + " is damaged";
                if (entry.FullName == Mainline.Engine.AssetBundle.ManifestEntry && ManifestProblem(entry) is { } m) return m;
                if (entry.FullName.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    if (!PngCodec.TryReadSize(head[..got], out int w, out int h)) return entry.FullName + " is not a picture";
                    if (w > MaxTextureSide || h > MaxTextureSide) return $"{entry.FullName} is {w}x{h}";
                    pixels += (long)w * h;
                    if (pixels > MaxTotalPixels) return "its textures are too large together";
                }
            }
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException or System.Text.Json.JsonException)
        {
            return e.Message;
        }
    }

    /// <summary>The manifest may name each packed file once only, and no more of them than there can be entries.</summary>
    private static string? ManifestProblem(ZipArchiveEntry manifest)
    {
        if (manifest.Length > 1 << 20) return "the manifest is too large";
        using var s = manifest.Open();
        using var doc = System.Text.Json.JsonDocument.Parse(s);
        if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("textures", out var textures) || textures.ValueKind != System.Text.Json.JsonValueKind.Array)
            return null; // the bundle reader says what is wrong with it
        if (textures.GetArrayLength() > MaxEntries) return $"the manifest lists {textures.GetArrayLength()} textures";
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in textures.EnumerateArray())
            if (t.ValueKind == System.Text.Json.JsonValueKind.Object && t.TryGetProperty("file", out var f) && f.ValueKind == System.Text.Json.JsonValueKind.String
                && !files.Add(f.GetString()!))
                return "the manifest lists " + f.GetString() + " twice";
        return null;
    }
}
