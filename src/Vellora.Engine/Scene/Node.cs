namespace Vellora.Engine;

/// <summary>
/// A layout rectangle in the scene tree. Its local position is the anchored position of its pivot
/// relative to the anchor point in the parent's rectangle; differing anchors stretch it with the
/// parent. Children are ordered: the last is drawn on top.
/// </summary>
public sealed class Node
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private List<object>? parked;

    private Node? parent;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    private Vector3 localPosition;
    private Vector2 size;
    private Vector2 pivot = Half;
    private Vector2 anchorMin = Half;
    private Vector2 anchorMax = Half;
    private Vector3 localEulerAngles;
    private Vector3 localScale = Vector3.One;

    // Layout cache; a dirty node always has dirty descendants.
    private bool layoutDirty = true;
    private Vector2 rectSize;
    private Vector2 anchorReference;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    public Node(string name = "Node")
    {
        Name = name ?? "";
    }

    internal Node(string name, World world) : this(name)
    {
        World = world;
    }

    public string Name { get; set; }

    public Node? Parent => parent;

    public IReadOnlyList<Node> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The world whose root this node hangs under, or null.</summary>
    public World? World { get; private set; }

    /// <summary>True once the node has been removed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroy was called; the node goes at the end of the frame.</summary>
    public bool IsDestroying { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed) return;
        activeSelf = active;
        RefreshActivity();
    }

    // ---- layout -------------------------------------------------------------------------------

    /// <summary>Anchored position (x, y) plus depth z.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition != value) { localPosition = value; MarkDirty(); } }
    }

    /// <summary>Size delta: the size itself when both anchors are equal, otherwise added to the stretched size.</summary>
    public Vector2 Size
    {
        get => size;
        set { if (size != value) { size = value; MarkDirty(); } }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; MarkDirty(); } }
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; MarkDirty(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; MarkDirty(); } }
    }

    /// <summary>Rotation in degrees; z turns counter-clockwise in the canvas plane.</summary>
    public Vector3 LocalEulerAngles
    {
        get => localEulerAngles;
        set { if (localEulerAngles != value) { localEulerAngles = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale != value) { localScale = value; MarkDirty(); } }
    }

    /// <summary>The resolved size of the rectangle.</summary>
    public Vector2 RectSize
    {
        get { EnsureLayout(); return rectSize; }
    }

    /// <summary>The rectangle in the node's own space (pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            EnsureLayout();
            return new Rect(-pivot.X * rectSize.X, -pivot.Y * rectSize.Y, rectSize.X, rectSize.Y);
        }
    }

    /// <summary>Maps the node's own space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get { EnsureLayout(); return localToWorld; }
    }

    /// <summary>World position of the pivot.</summary>
    public Vector3 Position
    {
        get { EnsureLayout(); return localToWorld.Translation; }
        set
        {
            var local = ParentWorldToLocal(value, out bool ok);
            if (!ok) return;
            EnsureLayout();
            LocalPosition = new Vector3(local.X - anchorReference.X, local.Y - anchorReference.Y, local.Z);
        }
    }

    /// <summary>Product of the local scales up the chain (exact while rotations are in-plane).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>Sum of the in-plane rotations up the chain, in degrees.</summary>
    public float WorldRotationZ
    {
        get
        {
            float z = localEulerAngles.Z;
            for (var p = parent; p is not null; p = p.parent) z += p.localEulerAngles.Z;
            return z;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>World point in this node's own space; the point itself when the node is flattened to nothing.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inv) ? Vector3.Transform(world, inv) : world;

    /// <summary>Fills four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = LocalRect;
        var m = localToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Alpha of all fade groups from here up, multiplied.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var n = this; n is not null; n = n.parent)
                if (n.FadeGroup is { Enabled: true } g) a *= g.Alpha;
            return a;
        }
    }

    /// <summary>Active, and no fade group from here up blocks interaction.</summary>
    public bool EffectiveInteractable
    {
        get
        {
            if (!activeInHierarchy) return false;
            for (var n = this; n is not null; n = n.parent)
                if (n.FadeGroup is { Enabled: true, Interactable: false }) return false;
            return true;
        }
    }

    internal FadeGroup? FadeGroup { get; private set; }

    private void MarkDirty()
    {
        if (layoutDirty) return;
        layoutDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void EnsureLayout()
    {
        if (!layoutDirty) return;
        Vector2 parentSize = Vector2.Zero, parentPivot = Vector2.Zero;
        if (parent is not null)
        {
            parent.EnsureLayout();
            parentSize = parent.rectSize;
            parentPivot = parent.pivot;
        }
        rectSize = (anchorMax - anchorMin) * parentSize + size;
        var parentMin = -parentPivot * parentSize;
        var aMin = parentMin + anchorMin * parentSize;
        var aMax = parentMin + anchorMax * parentSize;
        anchorReference = aMin + (aMax - aMin) * pivot;

        var translation = new Vector3(anchorReference.X + localPosition.X, anchorReference.Y + localPosition.Y, localPosition.Z);
        const float toRad = MathF.PI / 180f;
        var local = Matrix4x4.CreateScale(localScale);
        if (localEulerAngles != Vector3.Zero)
            local *= Matrix4x4.CreateFromYawPitchRoll(localEulerAngles.Y * toRad, localEulerAngles.X * toRad, localEulerAngles.Z * toRad);
        local.Translation += translation;
        localToWorld = parent is null ? local : local * parent.localToWorld;
        layoutDirty = false;
    }

    private Vector3 ParentWorldToLocal(Vector3 world, out bool ok)
    {
        ok = true;
        if (parent is null) return world;
        ok = Matrix4x4.Invert(parent.LocalToWorld, out var inv);
        return ok ? Vector3.Transform(world, inv) : world;
    }

    // ---- tree ---------------------------------------------------------------------------------

    /// <summary>Hangs the node under a new parent (as its last child) or detaches it (null).</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent || IsDestroyed) return;
        if (newParent is not null)
        {
            if (newParent.IsDestroyed) throw new InvalidOperationException($"cannot attach '{Name}' under destroyed node '{newParent.Name}'");
            for (var p = newParent; p is not null; p = p.parent)
                if (p == this) throw new InvalidOperationException($"cannot attach '{Name}' under its own descendant '{newParent.Name}'");
        }
        if (World is { } w && w.Root == this) throw new InvalidOperationException("the root node has no parent");

        Vector3 worldPos = default, lossy = default;
        float worldRot = 0;
        if (worldPositionStays)
        {
            worldPos = Position;
            lossy = LossyScale;
            worldRot = WorldRotationZ;
        }

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        MarkDirtyForce();

        if (worldPositionStays)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            var pr = newParent?.WorldRotationZ ?? 0f;
            localScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
            localEulerAngles = localEulerAngles with { Z = worldRot - pr };
            MarkDirtyForce();
            Position = worldPos;
        }

        var newWorld = newParent?.World;
        if (newWorld != World) SetWorld(newWorld);
        RefreshActivity();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private void MarkDirtyForce()
    {
        layoutDirty = false;
        MarkDirty();
    }

    /// <summary>Adds a child as the last (top-most) one.</summary>
    public Node AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.parent == this) child.SetAsLastSibling();
        else child.SetParent(this);
        return child;
    }

    /// <summary>Creates a named child node.</summary>
    public Node AddChild(string name) => AddChild(new Node(name));

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Node GetChild(int index) => children[index];

    /// <summary>Finds a descendant by a path of child names ("a/b"); null when any step is missing.</summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Node? next = null;
            for (int i = 0; i < node.children.Count; i++)
            {
                if (node.children[i].Name == part) { next = node.children[i]; break; }
            }
            if (next is null) return null;
            node = next;
        }
        return node == this ? null : node;
    }

    /// <summary>True when this node is the other or one of its descendants.</summary>
    public bool IsChildOf(Node other)
    {
        for (var n = this; n is not null; n = n.parent)
            if (n == other) return true;
        return false;
    }

    // ---- components ---------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        var component = new T { Node = this };
        components.Add(component);
        if (component is FadeGroup g && FadeGroup is null) FadeGroup = g;
        component.Attached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Depth-first search of this node and its descendants (active ones only unless told otherwise).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of the type in this node and its descendants to the list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
        for (int i = 0; i < children.Count; i++)
            children[i].GetComponentsInChildren(results, includeInactive);
    }

    // ---- removal ------------------------------------------------------------------------------

    /// <summary>Removes the node with its subtree at the end of the frame (at once outside a world).</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroying) return;
        if (World is { } w)
        {
            if (w.Root == this) return;
            IsDestroying = true;
            w.QueueRemoval(this);
        }
        else
        {
            IsDestroying = true;
            RemoveNow();
        }
    }

    internal void RemoveNow()
    {
        if (IsDestroyed) return;
        TeardownSubtree();
        parent?.children.Remove(this);
        parent = null;
        MarkDestroyed();
    }

    private void TeardownSubtree()
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) b.Teardown();
        for (int i = 0; i < children.Count; i++) children[i].TeardownSubtree();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroying = true;
        activeInHierarchy = false;
        World = null;
        parked = null;
        for (int i = 0; i < children.Count; i++) children[i].MarkDestroyed();
    }

    // ---- world membership ---------------------------------------------------------------------

    internal void Park(object item) => (parked ??= new List<object>()).Add(item);

    private void SetWorld(World? world)
    {
        var old = World;
        World = world;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b) continue;
            if (old is not null) old.Unregister(b);
            if (world is not null) world.Register(b);
        }
        if (world is not null && parked is not null)
        {
            var items = parked;
            parked = null;
            for (int i = 0; i < items.Count; i++) world.Adopt(items[i]);
        }
        for (int i = 0; i < children.Count; i++) children[i].SetWorld(world);
    }

    private void RefreshActivity()
    {
        bool active = activeSelf && (parent is null || parent.activeInHierarchy) && !IsDestroyed;
        activeInHierarchy = active;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) b.RefreshLive();
        for (int i = 0; i < children.Count; i++) children[i].RefreshActivity();
    }

    public override string ToString() => $"Node({Name})";
}
