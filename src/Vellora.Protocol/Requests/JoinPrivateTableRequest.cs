using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"joinPrivateTable": the code as the player typed it ("privateTableCode") and the colour they ask for.</summary>
public sealed record JoinPrivateTableRequest(string Code, int Colour)
{
    public static JoinPrivateTableRequest Read(JsonObject data) => new(
        RequestText.Read(data, "privateTableCode"),
        JRUtility.INT_ParseAndGetValue(data, "kukariColor", 0));
}
