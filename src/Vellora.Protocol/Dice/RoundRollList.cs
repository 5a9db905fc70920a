using System.Text.Json.Nodes;

namespace Vellora.Protocol.Dice;

/// <summary>"frl": the round's rolls so far, [[n, seat, cs, dv], …]; a client back at the table checks those it missed.</summary>
public static class RoundRollList
{
    public static JsonArray ToJson(IEnumerable<RolledDie> rolls)
    {
        var list = new JsonArray();
        foreach (var r in rolls) list.Add(new JsonArray(r.Number, r.Seat, r.ClientSeed, r.Die));
        return list;
    }

    /// <summary>The rolls a message carries; null when it carries none or an entry that does not read as a roll.</summary>
    public static IReadOnlyList<RolledDie>? Read(JsonObject data)
    {
        if (data[FairDiceKeys.RoundRolls] is not JsonArray list) return null;
        var rolls = new List<RolledDie>(list.Count);
        foreach (var entry in list)
        {
            if (entry is not JsonArray { Count: 4 } e
                || e[0] is not JsonValue n || !n.TryGetValue<long>(out var number)
                || e[1] is not JsonValue seat || !seat.TryGetValue<int>(out var s)
                || e[2] is not JsonValue cs || !cs.TryGetValue<string>(out var clientSeed)
                || e[3] is not JsonValue dv || !dv.TryGetValue<int>(out var die))
                return null;
            rolls.Add(new RolledDie(s, number, clientSeed, die));
        }
        return rolls;
    }
}
