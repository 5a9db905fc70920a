/*
 * Builds PNG files byte by byte, so that upload tests can choose the exact size or flaw they need.
 * Make and Bomb both pack rows with zlib, fill in the header and write signature, IHDR, IDAT and
 * IEND in that order. Chunk frames each part with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vellora.Server.Tests.Http;

/// <summary>Writes small real PNG files (RGBA, no filtering) for upload tests.</summary>
public static class PngFactory
{
    public static byte[] Make(int width, int height, bool noise = false)
    {
        // The fixed seed makes noise repeatable, so file sizes do not vary between runs.
        var random = new Random(7);
        // Each row is one filter byte plus four bytes per pixel: 64 × 32 gives 32 × 257 = 8,224
        // bytes.
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (1 + width * 4);
            raw[row] = 0;   // filter: none
            for (var i = 1; i <= width * 4; i++) raw[row + i] = noise ? (byte)random.Next(256) : (byte)(i * 7 + y);
        }
        using var compressed = new MemoryStream();
        // The zlib stream must be closed before the buffer is read, because closing writes its
        // last block and checksum; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // colour type: RGBA

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A 1 × 1 RGBA PNG (5 bytes of image data declared) whose IDAT holds <paramref name="inflatedBytes"/>
    /// of zeros, packed: a decompression bomb of well under a megabyte.
    /// </summary>
    public static byte[] Bomb(long inflatedBytes)
    {
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            // The last write is cut to what is left: 1.5 MiB is written as 1 MiB and then 0.5 MiB.
            // Zero or less writes nothing.
            for (long left = inflatedBytes; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 1);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 1);
        ihdr[8] = 8;
        ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        // The checksum covers type and data but the length counts data only, so the two are joined
        // after the length is written. An empty IEND takes 4 + 4 + 0 + 4 = 12 bytes.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(byte[] bytes)
    {
        // Bitwise CRC-32 as PNG uses it, starting from all ones and inverted at the end; a decoder
        // that checks it rejects a chunk with another value.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
