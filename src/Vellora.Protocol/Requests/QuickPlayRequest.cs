using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"selectTableAndJoin": a seat at any public table; "kukariColor" is the colour the player asks for.</summary>
public sealed record QuickPlayRequest(int Colour)
{
    /// <summary>The colour asked for, in this and the private-table requests.</summary>
    public const string ColourKey = "kukariColor";

    public static QuickPlayRequest Read(JsonObject data) => new(JRUtility.INT_ParseAndGetValue(data, ColourKey, 0));

    public JsonObject ToJson() => new() { [ColourKey] = Colour };
}
