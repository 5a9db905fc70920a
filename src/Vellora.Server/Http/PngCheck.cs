using System.Buffers.Binary;
using StbImageSharp;
using Vellora.Protocol;

namespace Vellora.Server.Http;

/// <summary>Accepts a picture only when it is a PNG that really decodes and fits the size limits.</summary>
public static class PngCheck
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the bytes are acceptable, else the reason for the uploader.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes, int maxBytes, int maxSide)
    {
        if (bytes.Length == 0) return "The picture is empty.";
        if (bytes.Length > maxBytes) return $"The picture is larger than {maxBytes / 1024} KB.";
        // Signature, then the IHDR chunk: length 13, type "IHDR", width, height.
        if (bytes.Length < 33 || !bytes[..8].SequenceEqual(Signature)) return "Only PNG pictures can be uploaded.";
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes[12..16].SequenceEqual("IHDR"u8))
            return "The PNG picture is damaged.";
        var width = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        if (width == 0 || height == 0) return "The PNG picture is damaged.";
        if (width > maxSide || height > maxSide) return $"The picture is larger than {maxSide} pixels a side.";
        // The image data must inflate to the size the header declares before anything decodes it.
        if (PngGuard.Problem(bytes, maxSide) is { } guarded) return guarded;
        try
        {
            var image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (image.Width != width || image.Height != height) return "The PNG picture is damaged.";
        }
        catch (Exception)
        {
            // The decoder reports a broken stream with plain exceptions of several kinds.
            return "The PNG picture is damaged.";
        }
        return null;
    }
}
