using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"CBV": the seats "s" that paid boot "bv" into the pot of round "qId".</summary>
public sealed record BootCollectedMessage(IReadOnlyList<int> Seats, string RoundId, WireNumber Boot)
{
    private const string SeatsKey = "s";
    private const string RoundIdKey = "qId";
    private const string BootKey = "bv";

    /// <summary>"s" that is no array reads as no seats; a JSON null seat as seat 0.</summary>
    public static BootCollectedMessage Read(JsonObject data) => new(
        JRUtility.INT_ElementValues(JRUtility.JSONObjectArr_ParseAndGetValue(data, SeatsKey), 0),
        JRUtility.STRING_ParseAndGetValue(data, RoundIdKey, ""),
        WireNumber.Read(data, BootKey, 0));

    public JsonObject ToJson() => new()
    {
        [SeatsKey] = PlayerMessage.IntArray(Seats),
        [RoundIdKey] = RoundId,
        [BootKey] = Boot.ToNode(),
    };
}
