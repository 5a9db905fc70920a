using System.Text.Json.Nodes;

namespace Vellora.Protocol.Requests;

/// <summary>"playComputer": a practice table against bots with "ms" seats, 2 to 4; any other value is refused.</summary>
public sealed record PlayComputerRequest(int Seats)
{
    public const string SeatsKey = "ms";
    public const int FewestSeats = 2;
    public const int MostSeats = 4;

    public bool IsValid => Seats is >= FewestSeats and <= MostSeats;

    public static PlayComputerRequest Read(JsonObject data)
    {
        var field = IntField.Read(data, SeatsKey);
        return new(field.Readable ? field.Value : 0);
    }

    public JsonObject ToData() => new() { [SeatsKey] = Seats };
}
