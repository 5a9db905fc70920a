/*
 * Draws numbers from a wrapped System.Random, locking around each draw only when the generator is
 * a seeded one.
 */
namespace Vellora.Engine;

/// <summary>Chances from <see cref="System.Random"/>: the shared generator, or a seeded one.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    public static readonly SystemRandomSource Instance = new(Random.Shared);

    private readonly Random random;
    /// <summary>
    /// Null for Random.Shared, which is thread-safe by itself; a seeded Random is not, so its draws
    /// take this lock.
    /// </summary>
    private readonly object? gate;

    private SystemRandomSource(Random random, object? gate = null)
    {
        this.random = random;
        this.gate = gate;
    }

    /// <summary>A repeatable sequence for a given seed.</summary>
    public static SystemRandomSource Seeded(int seed) => new(new Random(seed), new object());

    public int Range(int min, int maxExclusive)
    {
        // Range(5, 3) gives 5, where Random.Next would throw; nothing is drawn, so a seeded
        // sequence does not advance.
        if (maxExclusive <= min) return min;
        if (gate is null) return random.Next(min, maxExclusive);
        lock (gate) return random.Next(min, maxExclusive);
    }

    public double NextDouble()
    {
        if (gate is null) return random.NextDouble();
        lock (gate) return random.NextDouble();
    }
}
