using System.Numerics;

namespace Vellora.Engine.Input;

/// <summary>One visible node of a frame: its node-to-screen matrix, its faded alpha and its tint.</summary>
public struct DrawItem
{
    public Node Node;
    public Matrix4x4 ToScreen;
    public float Alpha;
    public float Tint;

    /// <summary>The screen box that clips this node (from masks above it); infinite when none.</summary>
    public ScreenClip Clip;
}
