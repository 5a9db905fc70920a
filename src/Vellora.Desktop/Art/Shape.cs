/*
 * Builds 2-D geometry out of distance functions, each paired with a bounding box. The static
 * factories make basic forms in pixel coordinates with y pointing down; Star and Heart only
 * compute points and hand them to Polygon, and Rect is a RoundRect with no radius. The instance
 * methods leave their operands alone and return a new shape whose function calls the earlier ones,
 * so a long chain costs more for each sampled point. An operation has to change function and box
 * together, because a box that is too small would break the promise that nothing lies outside it.
 */
namespace Vellora.Desktop.Art;

/// <summary>
/// A 2-D shape as a signed distance field in pixels (negative inside) plus the box outside which
/// it is surely empty. Shapes compose, so art is described as geometry and anti-aliased exactly.
/// </summary>
public sealed class Shape
{
    private readonly Func<float, float, float> _distance;

    public Shape(Func<float, float, float> distance, float x0, float y0, float x1, float y1)
    {
        _distance = distance;
        X0 = x0; Y0 = y0; X1 = x1; Y1 = y1;
    }

    public float X0 { get; }
    public float Y0 { get; }
    public float X1 { get; }
    public float Y1 { get; }

    public float Distance(float x, float y) => _distance(x, y);

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    /// <summary>
    /// The distance is an estimate: k is 1 on the outline, and k - 1 is scaled by the shorter
    /// radius. With radii 20 and 10, a point 20 pixels beyond the end of the long axis gets (2 - 1)
    /// * 10 = 10. Soft edges therefore spread wider along the long axis, while the outline itself
    /// stays right.
    /// </summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        new((x, y) =>
        {
            var nx = (x - cx) / rx; var ny = (y - cy) / ry;
            var k = MathF.Sqrt(nx * nx + ny * ny);
            return (k - 1f) * MathF.Min(rx, ry);
        }, cx - rx, cy - ry, cx + rx, cy + ry);

    public static Shape RoundRect(float x, float y, float w, float h, float r)
    {
        // The radius is capped at half the shorter side, so the inner half extents hx and hy
        // cannot go negative through it. For a 10 by 4 box with r = 3, r becomes 2, hx 3 and hy 0;
        // a point on the right edge then gives qx = 2 and a distance of 2 - 2 = 0.
        r = MathF.Min(r, MathF.Min(w, h) / 2f);
        float cx = x + w / 2f, cy = y + h / 2f, hx = w / 2f - r, hy = h / 2f - r;
        return new((px, py) =>
        {
            var qx = MathF.Abs(px - cx) - hx; var qy = MathF.Abs(py - cy) - hy;
            var ox = MathF.Max(qx, 0f); var oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }, x, y, x + w, y + h);
    }

    public static Shape Rect(float x, float y, float w, float h) => RoundRect(x, y, w, h, 0f);

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params (float X, float Y)[] pts)
    {
        // The copy keeps the shape fixed if the caller later changes the array. At least one point
        // is needed, as Min throws on an empty array.
        var p = pts.ToArray();
        float x0 = p.Min(q => q.X), y0 = p.Min(q => q.Y), x1 = p.Max(q => q.X), y1 = p.Max(q => q.Y);
        return new((x, y) =>
        {
            var d = float.MaxValue; var inside = false;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            {
                float ex = p[i].X - p[j].X, ey = p[i].Y - p[j].Y;
                float wx = x - p[j].X, wy = y - p[j].Y;
                // Projects the point onto the edge from j to i, clamped to its ends. Neighbouring
                // points must differ, because an edge of zero length would divide 0 by 0.
                var t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
                float dx = wx - ex * t, dy = wy - ey * t;
                d = MathF.Min(d, dx * dx + dy * dy);
                // Even-odd test: each edge crossed by a ray to the right flips the flag. Comparing
                // with > on both ends counts a shared corner once and skips level edges, which
                // also keeps the division from meeting a zero.
                if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                    inside = !inside;
            }
            var dist = MathF.Sqrt(d);
            return inside ? -dist : dist;
        }, x0, y0, x1, y1);
    }

    /// <summary>A regular star with <paramref name="points"/> tips, first tip straight up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float turnDegrees = 0f)
    {
        var pts = new (float, float)[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            var a = (turnDegrees - 90f + i * 180f / points) * MathF.PI / 180f;
            // Even steps are tips and odd ones are notches; with 5 points the step is 36 degrees,
            // starting at -90, which is up.
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A thick line with round caps.</summary>
    public static Shape Segment(float ax, float ay, float bx, float by, float width)
    {
        var hw = width / 2f;
        return new((x, y) =>
        {
            float ex = bx - ax, ey = by - ay, wx = x - ax, wy = y - ay;
            var len2 = ex * ex + ey * ey;
            // Equal end points leave no direction to project on, so t stays 0 and the shape
            // becomes a round dot.
            var t = len2 <= 0 ? 0 : Math.Clamp((wx * ex + wy * ey) / len2, 0f, 1f);
            float dx = wx - ex * t, dy = wy - ey * t;
            return MathF.Sqrt(dx * dx + dy * dy) - hw;
        }, MathF.Min(ax, bx) - hw, MathF.Min(ay, by) - hw, MathF.Max(ax, bx) + hw, MathF.Max(ay, by) + hw);
    }

    /// <summary>A heart centred at (cx, cy) about <paramref name="size"/> wide.</summary>
    public static Shape Heart(float cx, float cy, float size)
    {
        var s = size / 2f;
        var pts = new (float, float)[64];
        for (var i = 0; i < pts.Length; i++)
        {
            var t = i * MathF.PI * 2f / pts.Length;
            var hx = 16f * MathF.Pow(MathF.Sin(t), 3);
            // The curve has y pointing up and runs from -17 at the tip to about 12 at the lobes.
            // Adding 2 below roughly centres it, and subtracting from cy turns it upright on the
            // picture.
            var hy = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i] = (cx + hx / 17f * s, cy - (hy + 2f) / 17f * s);
        }
        return Polygon(pts);
    }

    public Shape Union(Shape o) => new((x, y) => MathF.Min(Distance(x, y), o.Distance(x, y)),
        MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    /// <summary>
    /// The larger distance wins, so a point must be inside both. If the boxes do not meet, the
    /// resulting box is inverted, with X0 &gt; X1 or Y0 &gt; Y1.
    /// </summary>
    public Shape Intersect(Shape o) => new((x, y) => MathF.Max(Distance(x, y), o.Distance(x, y)),
        MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    /// <summary>
    /// Negating the distance swaps the inside and outside of o. Cutting cannot add area, so the box
    /// stays as it was.
    /// </summary>
    public Shape Subtract(Shape o) => new((x, y) => MathF.Max(Distance(x, y), -o.Distance(x, y)), X0, Y0, X1, Y1);

    /// <summary>Grows (positive) or shrinks the shape by <paramref name="by"/> pixels.</summary>
    public Shape Grow(float by) => new((x, y) => Distance(x, y) - by, X0 - by, Y0 - by, X1 + by, Y1 + by);

    /// <summary>The band of width <paramref name="width"/> centred on the outline.</summary>
    public Shape Outline(float width) => new((x, y) => MathF.Abs(Distance(x, y)) - width / 2f,
        X0 - width, Y0 - width, X1 + width, Y1 + width);

    /// <summary>
    /// The point is shifted back by (dx, dy) before sampling, while the box moves forward.
    /// </summary>
    public Shape Move(float dx, float dy) => new((x, y) => Distance(x - dx, y - dy), X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);

    /// <summary>Rotates about (cx, cy) by degrees clockwise on the picture (y points down).</summary>
    public Shape Rotate(float cx, float cy, float degrees)
    {
        // Turning the four corners gives an upright box around the rotated one, often looser than
        // the shape needs.
        var a = degrees * MathF.PI / 180f; float c = MathF.Cos(a), s = MathF.Sin(a);
        float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
        foreach (var (px, py) in new[] { (X0, Y0), (X1, Y0), (X0, Y1), (X1, Y1) })
        {
            float dx = px - cx, dy = py - cy;
            float rx = cx + dx * c - dy * s, ry = cy + dx * s + dy * c;
            bx0 = MathF.Min(bx0, rx); by0 = MathF.Min(by0, ry); bx1 = MathF.Max(bx1, rx); by1 = MathF.Max(by1, ry);
        }
        return new((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            // Samples with the inverse turn, hence the opposite signs on s compared with the
            // corners above.
            return Distance(cx + dx * c + dy * s, cy - dx * s + dy * c);
        }, bx0, by0, bx1, by1);
    }
}
