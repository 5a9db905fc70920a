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

    public RolledDie Roll(int seat, string clientSeed)
    {
        var cs = FairDice.CleanClientSeed(clientSeed);
        var roll = new RolledDie(seat, NextRoll, cs, FairDice.Die(_seed, RoundId, NextRoll, cs));
        NextRoll++;
        Last = roll;
        return roll;
    }
}
