using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>The step glows of one table screen: made once, shown at a square, hidden when faded.</summary>
public sealed class GlowPool
{
    private readonly Stack<WhiteGlow> _idle = new();

    /// <summary>A glow at <paramref name="at"/> (world position) under <paramref name="parent"/>.</summary>
    public WhiteGlow Take(Node parent, Vector3 at)
    {
        WhiteGlow glow;
        if (_idle.Count > 0 && _idle.Peek().Node.Parent == parent)
        {
            glow = _idle.Pop();
            glow.Node.SetActive(true);
            glow.Node.SetAsLastSibling();
            glow.Node.Position = at;
            glow.Begin();
        }
        else
        {
            var node = UiKit.Add(parent, "Glow", BoardGeometry.Cell * 1.1f, BoardGeometry.Cell * 1.1f);
            node.Position = at;
            glow = node.AddComponent<WhiteGlow>();
            glow.glow = UiKit.Picture(node, "ui/glow", Color.White);
            glow.pool = this;
            glow.Begin();
        }
        glow.Node.LocalScale = Vector3.One;
        return glow;
    }

    public void Return(WhiteGlow glow)
    {
        glow.Node.SetActive(false);
        _idle.Push(glow);
    }
}
