using System.Numerics;
using Raylib_cs;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// Emits textured quads with arbitrary corners straight into raylib's vertex batch, so rotated,
/// scaled and mirrored pictures, nine-slices, glyphs and radial fills all go out in as few draw
/// calls as the textures allow.
/// </summary>
public static class QuadBatch
{
    /// <summary>Draws the texture region (u0,v0)-(u1,v1) onto the corners top-left, bottom-left, bottom-right, top-right.</summary>
    public static void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Color color)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A triangle, sent as a quad with a repeated corner so it shares the quad batch.</summary>
    public static void Triangle(uint texture, Vector2 a, Vector2 b, Vector2 c,
        Vector2 ua, Vector2 ub, Vector2 uc, Color color)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(ua.X, ua.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uc.X, uc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(uc.X, uc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
