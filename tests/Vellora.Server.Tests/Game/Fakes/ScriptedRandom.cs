using Vellora.Server.Game;

namespace Vellora.Server.Tests.Game.Fakes;

/// <summary>
/// Round seeds that differ from round to round, every other choice the first option, and the
/// dice a test wants its players to roll (then 1s). The table still takes every die from the
/// round's seed; <see cref="TableHarness"/> picks each roller's seed so the die comes out as wanted.
/// </summary>
public sealed class ScriptedRandom(params int[] dice) : IGameRandom
{
    private readonly Queue<int> _dice = new(dice);
    private readonly Lock _gate = new();
    private int _seeds;

    public void Enqueue(params int[] values)
    {
        lock (_gate) foreach (var v in values) _dice.Enqueue(v);
    }

    /// <summary>The die the next human roll should show.</summary>
    public int NextWantedDie()
    {
        lock (_gate) return _dice.Count > 0 ? _dice.Dequeue() : 1;
    }

    public void FillSeed(Span<byte> seed)
    {
        var n = Interlocked.Increment(ref _seeds);
        for (var i = 0; i < seed.Length; i++) seed[i] = (byte)(n * 31 + i);
    }

    public int Next(int maxExclusive) => 0;
}
