using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"joinPrivateTable": the code as the player typed it ("privateTableCode") and the colour they ask for.</summary>
public sealed record JoinPrivateTableRequest(string Code, int Colour)
{
    private const string CodeKey = "privateTableCode";

    public static JoinPrivateTableRequest Read(JsonObject data) => new(
        RequestText.Read(data, CodeKey),
        JRUtility.INT_ParseAndGetValue(data, QuickPlayRequest.ColourKey, 0));

    public JsonObject ToJson() => new() { [CodeKey] = Code, [QuickPlayRequest.ColourKey] = Colour };
}
