using System.Numerics;
using Vellora.Engine;

namespace Vellora.Desktop.Rendering;

/// <summary>One visible node of a frame: its node-to-screen matrix, its faded alpha and its tint.</summary>
public struct DrawItem
{
    public Node Node;
    public Matrix4x4 ToScreen;
    public float Alpha;
    public float Tint;
}
