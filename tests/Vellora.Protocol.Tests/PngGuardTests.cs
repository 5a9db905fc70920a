/*
 * Checks that PngGuard accepts a picture only when its image data inflates to exactly the size
 * that its header declares. Png builds small files chunk by chunk with a chosen header and raw
 * data, so that each case can break one rule, and the test compares the guard's message, with null
 * meaning accepted. Png is public, so other tests can build pictures with it too.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vellora.Protocol.Tests;

public sealed class PngGuardTests
{
    /// <summary>A PNG of the given header whose image data is <paramref name="raw"/> compressed, plus any extra bytes after it.</summary>
    public static byte[] Png(int width, int height, byte[] raw, int colourType = 6, int interlace = 0, byte[]? trailing = null)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The header holds width, height, bit depth, colour type, compression, filter and
        // interlace, in that order. Bytes 10 and 11 stay zero, the only values the format defines
        // for compression and filter.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)colourType;
        header[12] = (byte)interlace;
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The compressor must be closed before ToArray is called, since closing writes the end
            // of the stream; leaveOpen keeps the buffer usable after that.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
        file.Write(trailing ?? []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, without the type or the checksum.
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]);   // the checksum is not what this guard is about
    }

    /// <summary>
    /// Each row takes a filter byte plus 4 bytes a pixel, so 2x2 needs 2 * (1 + 8) = 18 bytes and
    /// 1x1 needs 5, which makes 6 one too many. The cut at 40 bytes falls in the second chunk:
    /// signature and header chunk take 8 + 25 = 33.
    /// </summary>
    public static TheoryData<string, byte[], string?> Cases() => new()
    {
        { "2x2 RGBA", Png(2, 2, new byte[2 * (1 + 8)]), null },
        // Passes 1, 4, 5, 6 and 7 hold pixels of a 3x3 picture: 1x1, 1x1, 2x1, 1x2 and 3x1.
        { "3x3 interlaced RGBA", Png(3, 3, new byte[5 + 5 + 9 + 10 + 13], interlace: 1), null },
        { "1x1 inflating to 16 MB", Png(1, 1, new byte[16 * 1024 * 1024]), "The PNG picture holds more image data than its size allows." },
        { "1x1 one byte too many", Png(1, 1, new byte[6]), "The PNG picture holds more image data than its size allows." },
        { "2x2 short of data", Png(2, 2, new byte[10]), "The PNG picture is damaged." },
        { "data after the end", Png(2, 2, new byte[18], trailing: [1, 2, 3]), "The PNG picture has data after its end." },
        { "bad colour type", Png(2, 2, new byte[18], colourType: 5), "The PNG picture is damaged." },
        { "too wide", Png(300, 1, new byte[1 + 1200]), "The picture is larger than 256 pixels a side." },
        { "not a PNG", [0xFF, 0xD8, 0xFF, 0xE0], "Only PNG pictures can be uploaded." },
        { "cut short", Png(2, 2, new byte[18])[..40], "The PNG picture is damaged." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Image_data_must_inflate_to_exactly_the_declared_size(string what, byte[] png, string? problem)
    {
        // The first argument only labels the case in the test results.
        _ = what;
        Assert.Equal(problem, PngGuard.Problem(png, 256));
    }
}
