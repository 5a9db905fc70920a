namespace Vellora.Engine;

/// <summary>
/// Hands out prepared values in order, for tests: whole numbers for <see cref="Range"/>
/// (clamped into the asked range) and fractions for <see cref="NextDouble"/>. Running out is a
/// test mistake and throws.
/// </summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    private readonly Queue<int> ints = new();
    private readonly Queue<double> doubles = new();

    public ScriptedRandomSource(params int[] ranges)
    {
        foreach (var v in ranges) ints.Enqueue(v);
    }

    public ScriptedRandomSource EnqueueRange(params int[] values)
    {
        foreach (var v in values) ints.Enqueue(v);
        return this;
    }

    public ScriptedRandomSource EnqueueDouble(params double[] values)
    {
        foreach (var v in values) doubles.Enqueue(v);
        return this;
    }

    public int RemainingRanges => ints.Count;

    public int Range(int min, int maxExclusive)
    {
        if (!ints.TryDequeue(out int v)) throw new InvalidOperationException("no scripted whole number left");
        return maxExclusive <= min ? min : Math.Clamp(v, min, maxExclusive - 1);
    }

    public double NextDouble()
    {
        if (!doubles.TryDequeue(out double v)) throw new InvalidOperationException("no scripted fraction left");
        return Math.Clamp(v, 0.0, Math.BitDecrement(1.0));
    }
}
