using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>The image server's answer to an upload: the stored picture's name ("image").</summary>
public sealed record UploadAnswer(string? Image)
{
    private const string ImageKey = "image";

    /// <summary>The picture as text without quotes; null when the answer names none (or JSON null).</summary>
    public static UploadAnswer Read(JsonObject answer) =>
        new(answer.TryGetPropertyValue(ImageKey, out var image) && image is not null ? JsonText.Print(image).Trim('"') : null);

    public JsonObject ToJson() => new() { [ImageKey] = Image };
}
