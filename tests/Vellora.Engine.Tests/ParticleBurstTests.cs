/*
 * Checks that ParticleBurst moves, ages and drops its particles, and that a full pool makes room
 * by giving up the oldest.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class ParticleBurstTests
{
    [Fact]
    public void Particles_fly_fall_and_die_after_their_lifetime()
    {
        // The first draw sets the direction as a fraction of a full turn. The zeros leave the
        // lifetime at its minimum of 0.5.
        var world = new World { Random = new ScriptedRandomSource().EnqueueDouble(0.25, 0.0, 0.0) };
        var burst = world.Root.AddChild("fx").AddComponent<ParticleBurst>();
        burst.MinSpeed = burst.MaxSpeed = 100;
        burst.MinLifetime = 0.5f;
        burst.MaxLifetime = 1f;
        burst.Gravity = new Vector2(0, -100);
        burst.Emit(1);
        world.Step(0.1);

        var p = burst.Particles[0];
        Assert.Equal(0f, p.Position.X, 2); // thrown straight up (a quarter turn)
        // Gravity changes the speed before the move; moving first would give 10.
        Assert.Equal(9f, p.Position.Y, 2); // (100 - 100 * 0.1) * 0.1
        // Brings the age to 0.6, past the lifetime.
        world.Step(0.5);
        Assert.Equal(0, burst.ParticleCount);
    }

    [Fact]
    public void A_full_pool_replaces_its_oldest_particle()
    {
        var world = new World { Random = SystemRandomSource.Seeded(7) };
        var burst = world.Root.AddChild("fx").AddComponent<ParticleBurst>();
        burst.Capacity = 8;
        burst.MinLifetime = burst.MaxLifetime = 10;
        burst.Emit(8);
        // Ages the first eight, so an age of 0 marks a later particle.
        world.Step(0.5);
        burst.Emit(3);
        Assert.Equal(8, burst.ParticleCount);
        int fresh = 0;
        foreach (var q in burst.Particles) if (q.Age == 0f) fresh++;
        Assert.Equal(3, fresh);
    }
}
