/*
 * Tests the particle system by counting and inspecting particles after known stretches of time.
 * Make builds a system with emission switched off and a fixed seed, so what appears comes from the
 * settings a test adds. Time passes either through engine frames of a sixtieth of a second or
 * through direct calls to Simulate. Long lifetimes keep particles from expiring in the middle of a
 * count.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Particles;

public class ParticleSystemTests
{
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var go = new GameObject("Fx");
        // Setup runs inside this scope so that the settings are in place when the system starts: a
        // burst at time 0 has already fired when Make returns.
        using (Engine.Current.BeginConstruction())
        {
            var ps = go.AddComponent<ParticleSystem>();
            ps.randomSeed = 3;
            // Set before setup runs, so a test can still choose its own rate.
            ps.emissionRate = 0f;
            setup(ps);
            return ps;
        }
    }

    [Fact]
    public void Bursts_emit_their_count_on_time_and_again_each_loop()
    {
        using var fx = new TestEngine();
        var ps = Make(p =>
        {
            p.duration = 1f;
            p.loop = true;
            p.startLifetime = 10f;
            p.bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 7) };
        });
        Assert.Equal(5, ps.particleCount); // the time-0 burst fires on play
        fx.Host.RunFrames(20); // 0.33 s
        Assert.Equal(5, ps.particleCount);
        fx.Host.RunFrames(12); // 0.53 s
        Assert.Equal(12, ps.particleCount);
        fx.Host.RunFrames(30); // past 1 s: the cycle restarts
        // The second cycle adds the 5 of its first burst to the 12 alive; its burst of 7 is not
        // due until 1.5 s.
        Assert.Equal(17, ps.particleCount);
    }

    [Fact]
    public void Max_particles_caps_emission_without_growing_the_pool()
    {
        using var fx = new TestEngine();
        var ps = Make(p =>
        {
            p.maxParticles = 8;
            p.startLifetime = 10f;
            p.bursts = new[] { new ParticleBurst(0f, 50) };
        });
        Assert.Equal(8, ps.particleCount);
        // An explicit Emit is held to the same limit as a burst: the pool is full, so nothing is
        // added.
        ps.Emit(3);
        Assert.Equal(8, ps.particleCount);
    }

    [Fact]
    public void Particles_expire_after_their_lifetime_and_the_system_stops()
    {
        using var fx = new TestEngine();
        var ps = Make(p =>
        {
            p.loop = false;
            p.duration = 0.1f;
            p.startLifetime = 0.5f;
            p.bursts = new[] { new ParticleBurst(0f, 10) };
        });
        fx.Host.RunFrames(27); // 0.45 s
        Assert.Equal(10, ps.particleCount);
        // Emission ended at 0.1 s, but the system counts as playing until its last particle has
        // died.
        Assert.True(ps.isPlaying);
        fx.Host.RunFrames(6); // 0.55 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Emission_rate_spreads_particles_over_time()
    {
        using var fx = new TestEngine();
        var ps = Make(p =>
        {
            p.emissionRate = 30f;
            p.startLifetime = 100f;
        });
        fx.Host.RunFrames(60);
        // 30 a second for 60 frames makes 30, with one to spare either way for rounding at the
        // ends.
        Assert.InRange(ps.particleCount, 29, 31);
        // Stop ends emission but leaves the living particles, which is why the count holds until
        // Clear.
        ps.Stop();
        fx.Host.RunFrames(60);
        Assert.InRange(ps.particleCount, 29, 31);
        Assert.False(ps.isEmitting);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Gravity_bends_a_particle_into_a_parabola()
    {
        using var fx = new TestEngine();
        var ps = Make(p =>
        {
            p.gravityModifier = 1f;
            p.startSpeed = 0f;
            p.shapeRadius = 0f;
            p.startLifetime = 10f;
            p.simulationSpace = ParticleSimulationSpace.World;
            p.bursts = new[] { new ParticleBurst(0f, 1) };
        });
        ps.transform.position = new Vector3(0f, 10f, 0f);
        // The burst already fired in Make, at the old position. Clearing and playing again after
        // the move makes the particle start at height 10, as world particles do not follow the
        // emitter.
        ps.Clear();
        ps.Play();
        for (int i = 0; i < 60; i++)
        {
            ps.Simulate(1f / 60f);
        }
        var y = ps.Particles[0].position.Y;
        // Euler steps land a little below the exact 10 - g/2 (4.905 m).
        Assert.InRange(10f - y, 4.8f, 5.1f);
        // After one second the speed equals the gravity itself; the 2 is the number of decimals
        // compared.
        Assert.Equal(-ParticleSystem.Gravity, ps.Particles[0].velocity.Y, 2);
    }

    [Fact]
    public void Local_particles_follow_the_emitter_and_world_particles_stay()
    {
        using var fx = new TestEngine();
        foreach (var space in new[] { ParticleSimulationSpace.Local, ParticleSimulationSpace.World })
        {
            var ps = Make(p =>
            {
                p.startSpeed = 0f;
                p.shapeRadius = 0f;
                p.startLifetime = 10f;
                p.simulationSpace = space;
            });
            ps.Clear();
            ps.Emit(1);
            // Moved after the particle was emitted: in the other order both spaces would give the
            // same position.
            ps.transform.position = new Vector3(5f, 0f, 0f);
            // The emitter's move of 5 shows in the result for a local particle, while a world
            // particle stays at 0.
            var seen = ps.WorldPosition(ps.Particles[0]);
            Assert.Equal(space == ParticleSimulationSpace.Local ? 5f : 0f, seen.X, 4);
        }
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        using var fx = new TestEngine();
        var ps = Make(p =>
        {
            p.startLifetime = 1f;
            p.startSize = 2f;
            p.startColor = new Color(1f, 0.5f, 0.2f, 1f);
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.colorOverLifetime = Gradient.Between(Color.white, new Color(1f, 1f, 1f, 0f));
            p.bursts = new[] { new ParticleBurst(0f, 1) };
        });
        // Half of the one-second life: size is 2 * 0.5 = 1 and alpha 1 * 0.5, while green keeps
        // its starting 0.5 because the gradient is white throughout.
        ps.Simulate(0.5f);
        var p = ps.Particles[0];
        Assert.Equal(1f, p.size, 3);
        Assert.Equal(0.5f, p.color.a, 3);
        Assert.Equal(0.5f, p.color.g, 3);
    }

    [Fact]
    public void Play_on_awake_off_waits_for_play()
    {
        using var fx = new TestEngine();
        var ps = Make(p =>
        {
            p.playOnAwake = false;
            p.emissionRate = 60f;
        });
        fx.Host.RunFrames(30);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Play();
        fx.Host.RunFrames(30);
        // 60 a second for half a second makes 30, counted from Play: the 30 frames waited before
        // it must not be made up for.
        Assert.InRange(ps.particleCount, 29, 31);
    }
}
