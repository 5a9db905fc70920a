using Vellora.Server.Game;

namespace Vellora.Server.Tests.Game.Fakes;

/// <summary>Dice from a script (then 1s); every other choice is the first option.</summary>
public sealed class ScriptedRandom(params int[] dice) : IGameRandom
{
    private readonly Queue<int> _dice = new(dice);
    private readonly Lock _gate = new();

    public void Enqueue(params int[] values)
    {
        lock (_gate) foreach (var v in values) _dice.Enqueue(v);
    }

    public int RollDie()
    {
        lock (_gate) return _dice.Count > 0 ? _dice.Dequeue() : 1;
    }

    public int Next(int maxExclusive) => 0;
}
