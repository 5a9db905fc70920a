namespace Vellora.Engine;

/// <summary>
/// A scrollable viewport: the node it hangs on is the window, <see cref="Content"/> the child that
/// moves. The content is kept inside the window (its top-left edge when it is smaller), and a
/// flick keeps it gliding in real time until friction stops it. The desktop feeds drags and the
/// mouse wheel through <see cref="ScrollBy"/> and <see cref="EndDrag"/>.
/// </summary>
public sealed class ScrollView : Behaviour
{
    public Node? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Glide speed in canvas units per second.</summary>
    public Vector2 Velocity { get; private set; }

    public bool IsDragging { get; private set; }

    /// <summary>Raised with the normalised position after the content moved.</summary>
    public Broadcast<Vector2> Scrolled { get; } = new();

    /// <summary>Starts a drag: any glide stops.</summary>
    public void BeginDrag()
    {
        IsDragging = true;
        Velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a canvas-space delta on the enabled axes.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null) return;
        var d = OnAxes(delta);
        if (d == Vector2.Zero) return;
        Content.LocalPosition += new Vector3(d, 0);
        Clamp();
    }

    /// <summary>Ends a drag with the pointer's speed (canvas units per second) for the glide.</summary>
    public void EndDrag(Vector2 velocity)
    {
        IsDragging = false;
        Velocity = OnAxes(velocity);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>Where the content stands: x 0 shows the left edge, y 1 the top edge (each 0..1).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Measure(out var view, out var content)) return new Vector2(0, 1);
            float slackX = content.Width - view.Width, slackY = content.Height - view.Height;
            float x = slackX > 0 ? (view.XMin - content.XMin) / slackX : 0f;
            float y = slackY > 0 ? (view.YMin - content.YMin) / slackY : 1f;
            return new Vector2(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
        }
        set
        {
            if (Content is null || !Measure(out var view, out var content)) return;
            float slackX = Math.Max(0f, content.Width - view.Width), slackY = Math.Max(0f, content.Height - view.Height);
            var target = new Vector2(view.XMin - Math.Clamp(value.X, 0f, 1f) * slackX, view.YMin - Math.Clamp(value.Y, 0f, 1f) * slackY);
            var shift = OnAxes(target - content.Min);
            Content.LocalPosition += new Vector3(shift, 0);
            Velocity = Vector2.Zero;
            Clamp();
        }
    }

    /// <summary>Scrolls the least distance that shows all of <paramref name="node"/> (a node inside the content).</summary>
    public void Reveal(Node node)
    {
        if (Content is null || !node.IsChildOf(Content) || !Matrix4x4.Invert(Node.LocalToWorld, out var inv)) return;
        var view = Node.LocalRect;
        var r = node.LocalRect;
        var toView = node.LocalToWorld * inv;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toView);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        float dx = x0 < view.XMin ? view.XMin - x0 : x1 > view.XMax ? view.XMax - x1 : 0f;
        float dy = y1 > view.YMax ? view.YMax - y1 : y0 < view.YMin ? view.YMin - y0 : 0f;
        StopMovement();
        ScrollBy(new Vector2(dx, dy));
    }

    public void ScrollToTop() => NormalizedPosition = NormalizedPosition with { Y = 1f };

    public void ScrollToBottom() => NormalizedPosition = NormalizedPosition with { Y = 0f };

    protected override void Update()
    {
        if (IsDragging || Content is null || Velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        Content.LocalPosition += new Vector3(Velocity * dt, 0);
        Velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        if (Velocity.LengthSquared() < 1f) Velocity = Vector2.Zero;
        Clamp();
    }

    private Vector2 OnAxes(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    /// <summary>Pushes the content back inside the window; a blocked axis loses its glide.</summary>
    private void Clamp()
    {
        if (Content is null || !Measure(out var view, out var content)) return;
        float dx = Horizontal ? Correction(view.XMin, view.XMax, content.XMin, content.XMax, fromMax: false) : 0f;
        float dy = Vertical ? Correction(view.YMin, view.YMax, content.YMin, content.YMax, fromMax: true) : 0f;
        if (dx != 0f || dy != 0f)
        {
            Content.LocalPosition += new Vector3(dx, dy, 0);
            Velocity = new Vector2(dx != 0f ? 0f : Velocity.X, dy != 0f ? 0f : Velocity.Y);
        }
        Scrolled.Raise(NormalizedPosition);
    }

    // Offset that brings [cMin, cMax] back over [vMin, vMax]; content smaller than the window
    // sticks to the start edge (left, or top when fromMax).
    private static float Correction(float vMin, float vMax, float cMin, float cMax, bool fromMax)
    {
        if (cMax - cMin <= vMax - vMin) return fromMax ? vMax - cMax : vMin - cMin;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    // Window and content rectangles in the window's own space (the content is assumed unrotated).
    private bool Measure(out Rect view, out Rect content)
    {
        view = Node.LocalRect;
        content = default;
        if (Content is null) return false;
        var r = Content.LocalRect;
        var toView = Content.LocalToWorld * (Matrix4x4.Invert(Node.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity);
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toView);
        content = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        return true;
    }
}
