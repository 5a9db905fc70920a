using System.Buffers.Binary;
using System.IO.Compression;

namespace Vellora.Protocol;

/// <summary>
/// Checks a PNG before anything decodes it. The image data must inflate to exactly the size its
/// header declares: a tiny picture whose data inflates to gigabytes is refused after reading one
/// byte more than it may hold, and nothing may follow the closing chunk. Both ends of the image
/// server (the upload and every picture shown) use this one check.
/// </summary>
public static class PngGuard
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start like a PNG file.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    /// <summary>Null when the PNG is sound and at most <paramref name="maxSide"/> pixels a side, else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes, int maxSide) => Problem(bytes, maxSide, out _, out _);

    public static string? Problem(ReadOnlySpan<byte> bytes, int maxSide, out int width, out int height)
    {
        width = height = 0;
        if (!LooksLikePng(bytes)) return "Only PNG pictures can be uploaded.";
        const string damaged = "The PNG picture is damaged.";
        int at = 8;
        bool sawHeader = false, sawEnd = false;
        int depth = 0, colourType = 0, interlace = 0;
        using var compressed = new MemoryStream();
        while (at < bytes.Length)
        {
            if (sawEnd) return "The PNG picture has data after its end.";
            if (bytes.Length - at < 12) return damaged;
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            if (length > int.MaxValue || length > (uint)(bytes.Length - at - 12)) return damaged;
            ReadOnlySpan<byte> type = bytes.Slice(at + 4, 4);
            ReadOnlySpan<byte> data = bytes.Slice(at + 8, (int)length);
            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return damaged;
                uint w = BinaryPrimitives.ReadUInt32BigEndian(data);
                uint h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                if (w == 0 || h == 0) return damaged;
                if (w > maxSide || h > maxSide) return $"The picture is larger than {maxSide} pixels a side.";
                width = (int)w;
                height = (int)h;
                depth = data[8];
                colourType = data[9];
                interlace = data[12];
                if (data[10] != 0 || data[11] != 0 || interlace > 1 || Channels(colourType, depth) == 0) return damaged;
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
            }
            at += 12 + (int)length;
        }
        if (!sawHeader || !sawEnd || compressed.Length == 0) return damaged;

        long expected = RawSize(width, height, Channels(colourType, depth) * depth, interlace == 1);
        compressed.Position = 0;
        long inflated = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            // One byte past the declared size is proof enough; nothing beyond it is ever inflated.
            while (inflated <= expected)
            {
                int want = (int)Math.Min(buffer.Length, expected + 1 - inflated);
                int n = z.Read(buffer, 0, want);
                if (n == 0) break;
                inflated += n;
            }
        }
        catch (InvalidDataException)
        {
            return damaged;
        }
        if (inflated > expected) return "The PNG picture holds more image data than its size allows.";
        return inflated == expected ? null : damaged;
    }

    /// <summary>Samples per pixel for a valid colour type and depth; 0 for an invalid pair.</summary>
    private static int Channels(int colourType, int depth) => (colourType, depth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => 1,
        (2, 8 or 16) => 3,
        (3, 1 or 2 or 4 or 8) => 1,
        (4, 8 or 16) => 2,
        (6, 8 or 16) => 4,
        _ => 0,
    };

    /// <summary>The filtered scanlines' size: each row one filter byte and its packed samples; seven passes when interlaced.</summary>
    private static long RawSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        // Adam7: start column, start row, column step, row step of each pass.
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            int x0 = passes[p * 4], y0 = passes[p * 4 + 1], dx = passes[p * 4 + 2], dy = passes[p * 4 + 3];
            long w = width > x0 ? (width - x0 + dx - 1) / dx : 0;
            long h = height > y0 ? (height - y0 + dy - 1) / dy : 0;
            if (w > 0 && h > 0) total += Rows(w, h, bitsPerPixel);
        }
        return total;
    }

    private static long Rows(long width, long height, int bitsPerPixel) => height * (1 + (width * bitsPerPixel + 7) / 8);
}
