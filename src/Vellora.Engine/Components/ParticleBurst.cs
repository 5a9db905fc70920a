namespace Vellora.Engine;

/// <summary>
/// A burst of particles simulated in game time in the node's own space (the desktop draws them).
/// Particles live in a fixed pool: emitting and stepping allocate nothing.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    private Particle[] pool = new Particle[64];
    private int count;

    /// <summary>One colour for the whole burst: particles start in it and fade out.</summary>
    public Color Color
    {
        get => StartColor;
        set
        {
            StartColor = value;
            EndColor = value.WithAlpha(0f);
        }
    }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float MinLifetime { get; set; } = 0.5f;
    public float MaxLifetime { get; set; } = 1.0f;
    public float MinSpeed { get; set; } = 200f;
    public float MaxSpeed { get; set; } = 600f;
    public float StartSize { get; set; } = 24f;
    public float EndSize { get; set; } = 4f;

    /// <summary>Acceleration in canvas units per second squared (negative y falls).</summary>
    public Vector2 Gravity { get; set; } = new(0f, -900f);

    /// <summary>Most live particles; older ones are replaced when full.</summary>
    public int Capacity
    {
        get => pool.Length;
        set
        {
            int cap = Math.Max(1, value);
            if (cap == pool.Length) return;
            Array.Resize(ref pool, cap);
            count = Math.Min(count, cap);
        }
    }

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    /// <summary>Size of a particle at its age.</summary>
    public float SizeOf(in Particle p) => p.Size + (EndSize - p.Size) * p.Progress;

    /// <summary>Throws out particles from the pivot in random directions.</summary>
    public void Emit(int amount)
    {
        var random = World?.Random ?? SystemRandomSource.Instance;
        for (int k = 0; k < amount; k++)
        {
            int slot;
            if (count < pool.Length) slot = count++;
            else slot = OldestIndex();
            double angle = random.NextDouble() * Math.PI * 2;
            float speed = Lerp(MinSpeed, MaxSpeed, (float)random.NextDouble());
            pool[slot] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * speed,
                Age = 0f,
                Lifetime = Math.Max(0.01f, Lerp(MinLifetime, MaxLifetime, (float)random.NextDouble())),
                Size = StartSize,
            };
        }
    }

    public void Clear() => count = 0;

    /// <summary>Advances every particle; dead ones leave the pool.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var g = Gravity;
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            var p = pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            pool[write++] = p;
        }
        count = write;
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    private int OldestIndex()
    {
        int oldest = 0;
        for (int i = 1; i < count; i++)
            if (pool[i].Age / pool[i].Lifetime > pool[oldest].Age / pool[oldest].Lifetime) oldest = i;
        return oldest;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
