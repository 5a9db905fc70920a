using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Protocol.Dice;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>
/// What this client saw of a round's dice: the commitment and round id from the countdown or a
/// snapshot, and every roll announced while the round was open; at the result the revealed seed
/// is checked against both. A server that sends no commitment is not checked (there is no verdict).
/// One per client: <see cref="Current"/>.
/// </summary>
public sealed class FairDiceRecord
{
    private readonly List<RolledDie> _rolls = [];
    private bool _unnumbered;
    private int _turnSeat = -1;

    public static FairDiceRecord Current => ClientScope.Current!.Shared<FairDiceRecord>();

    /// <summary>The open round's commitment; empty when none was shown.</summary>
    public string Commitment { get; private set; } = "";

    public string RoundId { get; private set; } = "";

    public IReadOnlyList<RolledDie> Rolls => _rolls;

    /// <summary>The last round checked, kept until the next result.</summary>
    public CheckedRound? Last { get; private set; }

    /// <summary>"RTS": a new round and its commitment.</summary>
    public void RoundStarts(JsonObject data)
    {
        _rolls.Clear();
        _unnumbered = false;
        _turnSeat = -1;
        Commitment = Text(data, FairDiceKeys.Commitment);
        RoundId = Text(data, FairDiceKeys.RoundId);
    }

    /// <summary>"GT": the same round goes on with what was seen of it; another round starts afresh.</summary>
    public void Snapshot(JsonObject data)
    {
        var commitment = Text(data, FairDiceKeys.Commitment);
        var roundId = Text(data, FairDiceKeys.RoundId);
        if (commitment != Commitment || roundId != RoundId) RoundStarts(data);
        _turnSeat = TableMessage.ReadTurnSeat(data, _turnSeat);
    }

    /// <summary>"UTS": the seat whose rolls follow.</summary>
    public void TurnStarts(int seat) => _turnSeat = seat;

    /// <summary>"RD": one roll; a roll sent again (to a roller who was away) is kept once.</summary>
    public void Rolled(JsonObject data, int die)
    {
        if (Commitment.Length == 0) return;
        if (!JRUtility.INT_TryParseValue(data, FairDiceKeys.RollNumber, out var n))
        {
            _unnumbered = true;
            return;
        }
        var roll = new RolledDie(_turnSeat, n, Text(data, FairDiceKeys.ClientSeed), die);
        if (_rolls.Any(r => r == roll)) return;
        _rolls.Add(roll);
    }

    /// <summary>"userWinner": checks the round and keeps the outcome in <see cref="Last"/>; null when the round showed no commitment.</summary>
    public CheckedRound? RoundEnds(JsonObject data)
    {
        if (Commitment.Length == 0)
        {
            Last = null;
            return null;
        }
        var seed = Text(data, FairDiceKeys.Seed);
        var roundId = Text(data, FairDiceKeys.RoundId);
        var rolls = _rolls.OrderBy(r => r.Number).ToList();
        DiceVerdict verdict;
        if (roundId != RoundId)
            verdict = new DiceVerdict(false, "The result names another round than the one whose commitment was shown.", null, 0);
        else if (_unnumbered)
            verdict = new DiceVerdict(false, "A roll came without its number, so it cannot be checked.", null, 0);
        else
            verdict = RoundDiceCheck.Check(Commitment, seed, RoundId, rolls);
        Last = new CheckedRound(Commitment, seed, RoundId, rolls, verdict);
        Commitment = "";
        RoundId = "";
        _rolls.Clear();
        return Last;
    }

    private static string Text(JsonObject data, string key) =>
        data[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text : "";
}
