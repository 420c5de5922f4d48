/*
 * Turns PNG bytes into pixel arrays and back, for ImageConversion and AssetBundle. Decoding has
 * two stages: the first walks the chunks, checks them and gathers the joined IDAT data, palette
 * and transparency; the second inflates that data row by row, undoes each row's filter and
 * converts the samples to Color32. Encoding filters each row five ways, keeps one result,
 * compresses the rows and wraps them in three chunks. The decoding helpers report bad input with
 * InvalidDataException, which TryDecode turns into false and a message. The static tables are
 * filled at type initialisation and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Mainline.Engine;

/// <summary>
/// Our PNG reader and writer. Reads every standard colour type and bit depth (grey, grey-alpha, RGB,
/// RGBA, palette; 1-16 bits; Adam7 interlacing; tRNS transparency), checking every chunk's CRC and
/// refusing images too large to hold. Writes 8-bit RGBA. Pixels are given bottom row first (row 0 at the
/// bottom, as textures keep them); PNG stores rows top-down.
/// </summary>
public static class PngCodec
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxDimension = 16384;

    /// <summary>Largest pixel count accepted (256 MB of RGBA).</summary>
    public const long MaxPixels = 1L << 26;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Indexed by one byte; UpdateCrc32 and Crc both step through it.
    /// </summary>
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// The length test has to come first, since slicing shorter data would throw.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>The size a PNG's header claims, read without decoding (false when there is no header).</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // 29 bytes are needed: 8 of signature, 8 of chunk length and type, 13 of IHDR body. The
        // CRC that follows is not read here.
        if (!IsPng(data) || data.Length < 8 + 8 + 13) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        // Only the sides are limited here, not MaxPixels: 16384x16384 passes this test, yet Decode
        // refuses it. AssetBundle adds these sizes up to bound a bundle before any texture is
        // decoded.
        if (w == 0 || h == 0 || w > MaxDimension || h > MaxDimension) return false;
        (width, height) = ((int)w, (int)h);
        return true;
    }

    /// <summary>Decodes a PNG. On failure <paramref name="error"/> says why and the outputs are empty.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        // Only InvalidDataException becomes false. Others, such as OutOfMemoryException, reach the
        // caller; AssetBundle.DecodeEntry catches that one itself.
        try
        {
            // The outputs are assigned only after Decode has returned, so a failure part way
            // leaves them empty.
            var img = Decode(data);
            (width, height, pixels) = img;
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static (int, int, Color32[]) Decode(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? trns = null;
        bool seenHeader = false, seenEnd = false;
        // An image's compressed stream may be cut into several IDAT chunks at any byte, so the
        // pieces are joined before inflating.
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            // A chunk takes at least 12 bytes: length, type and CRC at 4 each. This also keeps the
            // subtraction in the next length check from going negative.
            if (data.Length - pos < 12) throw new InvalidDataException("truncated chunk");
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (len > int.MaxValue || len > data.Length - pos - 12) throw new InvalidDataException("truncated chunk");
            // The CRC covers the type and the data but not the length, so those two are sliced
            // together.
            var typeAndData = data.Slice(pos + 4, 4 + (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)len)..]);
            if (Crc(typeAndData) != crc) throw new InvalidDataException("chunk CRC mismatch");
            var type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var body = typeAndData[4..];
            pos += 12 + (int)len;
            // The later chunks and the size checks after the loop can therefore rely on a
            // validated header.
            if (!seenHeader && type != "IHDR") throw new InvalidDataException("IHDR is not the first chunk");
            switch (type)
            {
                case "IHDR":
                    if (seenHeader || body.Length != 13) throw new InvalidDataException("bad IHDR");
                    seenHeader = true;
                    // Clamping before the cast keeps sizes above int.MaxValue from turning
                    // negative; they then fail the dimension check below.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                    interlace = body[12];
                    if (interlace > 1) throw new InvalidDataException("unknown interlace method");
                    // Both limits apply: 8192x8192 is exactly MaxPixels and passes, while
                    // 16384x8192 has legal sides but is refused.
                    if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
                        throw new InvalidDataException($"image size {width}x{height} not supported");
                    if (!ValidDepth(colorType, bitDepth)) throw new InvalidDataException($"bit depth {bitDepth} invalid for colour type {colorType}");
                    break;
                case "PLTE":
                    // Entries are three bytes (R, G, B), and 768 bytes is the full 256 of them.
                    if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 768) throw new InvalidDataException("bad palette");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // Kept raw because its meaning depends on the colour type: a transparent grey,
                    // a transparent RGB triple, or one alpha per palette entry. ReadPixel
                    // interprets it.
                    trns = body.ToArray();
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) may be skipped; unknown critical ones may not.
                    if (char.IsUpper(type[0])) throw new InvalidDataException("unknown critical chunk " + type);
                    break;
            }
            // Bytes after IEND are ignored.
            if (seenEnd) break;
        }
        if (!seenHeader) throw new InvalidDataException("missing IHDR");
        if (!seenEnd) throw new InvalidDataException("missing IEND (file truncated)");
        if (colorType == 3 && palette is null) throw new InvalidDataException("palette image without PLTE");

        // A palette pixel is one channel, its index. The default stands for type 6 alone, since
        // ValidDepth has refused unknown types.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Row filters refer back by whole bytes, so pixels smaller than a byte use a distance of
        // 1. 16-bit RGBA uses 8.
        int bpp = Math.Max(1, bitsPerPixel / 8);

        // Expected size of the filtered data, over all passes.
        var passes = interlace == 0 ? new[] { (0, 0, 1, 1) } : Adam7;
        long expected = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Counts the columns and rows a pass touches, rounding up. For the pass starting at
            // column 4 with step 8, width 5 gives (5-4+7)/8 = 1 and width 4 gives 0.
            long pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            // Each row is padded to whole bytes and led by one filter byte: 10 pixels of 1 bit
            // take 1 + 2 = 3 bytes.
            if (pw > 0 && ph > 0) expected += ph * (1 + (pw * bitsPerPixel + 7) / 8);
        }
        // Deflate cannot inflate more than about 1032 times: a header that claims more pixels than its data
        // could ever hold is refused before anything is allocated for them.
        if (expected > idat.Length * MaxInflateRatio + 1024)
            throw new InvalidDataException($"image data of {idat.Length} bytes is too short for {width}x{height}");

        var pixels = new Color32[(long)width * height];
        idat.Position = 0;
        try
        {
            // Rows are inflated one at a time, so only the pixels are held whole.
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            foreach (var (x0, y0, dx, dy) in passes)
            {
                int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
                // An empty pass has nothing in the stream, not even filter bytes; reading a row
                // for it would shift all later data.
                if (pw <= 0 || ph <= 0) continue;
                int stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
                // Filters treat the row above the first as zeros, and each interlace pass starts
                // afresh, so this is allocated per pass.
                var prev = new byte[stride];
                var cur = new byte[stride + 1];
                for (int y = 0; y < ph; y++)
                {
                    ReadFully(z, cur);
                    byte filter = cur[0];
                    var row = cur.AsSpan(1);
                    Unfilter(filter, row, prev, bpp);
                    // In an image 8 high, row 0 of the pass starting at row 4 lands in texture row
                    // 8-1-4 = 3.
                    int dest = (height - 1 - (y0 + y * dy)) * width; // bottom row first
                    for (int x = 0; x < pw; x++)
                        pixels[dest + x0 + x * dx] = ReadPixel(row, x, colorType, bitDepth, palette, trns);
                    // The next row's filter needs this row's restored bytes, so the copy follows
                    // Unfilter.
                    row.CopyTo(prev);
                }
            }
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            // Rewrapped because TryDecode catches only InvalidDataException.
            throw new InvalidDataException("bad compressed data: " + e.Message);
        }
        return (width, height, pixels);
    }

    /// <summary>The most deflate can inflate one byte to (a run of 258 in under two bits, and a little).</summary>
    private const long MaxInflateRatio = 1032;

    /// <summary>
    /// A stream may return fewer bytes than asked for, so this loops until the buffer is full; an
    /// early end is an error.
    /// </summary>
    private static void ReadFully(Stream s, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) throw new InvalidDataException("image data is truncated");
            read += n;
        }
    }

    /// <summary>
    /// Each tuple is first column, first row, column step, row step. On an 8x8 image the passes
    /// hold 1, 1, 2, 4, 8, 16 and 32 pixels, 64 in all with none repeated. The stream stores them
    /// in this order.
    /// </summary>
    private static readonly (int, int, int, int)[] Adam7 =
    {
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    };

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Restores a row in place, working left to right because cur[i - bpp] must already be restored
    /// when it is used. Sums wrap at 256, so 250 + 10 gives 4, undoing the encoder's wrapped
    /// subtraction.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1:
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                break;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                break;
            case 3:
                // The sum is taken as int, so 200 + 100 averages to 150 without losing the carry.
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += Paeth(i >= bpp ? cur[i - bpp] : (byte)0, prev[i], i >= bpp ? prev[i - bpp] : (byte)0);
                break;
            default: throw new InvalidDataException("unknown row filter " + filter);
        }
    }

    /// <summary>
    /// Predicts a byte from left (a), above (b) and upper left (c), choosing the one nearest a + b
    /// - c. For 10, 20, 12 the estimate is 18, so b wins. Ties go to a, then b; encoder and decoder
    /// must agree on that order.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Index counts samples, not pixels. Small samples are packed from the high bits down: at depth
    /// 2, index 5 is in byte 1, shifted right by 8-2-2 = 4 and masked with 3.
    /// </summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth) => depth switch
    {
        8 => row[index],
        16 => (row[index * 2] << 8) | row[index * 2 + 1],
        _ => (row[index * depth / 8] >> (8 - depth - index * depth % 8)) & ((1 << depth) - 1),
    };

    /// <summary>
    /// Small depths are stretched so that the largest value becomes 255: at depth 2, value 2 gives
    /// 2*255/3 = 170. 16-bit samples keep their high byte.
    /// </summary>
    private static byte To8(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    private static Color32 ReadPixel(ReadOnlySpan<byte> row, int x, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        switch (colorType)
        {
            case 0:
            {
                int g = Sample(row, x, depth);
                // Compared before scaling, as tRNS holds a value at the image's own depth; 16-bit
                // greys that differ only in the low byte stay distinct.
                byte a = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == g ? (byte)0 : (byte)255;
                byte v = To8(g, depth);
                return new Color32(v, v, v, a);
            }
            case 2:
            {
                int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                byte a = trns is { Length: >= 6 }
                         && BinaryPrimitives.ReadUInt16BigEndian(trns) == r
                         && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) == g
                         && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)) == b ? (byte)0 : (byte)255;
                return new Color32(To8(r, depth), To8(g, depth), To8(b, depth), a);
            }
            case 3:
            {
                int i = Sample(row, x, depth);
                // The palette may be shorter than the depth allows: with 16 entries (48 bytes),
                // index 16 would need byte 50.
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                // The tRNS chunk may list fewer alphas than there are colours; the remaining
                // entries are opaque.
                byte a = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
            }
            case 4:
            {
                byte v = To8(Sample(row, x * 2, depth), depth);
                return new Color32(v, v, v, To8(Sample(row, x * 2 + 1, depth), depth));
            }
            default:
                return new Color32(To8(Sample(row, x * 4, depth), depth), To8(Sample(row, x * 4 + 1, depth), depth),
                    To8(Sample(row, x * 4 + 2, depth), depth), To8(Sample(row, x * 4 + 3, depth), depth));
        }
    }

    /// <summary>Encodes 8-bit RGBA pixels (bottom row first) as PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        int stride = width * 4;
        using var compressed = new MemoryStream();
        // The block must close before the bytes are used, because disposing the ZLibStream writes
        // the end of the data. With leaveOpen, the length of compressed can still be read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var prev = new byte[stride];
            var cur = new byte[stride];
            var best = new byte[stride + 1];
            var trial = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var src = pixels.Slice((height - 1 - y) * width, width);
                for (int x = 0; x < width; x++)
                {
                    var c = src[x];
                    cur[x * 4] = c.R; cur[x * 4 + 1] = c.G; cur[x * 4 + 2] = c.B; cur[x * 4 + 3] = c.A;
                }
                // Pick the filter whose output has the smallest sum of magnitudes (the usual heuristic).
                long bestScore = long.MaxValue;
                // The strict comparison lets the lower filter number win a tie. Swapping the
                // buffers keeps the winner while the next trial overwrites the loser.
                for (byte f = 0; f <= 4; f++)
                {
                    long score = FilterRow(f, cur, prev, trial);
                    if (score < bestScore) { bestScore = score; (best, trial) = (trial, best); }
                }
                z.Write(best);
                (prev, cur) = (cur, prev);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        // Depth 8, colour type 6 (RGBA), then the standard compression and filter methods and no
        // interlacing.
        header[8] = 8; header[9] = 6; header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(png, "IHDR", header);
        // GetBuffer returns the whole backing array, which can be longer than what was written,
        // hence the slice.
        WriteChunk(png, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>
    /// Filters one raw row into output, filter number first, and returns its score. Unfilter must
    /// undo each case exactly. The fixed 4 is the bytes per RGBA pixel; the first four bytes have
    /// no left neighbour, which counts as zero.
    /// </summary>
    private static long FilterRow(byte f, byte[] cur, byte[] prev, byte[] output)
    {
        output[0] = f;
        var o = output.AsSpan(1);
        int n = cur.Length;
        switch (f)
        {
            case 0:
                cur.CopyTo(o);
                break;
            case 1:
                for (int i = 0; i < 4 && i < n; i++) o[i] = cur[i];
                for (int i = 4; i < n; i++) o[i] = (byte)(cur[i] - cur[i - 4]);
                break;
            case 2:
                for (int i = 0; i < n; i++) o[i] = (byte)(cur[i] - prev[i]);
                break;
            case 3:
                for (int i = 0; i < 4 && i < n; i++) o[i] = (byte)(cur[i] - (prev[i] >> 1));
                for (int i = 4; i < n; i++) o[i] = (byte)(cur[i] - ((cur[i - 4] + prev[i]) >> 1));
                break;
            default:
                // With left and upper left both zero, Paeth always yields the byte above, so the
                // call is skipped.
                for (int i = 0; i < 4 && i < n; i++) o[i] = (byte)(cur[i] - prev[i]);
                for (int i = 4; i < n; i++) o[i] = (byte)(cur[i] - Paeth(cur[i - 4], prev[i], prev[i - 4]));
                break;
        }
        long score = 0;
        // Bytes count as signed distances from zero: 255 is -1 and adds 1, while 128 adds 128.
        foreach (var v in o) score += v < 128 ? v : 256 - v;
        return score;
    }

    /// <summary>Writes one chunk (length, type, data, CRC); also used by tests to build odd images.</summary>
    public static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        // The type has to fit the four bytes left in head; a longer string makes GetBytes throw.
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head[4..], data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Carries the CRC-32 of PNG chunks (the same one zip archives keep per entry) over more data: start with
    /// 0xFFFFFFFF, pass each piece in turn, and the checksum is the last value with every bit flipped.
    /// </summary>
    public static uint UpdateCrc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var x in data) crc = CrcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Starts and flips the checksum itself, unlike UpdateCrc32. The second span lets WriteChunk
    /// pass type and data without joining them.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b = default)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs the eight single-bit steps for one byte value in advance. For n = 128, seven
            // shifts leave 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
