using Vellora.Protocol.Dice;

namespace Vellora.Server.Game;

/// <summary>
/// The dice of one round: a secret seed drawn when the countdown starts, whose commitment the
/// players see before the first roll and which is revealed when the round ends. Every die of the
/// round comes from <see cref="FairDice.Die"/>; roll numbers count every roll from 0. Used from the
/// table's loop only.
/// </summary>
internal sealed class RoundDice
{
    private readonly byte[] _seed;

    public RoundDice(string roundId, byte[] seed)
    {
        if (seed.Length != FairDice.SeedBytes) throw new ArgumentException("a round seed has 32 bytes", nameof(seed));
        RoundId = roundId;
        _seed = seed;
        Commitment = FairDice.Commitment(seed);
    }

    /// <summary>A round id and a seed from the table's source of chance.</summary>
    public static RoundDice Draw(IGameRandom random)
    {
        var seed = new byte[FairDice.SeedBytes];
        random.FillSeed(seed);
        return new RoundDice(Guid.NewGuid().ToString("N"), seed);
    }

    public string RoundId { get; }
    public string Commitment { get; }

    /// <summary>The number the next roll will have.</summary>
    public long NextRoll { get; private set; }

    /// <summary>The last roll made, for a roller who is owed it again; null before the first.</summary>
    public RolledDie? Last { get; private set; }

    /// <summary>The seed, for the result only: revealing it earlier would let players foresee the dice.</summary>
    public string RevealSeed() => FairDice.SeedText(_seed);

    /// <summary>The seed's bytes; the table never sends them before the result.</summary>
    internal ReadOnlySpan<byte> Seed => _seed;

    // The seed as this round's records keep it: sealed once (a fresh nonce), then the same in every record of the round.
    private string? _sealed;

    /// <summary>The dice as a record keeps them: the seed goes along (the rolls to come depend on it), sealed for this table and round.</summary>
    public DiceRecord ToRecord(string tableId, SeedSeal seal) => new()
    {
        RoundId = RoundId,
        SealedSeed = _sealed ??= seal.Seal(_seed, tableId, RoundId),
        NextRoll = NextRoll,
        Last = Last is { } l ? new RollRecord { Seat = l.Seat, Number = l.Number, ClientSeed = l.ClientSeed, Die = l.Die } : null,
    };

    /// <summary>The dice where a record left them: the same seed and roll count, so every later roll is the one it would have been.</summary>
    public static RoundDice FromRecord(DiceRecord r, string tableId, SeedSeal seal)
    {
        if (!seal.TryOpen(r.SealedSeed, tableId, r.RoundId, out var seed))
            throw new FormatException("the stored round seed does not open: altered, or sealed under another key or for another table or round");
        if (r.NextRoll < 0) throw new FormatException("the stored roll count is negative");
        return new RoundDice(r.RoundId, seed)
        {
            _sealed = r.SealedSeed,
            NextRoll = r.NextRoll,
            Last = r.Last is { } l ? new RolledDie(l.Seat, l.Number, l.ClientSeed, l.Die) : null,
        };
    }

    public RolledDie Roll(int seat, string clientSeed)
    {
        var cs = FairDice.CleanClientSeed(clientSeed);
        var roll = new RolledDie(seat, NextRoll, cs, FairDice.Die(_seed, RoundId, NextRoll, cs));
        NextRoll++;
        Last = roll;
        return roll;
    }
}
