namespace Vellora.Engine;

/// <summary>Tweens started from a node: <c>node.MoveTo(p, 0.3).SetEase(Ease.OutBack).OnComplete(...)</c>.</summary>
public static class NodeTweens
{
    /// <summary>Moves the world position to the target.</summary>
    public static Tween MoveTo(this Node node, Vector3 target, double seconds = Tween.DefaultDuration) =>
        Tween.Vector(node, TweenKind.Move, target, seconds);

    /// <summary>Moves the world position to the target (keeping the depth).</summary>
    public static Tween MoveTo(this Node node, Vector2 target, double seconds = Tween.DefaultDuration) =>
        Tween.Vector(node, TweenKind.Move, new Vector3(target, node.Position.Z), seconds);

    /// <summary>Moves the anchored (local) position to the target.</summary>
    public static Tween MoveLocalTo(this Node node, Vector3 target, double seconds = Tween.DefaultDuration) =>
        Tween.Vector(node, TweenKind.MoveLocal, target, seconds);

    public static Tween MoveLocalTo(this Node node, Vector2 target, double seconds = Tween.DefaultDuration) =>
        Tween.Vector(node, TweenKind.MoveLocal, new Vector3(target, node.LocalPosition.Z), seconds);

    /// <summary>Moves only the world x.</summary>
    public static Tween MoveXTo(this Node node, float x, double seconds = Tween.DefaultDuration) =>
        Tween.Scalar(node, TweenKind.MoveX, x, seconds);

    /// <summary>Moves only the world y.</summary>
    public static Tween MoveYTo(this Node node, float y, double seconds = Tween.DefaultDuration) =>
        Tween.Scalar(node, TweenKind.MoveY, y, seconds);

    /// <summary>Moves only the anchored x.</summary>
    public static Tween MoveLocalX(this Node node, float x, double seconds = Tween.DefaultDuration) =>
        Tween.Scalar(node, TweenKind.MoveLocalX, x, seconds);

    /// <summary>Moves only the anchored y.</summary>
    public static Tween MoveLocalY(this Node node, float y, double seconds = Tween.DefaultDuration) =>
        Tween.Scalar(node, TweenKind.MoveLocalY, y, seconds);

    /// <summary>Moves from the current world position through the points in order, at an even speed.</summary>
    public static Tween MovePath(this Node node, IReadOnlyList<Vector3> points, double seconds = Tween.DefaultDuration) =>
        Tween.Path(node, points, seconds);

    public static Tween ScaleTo(this Node node, Vector3 target, double seconds = Tween.DefaultDuration) =>
        Tween.Vector(node, TweenKind.Scale, target, seconds);

    public static Tween ScaleTo(this Node node, float target, double seconds = Tween.DefaultDuration) =>
        Tween.Vector(node, TweenKind.Scale, new Vector3(target), seconds);

    /// <summary>Turns the local Euler angles to the target (degrees, no wrapping).</summary>
    public static Tween RotateTo(this Node node, Vector3 target, double seconds = Tween.DefaultDuration) =>
        Tween.Vector(node, TweenKind.Rotate, target, seconds);

    /// <summary>Fades the node's fade group, or else its image and label colours.</summary>
    public static Tween FadeTo(this Node node, float alpha, double seconds = Tween.DefaultDuration) =>
        Tween.Scalar(node, TweenKind.Fade, alpha, seconds);

    /// <summary>Kills every running tween of the node (no completion callbacks).</summary>
    public static void KillTweens(this Node node) => node.World?.KillTweensOf(node);
}
