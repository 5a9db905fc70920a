namespace Vellora.Engine;

/// <summary>Where chances come from; injectable so tests can fix them.</summary>
public interface IRandomSource
{
    /// <summary>A uniform whole number from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A uniform number in [0, 1).</summary>
    double NextDouble();
}
