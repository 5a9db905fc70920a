using System.Security.Cryptography;

namespace Vellora.Server.Game;

/// <summary>Dice nobody can predict from earlier rolls.</summary>
public sealed class CryptoGameRandom : IGameRandom
{
    public int RollDie() => RandomNumberGenerator.GetInt32(1, 7);

    public int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
}
