using System.Numerics;
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>The radial lens: smaller the farther from <see cref="center"/>, down to 0.7 at <see cref="divident"/> or more.</summary>
public sealed class CustomeFish : Behaviour
{
    public Node center = null!;
    public float divident = 128;
    public Node _rect = null!;

    protected override void Update()
    {
        if (center is null)
            return;
        Node rect = _rect ?? Node;
        rect.LocalScale = Vector3.One * Scale(Distance(rect, center), divident, 0.3f);
    }

    public static float Distance(Node a, Node b) => MathF.Round(Vector3.Distance(a.Position, b.Position), 2);

    /// <summary>1 − factor × min(d / divisor, 1); a zero (or unusable) divisor, or a negative ratio, means full size.</summary>
    public static float Scale(float d, float divisor, float factor)
    {
        if (divisor == 0 || !float.IsFinite(divisor))
            return 1;
        float t = d / divisor;
        if (!(t >= 0))
            return 1;
        return 1 - factor * Math.Min(t, 1);
    }
}
