namespace Vellora.Engine;

/// <summary>
/// An animation of one property of a node from its value when the tween begins to a target.
/// Defaults: 1 second, <see cref="Ease.OutExpo"/>, game time. Made during a frame's update it
/// already advances in that frame (like a tween made between frames in the next one); it dies
/// silently with its node.
/// </summary>
public sealed class Tween
{
    public const double DefaultDuration = 1.0;

    private readonly TweenKind kind;
    private Vector3 from, to;
    private float fromValue, toValue;
    private Vector3[]? path;
    private float[]? pathLengths;
    private Action<float>? setter;
    private Action? onComplete;
    private bool begun;
    private double elapsed;
    private double delay, delayLeft;
    private int loops, loopsLeft;
    private bool yoyo, reversed;

    internal long CreatedFrame;
    internal bool CreatedLate;

    /// <summary>In the world's list of tweens (or waiting on its node for a world).</summary>
    internal bool Listed, Parked;

    /// <summary>See <see cref="StartNextFrame"/>.</summary>
    internal bool WaitsForNextFrame;

    private Tween(Node owner, TweenKind kind, double seconds)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        this.kind = kind;
        Duration = double.IsFinite(seconds) && seconds > 0 ? seconds : 0;
    }

    /// <summary>The node the tween belongs to and dies with.</summary>
    public Node Owner { get; }

    public double Duration { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutExpo;

    public bool UsesRealTime { get; private set; }

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once it reached its end (and ran its completion callback).</summary>
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Runs once, after the final value is set.</summary>
    public Tween OnComplete(Action action) { onComplete += action; return this; }

    public Tween SetRealTime(bool realTime = true) { UsesRealTime = realTime; return this; }

    public Tween SetDelay(double seconds) { delay = delayLeft = double.IsFinite(seconds) && seconds > 0 ? seconds : 0; return this; }

    /// <summary>Repeats the tween; -1 repeats for ever. With yoyo every other run goes backwards.</summary>
    public Tween SetLoops(int repeats, bool yoyo = false)
    {
        loops = loopsLeft = repeats;
        this.yoyo = yoyo;
        return this;
    }

    /// <summary>
    /// Made (or replayed) while a frame runs, the tween first advances in the next frame instead of
    /// in this frame's tween phase: it starts with the next frame, wherever in a frame it was made.
    /// </summary>
    public Tween StartNextFrame()
    {
        WaitsForNextFrame = true;
        Owner.World?.Defer(this);
        return this;
    }

    /// <summary>
    /// Made in this frame's tween phase (a completion callback), the tween still advances in it:
    /// a follow-on that goes on the moment the tween before it ended, without a frame's pause.
    /// </summary>
    public Tween StartThisFrame()
    {
        WaitsForNextFrame = false;
        Owner.World?.Hurry(this);
        return this;
    }

    /// <summary>
    /// Plays this move, scale or turn again: from the node's value when it begins to
    /// <paramref name="target"/> over <paramref name="seconds"/>, with the same ease, delay, loops,
    /// time base and completion callback. A running tween starts over. For an animation a
    /// behaviour repeats often (a token's hops) without making a new tween each time.
    /// </summary>
    public Tween Replay(Vector3 target, double seconds)
    {
        if (kind is not (TweenKind.Move or TweenKind.MoveLocal or TweenKind.Scale or TweenKind.Rotate))
            throw new InvalidOperationException("Only a move, scale or turn to a point can be replayed.");
        to = target;
        Duration = double.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        elapsed = 0;
        begun = false;
        delayLeft = delay;
        loopsLeft = loops;
        reversed = false;
        IsComplete = false;
        IsActive = true;
        return Register(this);
    }

    /// <summary>Stops the tween where it is; no completion callback.</summary>
    public void Kill() => IsActive = false;

    // ---- factories ----------------------------------------------------------------------------

    internal static Tween Vector(Node node, TweenKind kind, Vector3 target, double seconds) =>
        Register(new Tween(node, kind, seconds) { to = target });

    internal static Tween Scalar(Node node, TweenKind kind, float target, double seconds) =>
        Register(new Tween(node, kind, seconds) { toValue = target });

    internal static Tween Path(Node node, IReadOnlyList<Vector3> points, double seconds)
    {
        ArgumentNullException.ThrowIfNull(points);
        var copy = new Vector3[points.Count + 1];
        for (int i = 0; i < points.Count; i++) copy[i + 1] = points[i];
        return Register(new Tween(node, TweenKind.Path, seconds) { path = copy, pathLengths = new float[copy.Length] });
    }

    /// <summary>Drives a value from one number to another, calling the setter every frame.</summary>
    public static Tween Value(Node owner, float from, float to, double seconds, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Register(new Tween(owner, TweenKind.Value, seconds) { fromValue = from, toValue = to, setter = onUpdate, begun = true });
    }

    private static Tween Register(Tween t)
    {
        if (t.Owner.IsDestroyed) { t.IsActive = false; return t; }
        if (t.Owner.World is { } w) w.AddTween(t);
        else if (!t.Parked)
        {
            t.Parked = true;
            t.Owner.Park(t);
        }
        return t;
    }

    // ---- running ------------------------------------------------------------------------------

    internal void Advance(float dt)
    {
        double step = dt;
        if (delayLeft > 0)
        {
            if (step < delayLeft) { delayLeft -= step; return; }
            step -= delayLeft;
            delayLeft = 0;
        }
        if (!begun) Begin();
        elapsed += step;
        bool atEnd = elapsed + 1e-9 >= Duration;
        float p = atEnd ? 1f : (float)(elapsed / Duration);
        Apply(Easing.Evaluate(Ease, reversed ? 1f - p : p));
        if (!atEnd || !IsActive) return;

        if (loopsLeft != 0)
        {
            if (loopsLeft > 0) loopsLeft--;
            elapsed = Duration > 0 ? Math.Max(0, elapsed - Duration) : 0;
            if (yoyo) reversed = !reversed;
            return;
        }
        IsActive = false;
        IsComplete = true;
        onComplete?.Invoke();
    }

    internal void Retire()
    {
        IsActive = false;
        Listed = false;
        // A value tween cannot be replayed, so it lets go of its setter; the others keep their callback.
        if (kind == TweenKind.Value) setter = null;
    }

    private void Begin()
    {
        begun = true;
        var n = Owner;
        switch (kind)
        {
            case TweenKind.Move:
            case TweenKind.MoveX:
            case TweenKind.MoveY:
                from = n.Position;
                break;
            case TweenKind.MoveLocal:
            case TweenKind.MoveLocalX:
            case TweenKind.MoveLocalY:
                from = n.LocalPosition;
                break;
            case TweenKind.Scale: from = n.LocalScale; break;
            case TweenKind.Rotate: from = n.LocalEulerAngles; break;
            case TweenKind.Fade: fromValue = CurrentAlpha(n); break;
            case TweenKind.Path:
                path![0] = n.Position;
                float total = 0;
                for (int i = 1; i < path.Length; i++)
                {
                    total += Vector3.Distance(path[i - 1], path[i]);
                    pathLengths![i] = total;
                }
                break;
        }
    }

    private void Apply(float e)
    {
        var n = Owner;
        switch (kind)
        {
            case TweenKind.Move: n.Position = Vector3.Lerp(from, to, e); break;
            case TweenKind.MoveLocal: n.LocalPosition = Vector3.Lerp(from, to, e); break;
            case TweenKind.MoveX: n.Position = n.Position with { X = Lerp(from.X, toValue, e) }; break;
            case TweenKind.MoveY: n.Position = n.Position with { Y = Lerp(from.Y, toValue, e) }; break;
            case TweenKind.MoveLocalX: n.LocalPosition = n.LocalPosition with { X = Lerp(from.X, toValue, e) }; break;
            case TweenKind.MoveLocalY: n.LocalPosition = n.LocalPosition with { Y = Lerp(from.Y, toValue, e) }; break;
            case TweenKind.Scale: n.LocalScale = Vector3.Lerp(from, to, e); break;
            case TweenKind.Rotate: n.LocalEulerAngles = Vector3.Lerp(from, to, e); break;
            case TweenKind.Fade: SetAlpha(n, Lerp(fromValue, toValue, e)); break;
            case TweenKind.Value: setter!(Lerp(fromValue, toValue, e)); break;
            case TweenKind.Path: n.Position = PointOnPath(e); break;
        }
    }

    private Vector3 PointOnPath(float e)
    {
        var pts = path!;
        var lengths = pathLengths!;
        if (pts.Length == 1) return pts[0];
        float total = lengths[^1];
        if (total <= 0f) return pts[^1];
        float d = e * total;
        if (d <= 0f) return pts[0] + (pts[1] - pts[0]) * (d / Math.Max(lengths[1], 1e-6f));
        int i = 1;
        while (i < pts.Length - 1 && lengths[i] < d) i++;
        float segStart = lengths[i - 1], segLen = lengths[i] - segStart;
        float f = segLen > 0f ? (d - segStart) / segLen : 1f;
        return pts[i - 1] + (pts[i] - pts[i - 1]) * f;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal static float CurrentAlpha(Node n)
    {
        if (n.GetComponent<FadeGroup>() is { } g) return g.Alpha;
        if (n.GetComponent<Image>() is { } img) return img.Color.A;
        if (n.GetComponent<Label>() is { } label) return label.Color.A;
        return 1f;
    }

    internal static void SetAlpha(Node n, float alpha)
    {
        if (n.GetComponent<FadeGroup>() is { } g) { g.Alpha = alpha; return; }
        if (n.GetComponent<Image>() is { } img) img.Color = img.Color.WithAlpha(alpha);
        if (n.GetComponent<Label>() is { } label) label.Color = label.Color.WithAlpha(alpha);
    }
}
