namespace Vellora.Engine;

/// <summary>One live particle of a <see cref="ParticleBurst"/>, in the node's own space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>Share of its life gone, 0..1.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Min(Age / Lifetime, 1f) : 1f;
}
