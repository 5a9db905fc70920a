/*
 * Produces a complete PNG in memory: the signature, then an IHDR, a single IDAT and an empty IEND
 * chunk. Encode lays out the header and compresses the rows, while WriteChunk frames each part
 * with its length and a CRC-32 computed from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>Writes a picture with pixels as an 8-bit RGBA PNG file.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Sprite picture)
    {
        byte[] pixels = picture.Pixels ?? throw new ArgumentException("the picture has no pixels", nameof(picture));
        int width = picture.Width, height = picture.Height;

        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay zero, which selects the standard compression and filter
        // methods and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, because disposal flushes the
            // final block and checksum; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // Every row needs its own filter byte in front, so a row takes stride + 1
                    // bytes before compression.
                    z.WriteByte(0); // no filter
                    z.Write(pixels, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, whereas the checksum covers type and data; PNG stores both
    /// numbers big-endian.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // Feeding the first result into the second call checksums both arrays as one run; the
        // starting value and final inversion belong outside Crc for that reason.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is what eight single-bit steps of the reflected CRC-32 polynomial make of byte n,
    /// letting Crc handle a whole byte per lookup.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
