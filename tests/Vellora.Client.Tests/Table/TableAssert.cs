/*
 * Fails a test when two positions lie farther apart than the tolerance, half a unit by default,
 * and leaves Z out of the distance.
 */
using System.Numerics;

namespace Vellora.Client.Tests.Table;

/// <summary>Positions compared on the canvas plane.</summary>
public static class TableAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.5f)
    {
        var d = Vector2.Distance(new Vector2(expected.X, expected.Y), new Vector2(actual.X, actual.Y));
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} ({d:0.##} apart)");
    }
}
