namespace Vellora.Server.Game;

/// <summary>Chance on the server: dice and the few fair choices a table makes.</summary>
public interface IGameRandom
{
    /// <summary>A die, 1 to 6.</summary>
    int RollDie();

    /// <summary>A whole number from 0 to <paramref name="maxExclusive"/> - 1.</summary>
    int Next(int maxExclusive);
}
