/*
 * Checks the GS helpers for hit tests, Bezier curves, node placement and shuffling against results
 * worked out by hand. The curve tests share the control points P0 to P3, and the shuffle draws
 * from a scripted random source so that its order is predictable.
 */
using System.Numerics;
using Vellora.Client.Session;
using Vellora.Engine;

namespace Vellora.Client.Tests.Helpers;

public class GeometryHelpersTests
{
    private static readonly Vector3 P0 = new(0, 0, 0);
    private static readonly Vector3 P1 = new(10, 40, 0);
    private static readonly Vector3 P2 = new(30, 40, 8);
    private static readonly Vector3 P3 = new(40, 0, 16);

    [Fact]
    public void IsPointInRTIsIdentityNotGeometry()
    {
        // Two nodes with the same name tell identity from equality by name. Two nulls do not count
        // as a match either.
        var cell = new Node("cell");
        var twin = new Node("cell");
        Assert.True(GS.IsPointInRT(cell, cell));
        Assert.False(GS.IsPointInRT(cell, twin));
        Assert.False(GS.IsPointInRT(null, cell));
        Assert.False(GS.IsPointInRT(null, null));
    }

    /// <summary>
    /// The first three rows have a wrong number of points, five included, and the last two have no
    /// usable segment count. All give an empty list instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(5, 4)]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(4, -3)]
    public void AddCurveNeedsFourPointsAndASegment(int pointCount, int segments)
    {
        var points = Enumerable.Range(0, pointCount).Select(i => new Vector3(i, i, i)).ToList();
        Assert.Empty(GS.AddCurve(points, segments));
    }

    [Fact]
    public void AddCurveRunsFromTheFirstToTheLastControlPoint()
    {
        // The second argument is the number of points returned, not of gaps between them: 2 gives
        // just the two ends, and 1 only the start.
        Assert.Equal([P0, P3], GS.AddCurve([P0, P1, P2, P3], 2));
        Assert.Equal([P0], GS.AddCurve([P0, P1, P2, P3], 1));

        var five = GS.AddCurve([P0, P1, P2, P3], 5);
        Assert.Equal(5, five.Count);
        Assert.Equal(P0, five[0]);
        // Index 2 of five points is t = 2/4 = 0.5, where the weights are 1/8, 3/8, 3/8 and 1/8: x
        // = 3.75 + 11.25 + 5 = 20.
        Assert.Equal(new Vector3(20, 30, 5), five[2]);
        Assert.Equal(P3, five[4]);
    }

    /// <summary>
    /// At t = 0.25 the weights are 27, 27, 9 and 1 over 64, so x = (270 + 270 + 40) / 64 = 9.0625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 9.0625f, 22.5f, 1.375f)]
    [InlineData(0.5f, 20f, 30f, 5f)]
    [InlineData(1f, 40f, 0f, 16f)]
    public void BezierPointWeighsTheFourControlPoints(float t, float x, float y, float z)
    {
        var p = GS.CalculateBezierPoint(t, P0, P1, P2, P3);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void CopyRectPlacementTakesAnchorsPositionAndSizeOnly()
    {
        // Pivot, rotation and scale differ from the target's, so copying one of them by mistake
        // would show.
        var reference = new Node("ref")
        {
            AnchorMin = new Vector2(0, 0.25f),
            AnchorMax = new Vector2(1, 0.75f),
            LocalPosition = new Vector3(12, -34, 5),
            Size = new Vector2(-20, 64),
            Pivot = new Vector2(0, 1),
            LocalEulerAngles = new Vector3(0, 0, 45),
            LocalScale = new Vector3(2, 2, 2),
        };
        var target = new Node("obj") { LocalPosition = new Vector3(1, 1, 7), LocalScale = new Vector3(0.5f, 0.5f, 1) };

        GS.CopyRectPlacement(target, reference);

        Assert.Equal(reference.AnchorMin, target.AnchorMin);
        Assert.Equal(reference.AnchorMax, target.AnchorMax);
        // X and Y come from the reference, but the target keeps its own depth of 7.
        Assert.Equal(new Vector3(12, -34, 7), target.LocalPosition);
        Assert.Equal(reference.Size, target.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), target.Pivot);
        Assert.Equal(Vector3.Zero, target.LocalEulerAngles);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), target.LocalScale);
    }

    /// <summary>
    /// Place i swaps with i + floor(draw * (4 - i)). In the first row 0.0 leaves a, 0.99 swaps b
    /// with d, and 0.5 swaps c with b, giving adbc. Draws just below 1 must pick the last place
    /// without running past the end.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.99, 0.5, 0.3 }, "adbc")]
    [InlineData(new[] { 0.9999999999999999, 0.9999999999999999, 0.9999999999999999, 0.9999999999999999 }, "dabc")]
    [InlineData(new[] { 0.0, 0.0, 0.0, 0.0 }, "abcd")]
    public void ShuffleSwapsEachPlaceWithADrawnLaterPlace(double[] draws, string expected)
    {
        char[] letters = ['a', 'b', 'c', 'd'];
        GS.ShuffleArray(letters, new ScriptedRandomSource().EnqueueDouble(draws));
        Assert.Equal(expected, new string(letters));
    }
}
