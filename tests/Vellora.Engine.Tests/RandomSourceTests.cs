/*
 * Checks that seeded sources repeat their draws and that a scripted source plays back its given
 * values within the range asked for.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class RandomSourceTests
{
    [Fact]
    public void Seeded_sources_repeat_and_stay_in_range()
    {
        var a = SystemRandomSource.Seeded(42);
        var b = SystemRandomSource.Seeded(42);
        var drawsA = Enumerable.Range(0, 200).Select(_ => a.Range(0, 10)).ToArray();
        var drawsB = Enumerable.Range(0, 200).Select(_ => b.Range(0, 10)).ToArray();
        Assert.Equal(drawsA, drawsB);
        Assert.All(drawsA, d => Assert.InRange(d, 0, 9));
        // All ten values from 0 to 9 turn up, so neither end of the range is left out.
        Assert.Equal(10, drawsA.Distinct().Count());
    }

    [Fact]
    public void Scripted_source_hands_out_its_values_clamped_and_complains_when_empty()
    {
        // The upper bound is exclusive, so 12 becomes 9, and -3 becomes 0; a fourth draw finds
        // nothing left and throws.
        var r = new ScriptedRandomSource(4, 12, -3);
        Assert.Equal(4, r.Range(0, 10));
        Assert.Equal(9, r.Range(0, 10));
        Assert.Equal(0, r.Range(0, 10));
        Assert.Throws<InvalidOperationException>(() => r.Range(0, 10));
    }
}
