using System.Text.Json.Nodes;

namespace Vellora.Protocol.Messages;

/// <summary>"RTS": a round starts in "rts" seconds (the fair dice add their commitment).</summary>
public sealed record RoundTimerMessage(double Seconds)
{
    private const string SecondsKey = "rts";

    public static RoundTimerMessage Read(JsonObject data) => new(JRUtility.DOUBLE_ParseAndGetValue(data, SecondsKey, 0));

    public JsonObject ToJson() => new() { [SecondsKey] = Seconds };
}
