namespace Vellora.Engine;

/// <summary>
/// Lines up the active children one after another, top to bottom (or left to right), every
/// frame: each child is pinned to the start edge of the node by its own start edge. With
/// <see cref="FitContent"/> the node grows or shrinks to hold them (a list inside a
/// <see cref="ScrollView"/>).
/// </summary>
public sealed class StackLayout : Behaviour
{
    public bool Vertical { get; set; } = true;

    /// <summary>Gap between two children.</summary>
    public float Spacing { get; set; }

    /// <summary>Gap before the first child and after the last.</summary>
    public float Padding { get; set; }

    /// <summary>Sets the node's size along the stacking axis to hold the children.</summary>
    public bool FitContent { get; set; } = true;

    /// <summary>Places the children now (also runs every frame).</summary>
    public void Rebuild()
    {
        var node = Node;
        float offset = Padding;
        bool any = false;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.ActiveSelf || child.IsDestroying) continue;
            if (any) offset += Spacing;
            any = true;
            var z = child.LocalPosition.Z;
            if (Vertical)
            {
                child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 1f);
                child.Pivot = new Vector2(0.5f, 1f);
                child.LocalPosition = new Vector3(0f, -offset, z);
                offset += child.RectSize.Y;
            }
            else
            {
                child.AnchorMin = child.AnchorMax = new Vector2(0f, 0.5f);
                child.Pivot = new Vector2(0f, 0.5f);
                child.LocalPosition = new Vector3(offset, 0f, z);
                offset += child.RectSize.X;
            }
        }
        if (!FitContent) return;
        float total = offset + Padding;
        node.Size = Vertical ? node.Size with { Y = total } : node.Size with { X = total };
    }

    protected override void Update() => Rebuild();
}
