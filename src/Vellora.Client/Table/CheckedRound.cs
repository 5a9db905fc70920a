using System.Globalization;
using System.Text;
using Vellora.Protocol.Dice;

namespace Vellora.Client.Table;

/// <summary>A finished round's dice and the outcome of checking them.</summary>
public sealed record CheckedRound(string Commitment, string Seed, string RoundId, IReadOnlyList<RolledDie> Rolls, DiceVerdict Verdict)
{
    /// <summary>What the check was run on, so it can be run again.</summary>
    public RoundDiceFacts? Facts { get; init; }

    /// <summary>The humans' round seeds at the start; null when the round showed none.</summary>
    public IReadOnlyList<SeatSeed>? RoundSeeds { get; init; }

    /// <summary>The seat of the first turn, when this client saw the round start.</summary>
    public int? FirstSeat { get; init; }

    /// <summary>E of the round seeds shown; empty when none were.</summary>
    public string Entropy => RoundSeeds is { } s ? RoundSeedList.Entropy(s) : "";

    /// <summary>Each check with whether it passed, failed or did not run, as the screens list them.</summary>
    public string ChecksText() =>
        string.Join("\n", DiceChecks.InOrder.Select(c => DiceChecks.Name(c) + ": " + Verdict.StateOf(c)));

    /// <summary>The round as text anyone can check: the scheme, the seed, the commitment and one line per roll.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Vellora dice check");
        sb.AppendLine("die(n, cs) = first v < 4294967292 of v = big-endian uint of the first 4 bytes of");
        sb.AppendLine("  HMAC-SHA256(key = seed bytes, message = UTF-8 of fr:n:cs:k), k = 0, 1, 2 ...; die = v mod 6 + 1");
        sb.AppendLine("E = lowercase hex SHA-256 of UTF-8 of each rs + \"\\n\" in seat order (rsl); bots roll with cs = E");
        sb.AppendLine("first seat = seats[first v < 2^32 - (2^32 mod m) of HMAC-SHA256(seed, fr:first:E:k) mod m], m paying seats in seat order");
        sb.AppendLine("fr (round) = " + RoundId);
        sb.AppendLine("fh (commitment, SHA-256 of seed) = " + Commitment);
        sb.AppendLine("fs (seed) = " + Seed);
        sb.AppendLine("rsl (round seeds) = " + (RoundSeeds is { } seeds ? string.Join(" ", seeds.Select(x => $"[{x.Seat},{x.Seed}]")) : "not shown"));
        sb.AppendLine("E = " + Entropy);
        sb.AppendLine("first seat = " + (FirstSeat is { } f ? f.ToString(CultureInfo.InvariantCulture) : "not seen"));
        sb.AppendLine("result = " + (Verdict.Verified ? "Dice verified" : Verdict.Problem));
        foreach (var c in DiceChecks.InOrder) sb.AppendLine("check " + DiceChecks.Name(c) + " = " + Verdict.StateOf(c));
        sb.AppendLine("seat\tn\tcs\tdie");
        foreach (var r in Rolls)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{r.Seat}\t{r.Number}\t{r.ClientSeed}\t{r.Die}"));
        return sb.ToString();
    }
}
