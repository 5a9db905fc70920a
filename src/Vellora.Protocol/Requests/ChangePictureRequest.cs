using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"changeProfile": a built-in avatar number or the name of an uploaded picture.</summary>
public sealed record ChangePictureRequest(string Picture)
{
    private const string PictureKey = "pp";

    public static ChangePictureRequest Read(JsonObject data) => new(RequestText.Read(data, PictureKey));

    public JsonObject ToJson() => new() { [PictureKey] = Picture };
}
