/*
 * Draws from the platform's cryptographic generator and keeps no state of its own.
 */
using System.Security.Cryptography;

namespace Vellora.Server.Game;

/// <summary>Seeds and choices nobody can predict.</summary>
public sealed class CryptoGameRandom : IGameRandom
{
    public void FillSeed(Span<byte> seed) => RandomNumberGenerator.Fill(seed);

    /// <summary>
    /// Throws when the bound is below 1.
    /// </summary>
    public int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
}
