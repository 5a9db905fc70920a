using System.Globalization;
using System.Text;
using Vellora.Protocol.Dice;

namespace Vellora.Client.Table;

/// <summary>A finished round's dice and the outcome of checking them.</summary>
public sealed record CheckedRound(string Commitment, string Seed, string RoundId, IReadOnlyList<RolledDie> Rolls, DiceVerdict Verdict)
{
    /// <summary>The round as text anyone can check: the scheme, the seed, the commitment and one line per roll.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Vellora dice check");
        sb.AppendLine("die(n, cs) = first v < 4294967292 of v = big-endian uint of the first 4 bytes of");
        sb.AppendLine("  HMAC-SHA256(key = seed bytes, message = UTF-8 of fr:n:cs:k), k = 0, 1, 2 ...; die = v mod 6 + 1");
        sb.AppendLine("fr (round) = " + RoundId);
        sb.AppendLine("fh (commitment, SHA-256 of seed) = " + Commitment);
        sb.AppendLine("fs (seed) = " + Seed);
        sb.AppendLine("result = " + (Verdict.Verified ? "Dice verified" : Verdict.Problem));
        sb.AppendLine("seat\tn\tcs\tdie");
        foreach (var r in Rolls)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{r.Seat}\t{r.Number}\t{r.ClientSeed}\t{r.Die}"));
        return sb.ToString();
    }
}
