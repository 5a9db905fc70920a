/*
 * Resizes a node every frame by its horizontal distance from the world origin, with Scale doing
 * the arithmetic without any state.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>A horizontal lens: full size at world x 0, <see cref="downScale"/> at <see cref="widthLimit"/> or farther.</summary>
public sealed class FishEyeView : Behaviour
{
    public Node myWidget = null!;
    public float downScale = 0.6f;
    public float widthLimit = 70;
    public float dist;

    protected override void Update()
    {
        Node widget = myWidget ?? Node;
        dist = Math.Min(Math.Abs(widget.Position.X), widthLimit);
        widget.LocalScale = Vector3.One * Scale(dist, widthLimit, downScale);
    }

    public static float Scale(float distance, float limit, float downScale)
    {
        // Written as a negation so that NaN is caught along with zero and negative limits.
        if (!(limit > 0))
            return 1;
        // With the default settings, a distance of 35 gives t = 0.5 and a scale of 0.8.
        float t = Math.Clamp(distance / limit, 0, 1);
        return 1 + (downScale - 1) * t;
    }
}
