namespace Vellora.Server.Game;

/// <summary>Chance on the server: the seeds the dice come from and the few fair choices a table makes.</summary>
public interface IGameRandom
{
    /// <summary>Fills a round's secret seed.</summary>
    void FillSeed(Span<byte> seed);

    /// <summary>A whole number from 0 to <paramref name="maxExclusive"/> - 1.</summary>
    int Next(int maxExclusive);
}
