using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"selectTableAndJoin": a seat at any public table; "kukariColor" is the colour the player asks for.</summary>
public sealed record QuickPlayRequest(int Colour)
{
    public static QuickPlayRequest Read(JsonObject data) => new(JRUtility.INT_ParseAndGetValue(data, "kukariColor", 0));
}
