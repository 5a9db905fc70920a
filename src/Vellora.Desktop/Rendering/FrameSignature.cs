using Vellora.Engine.Input;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vellora.Engine;
using Image = Vellora.Engine.Image;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// A 64-bit digest of everything one frame's picture depends on, built from the same values the
/// renderer reads. Two frames with the same digest draw the same picture, so the second need
/// not be drawn. Allocation-free; strings are hashed by content.
/// </summary>
public struct FrameSignature
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong _h;

    public static FrameSignature Start() => new() { _h = 0xCBF29CE484222325UL };

    /// <summary>
    /// The digest of a collected frame: per visible node its placement, fade, tint, clip and box,
    /// and what <see cref="SceneRenderer"/> draws of its image, label, text input (with the caret's
    /// blink at <paramref name="time"/>) and particles. Whatever the renderer reads belongs here.
    /// </summary>
    public static ulong Of(DrawList list, double time, out bool moving)
    {
        moving = false;
        var sig = Start();
        sig.Add(list.Count);
        var caretOn = (time % 1.0) < TextPainter.CaretOnShare;
        for (var i = 0; i < list.Count; i++)
        {
            ref var item = ref list[i];
            var node = item.Node;
            sig.AddIdentity(node);
            sig.Add(item.ToScreen);
            sig.Add(item.Alpha);
            sig.Add(item.Tint);
            sig.Add(item.Clip);
            sig.Add(node.LocalRect);
            if (node.GetComponent<Image>() is { Enabled: true } image)
            {
                var sprite = image.Sprite;
                if (sprite is { HasPixels: true }) sig.AddIdentity(sprite);
                else sig.Add(sprite?.Name);
                sig.Add(image.Color);
                sig.Add((int)image.FillMethod);
                sig.Add(image.FillAmount);
                sig.Add(image.FillOrigin);
                sig.Add(image.FillClockwise);
                sig.Add(image.PreserveAspect);
            }
            var label = node.GetComponent<Label>();
            if (label is { Enabled: true })
            {
                sig.Add(label.Text);
                sig.Add(label.FontSize);
                sig.Add((int)label.Alignment);
                sig.Add(label.Color);
                sig.Add(label.Bold);
                sig.Add(label.WordWrap);
            }
            if (label is null && node.GetComponent<TextInput>() is { Enabled: true } input)
            {
                sig.Add(input.Text);
                sig.Add(input.Placeholder);
                sig.Add(input.IsPassword);
                sig.Add(input.IsFocused && caretOn);
            }
            if (node.GetComponent<ParticleBurst>() is { Enabled: true, ParticleCount: > 0 }) moving = true;
        }
        return sig.Value;
    }

    public readonly ulong Value => _h;

    public void Add(ulong v)
    {
        // One multiply-xorshift round per value: cheap, and every input bit reaches the result.
        _h = (_h ^ v) * Prime;
        _h ^= _h >> 29;
    }

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(string? s)
    {
        if (s is null)
        {
            Add(0UL);
            return;
        }
        Add(s.Length);
        foreach (var c in s) Add((ulong)c);
    }

    /// <summary>Identity of an object (not its contents).</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    public void Add(Rect r)
    {
        Add(r.X);
        Add(r.Y);
        Add(r.Width);
        Add(r.Height);
    }

    /// <summary>The parts of a node-to-screen matrix that place a flat picture.</summary>
    public void Add(in Matrix4x4 m)
    {
        Add(m.M11);
        Add(m.M12);
        Add(m.M21);
        Add(m.M22);
        Add(m.M41);
        Add(m.M42);
    }

    public void Add(ScreenClip c)
    {
        Add(c.X0);
        Add(c.Y0);
        Add(c.X1);
        Add(c.Y1);
    }
}
