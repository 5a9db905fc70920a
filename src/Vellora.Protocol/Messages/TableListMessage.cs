using System.Globalization;
using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"tableList": the stakes offered in the lobby, in order; its data is the array itself.</summary>
public sealed record TableListMessage(IReadOnlyList<WireNumber> Stakes)
{
    /// <summary>Null when the data is no array; an entry that is not a number reads as 0.</summary>
    public static TableListMessage? Read(JsonNode? data)
    {
        if (data is not JsonArray list) return null;
        var stakes = new List<WireNumber>(list.Count);
        foreach (var item in list)
        {
            var text = JsonText.Print(item).Trim('"');
            stakes.Add(double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0d);
        }
        return new TableListMessage(stakes);
    }

    public JsonArray ToJson()
    {
        var list = new JsonArray();
        foreach (var s in Stakes) list.Add(s.ToNode());
        return list;
    }
}
