/*
 * Checks PNG decoding and encoding against images from another encoder, against each other and
 * against the byte layout, and checks that bad files are refused. Fixture pixels are compared with
 * the formulas in Expected; damaged input is a valid file flipped or cut, no bytes at all, or a
 * file from Build whose header claims more than its data holds. Texture row 0 is the bottom and
 * PNG row 0 the top, so rows are turned over wherever the two meet.
 */
using System.IO.Compression;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Assets;

public class PngCodecTests
{
    // 5 x 3 images written by an independent encoder (libpng), from the pixel formulas below, rows top-down.
    public static TheoryData<string, string> Fixtures => new()
    {
        { "rgba8", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADCAYAAABbNsX4AAAANUlEQVQI12NmYOD6b8PAxhjFwL6/goGdcRoDx34WhhTWRgYGxnoGBkY4zcKQwooiwMDAWA8AWGIKL/LCZskAAAAASUVORK5CYII=" },
        { "rgba8", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADCAYAAAEsMfVuAAAARklEQVQI1wXBMRWAMAxAwZ+UpYFXFpRkrhJmRGSsCux0rRwchDvAko+WBEcK68pACRTp7CNQNpYBSuE5R/c6b68SbvN1kx8H+Q58HGcwsgAAAABJRU5ErkJggg==" },
        { "rgba8", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADEAYAAAALphm7AAAASUlEQVQI13XKsQ2AIBQG4fuj8AgzMQk1Q9ARlmCdNxoWamWsLl9yB0DOe5cCMUq1gpl772AmrQUpuZ/QWghzAkhj3P36Gf+H1xc8bBRSbPwo4gAAAABJRU5ErkJggg==" },
        { "rgb8", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADCAIAAADUVFKvAAAAG0lEQVQI12NkYOCyYWCEIxaGFFYGBkY4QucDADruAeKN2AjvAAAAAElFTkSuQmCC" },
        { "gray8", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADCAAAAAB+XZokAAAAFUlEQVQI12NkMDIyMmJiZmZmZoaQAAxQAOyE31UsAAAAAElFTkSuQmCC" },
        { "grayalpha8", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADCAQAAADxPw1zAAAAFUlEQVQI12Nk+G90AwKZmBlgEIkJAI2WBUtd0xm4AAAAAElFTkSuQmCC" },
        { "palette", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADAgMAAAAmWC1rAAAADFBMVEX/AAAA/wAAAP/////7AGD2AAAAEUlEQVQI12OQZmDY2MAgzQAABowBaEwo5TIAAAAASUVORK5CYII=" },
        { "palette", "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADCAMAAAEb7wVcAAAADFBMVEX/AAAA/wAAAP/////7AGD2AAAAFUlEQVQI12NgAAImMGJkBiEmIMkEAAC0ABWO6mkaAAAAAElFTkSuQmCC" },
    };

    /// <summary>
    /// Colour required at a pixel counted from the top row. With x up to 4 and yTop up to 2 no
    /// channel overflows a byte: rgba8 at (4, 2) is (240, 200, 24, 255).
    /// </summary>
    private static Color32 Expected(string kind, int x, int yTop)
    {
        switch (kind)
        {
            case "rgba8": return new((byte)(x * 60), (byte)(yTop * 100), (byte)(10 + x + yTop * 5), (x + yTop) % 2 == 0 ? (byte)255 : (byte)128);
            case "rgb8": return new((byte)(x * 60), (byte)(yTop * 100), (byte)(10 + x + yTop * 5), 255);
            case "gray8": { var g = (byte)(x * 50 + yTop * 3); return new(g, g, g, 255); }
            case "grayalpha8": { var g = (byte)(x * 50 + yTop * 3); return new(g, g, g, (byte)(255 - x * 40)); }
            // The index moves on by two per row: x = 3, yTop = 1 gives 5 % 4 = 1, green. A kind
            // without its own case also lands here.
            default:
                var c = new (byte, byte, byte)[] { (255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 255) }[(x + 2 * yTop) % 4];
                return new(c.Item1, c.Item2, c.Item3, 255);
        }
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Images_from_another_encoder_decode_with_the_top_row_last(string kind, string base64)
    {
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(Convert.FromBase64String(base64)));
        Assert.Equal((5, 3), (tex.Width, tex.Height));
        for (int yTop = 0; yTop < 3; yTop++)
            for (int x = 0; x < 5; x++)
                Assert.Equal(Expected(kind, x, yTop), tex.GetPixel(x, 2 - yTop));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(64, 33)]
    public void Encoded_textures_decode_to_the_same_pixels(int w, int h)
    {
        // Seeding from the size makes a failing case repeatable: 7 x 5 seeds with 705.
        var rnd = new Random(w * 100 + h);
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                // Smooth areas and noise, so that every row filter gets chosen somewhere.
                tex.SetPixel(x, y, y % 3 == 0 ? new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256))
                                              : new Color32((byte)(x * 3), (byte)(y * 5), (byte)(x + y), 255));
        var png = tex.EncodeToPNG();
        var back = new Texture2D(2, 2);
        Assert.True(back.LoadImage(png));
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(tex.Pixels, back.Pixels);
    }

    [Fact]
    public void Encoded_rows_go_top_down()
    {
        var tex = new Texture2D(1, 2);
        tex.SetPixel(0, 0, new Color32(1, 2, 3, 4));     // bottom
        tex.SetPixel(0, 1, new Color32(9, 8, 7, 6));     // top
        var png = tex.EncodeToPNG();
        // IDAT data begins after signature (8), IHDR (25) and the IDAT length and type (8).
        using var z = new ZLibStream(new MemoryStream(png, 41, png.Length - 41 - 12 - 4), CompressionMode.Decompress);
        // Two rows, each one filter byte and four RGBA bytes.
        var raw = new byte[10];
        z.ReadExactly(raw);
        // The top row has none above it, which the format treats as zeros; once decoded, it is the
        // row above for the second.
        var top = Unfiltered(raw.AsSpan(0, 5), new byte[4]);
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, top);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, Unfiltered(raw.AsSpan(5, 5), top));
    }

    /// <summary>
    /// Undoes the PNG row filter for an image one pixel wide. With nothing to the left, Sub adds 0,
    /// Average adds half the byte above, and Paeth comes down to the byte above. Sums wrap at 256:
    /// with filter 2, a stored 248 below a 9 gives 257, which is 1.
    /// </summary>
    private static byte[] Unfiltered(ReadOnlySpan<byte> row, byte[] above)
    {
        var r = row[1..].ToArray();
        for (int i = 0; i < 4; i++)
            r[i] += row[0] switch { 0 => 0, 1 => 0, 2 => above[i], 3 => (byte)(above[i] >> 1), _ => above[i] };
        return r;
    }

    /// <summary>
    /// A name without its own arm in the switch below gets the huge header.
    /// </summary>
    public static TheoryData<string> Damaged => new() { "crc", "truncated", "signature", "empty", "noend", "shortdata", "huge" };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_refused_and_leave_the_texture_unchanged(string damage)
    {
        var src = new Texture2D(4, 4);
        src.Fill(new Color32(10, 20, 30, 255));
        var png = src.EncodeToPNG();
        // Offset 45 is inside the IDAT data, which begins at 41, so that chunk's CRC no longer
        // matches. The last 12 bytes are the whole IEND chunk. The short case gives 3 bytes where
        // 4 rows of 1 + 16 need 68, and 100000 x 100000 overflows an int.
        byte[] bad = damage switch
        {
            "crc" => Flip(png, 45),
            "truncated" => png[..(png.Length / 2)],
            "signature" => Flip(png, 1),
            "empty" => Array.Empty<byte>(),
            "noend" => png[..^12],
            "shortdata" => Build(4, 4, new byte[] { 0, 1, 2 }),
            _ => Build(100000, 100000, new byte[] { 0 }),
        };
        // Differs from the source in size and colour, so even a partly applied load would show.
        var tex = new Texture2D(2, 2);
        tex.Fill(new Color32(1, 1, 1, 1));
        Assert.False(tex.LoadImage(bad));
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.All(tex.Pixels, p => Assert.Equal(new Color32(1, 1, 1, 1), p));
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    [Theory]
    [InlineData(16384, 4096, 16)] // 512 MB of rows in a file of about a hundred bytes
    [InlineData(8192, 8192, 8)]
    [InlineData(4096, 4096, 8)]
    public void A_header_claiming_more_than_its_data_can_hold_is_refused_before_anything_is_allocated(int w, int h, int depth)
    {
        // Built before the first reading so that its own allocations do not count. The counter is
        // per thread and does not drop when garbage is collected.
        var png = Build(w, h, new byte[64], depth);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(PngCodec.TryDecode(png, out _, out _, out _, out var error));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("too short", error);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated for a {png.Length}-byte file");
    }

    [Fact]
    public void The_most_compressible_image_still_decodes()
    {
        // Counterpart to the refusal above: about 4 MB of equal pixels packs very small, and too
        // strict a size check would turn this valid file away.
        var src = new Texture2D(1024, 1024);
        src.Fill(new Color32(7, 7, 7, 7));
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(src.EncodeToPNG()));
        Assert.Equal((1024, 1024), (tex.Width, tex.Height));
        Assert.Equal(new Color32(7, 7, 7, 7), tex.GetPixel(1023, 1023));
    }

    // An RGBA PNG around the given (uncompressed) filtered data, with valid CRCs.
    private static byte[] Build(int w, int h, byte[] filtered, int depth = 8)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Colour type 6 is RGBA; the three bytes left at zero select standard compression and
        // filtering without interlacing.
        ihdr[8] = (byte)depth; ihdr[9] = 6;
        PngCodec.WriteChunk(ms, "IHDR", ihdr);
        var z = new MemoryStream();
        // Disposing the stream writes the last block and checksum, so it must happen before
        // ToArray.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(filtered);
        PngCodec.WriteChunk(ms, "IDAT", z.ToArray());
        PngCodec.WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    [Fact]
    public void The_running_crc_is_the_standard_crc32_however_the_data_is_split()
    {
        // The caller supplies the all-ones start and the final inversion, so a result can be
        // passed straight back in with the next piece. 0xCBF43926 is the standard check value for
        // these nine digits.
        var data = "123456789"u8;
        Assert.Equal(0xCBF43926u, ~PngCodec.UpdateCrc32(0xFFFFFFFFu, data));
        Assert.Equal(0xCBF43926u, ~PngCodec.UpdateCrc32(PngCodec.UpdateCrc32(0xFFFFFFFFu, data[..4]), data[4..]));
    }
}
