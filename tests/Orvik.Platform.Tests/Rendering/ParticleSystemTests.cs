// Emitters: emission by time and distance, switching, lifetimes, capacity, spaces and copies.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Tests.Rendering;

/// <summary>
/// Runs particle emitters through simulated frames and compares particle counts, positions and
/// colours with values worked out by hand. Most tests get a scene and an emitter from NewEmitter,
/// advance the scene's runtime in steps of 0.02 s and read ParticleCount or Particles. Emit and
/// Simulate are called directly where a test needs an exact number of particles or a single exact
/// step. Counts are often checked as a range, because emission adds up fractions over many frames
/// and may fall one short.
/// </summary>
public class ParticleSystemTests
{
    /// <summary>
    /// The lifetime of 100 s outlasts the runs here, so the count equals the number emitted unless
    /// a test shortens it. The setup runs after that default, so it can override it, and before the
    /// first frame, so it can still turn PlayOnAwake off.
    /// </summary>
    static (Scene scene, ParticleSystem ps) NewEmitter(Action<ParticleSystem>? setup = null)
    {
        var scene = new Scene("Test");
        scene.Runtime.RethrowComponentExceptions = true;
        var ps = scene.CreateObject("Smoke").AddComponent<ParticleSystem>();
        ps.StartLifetime = 100f;
        setup?.Invoke(ps);
        return (scene, ps);
    }

    /// <summary>
    /// Only whole particles count: 1 per second over 2.5 s is 2.5, so 2 are expected.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(50f, 1f, 50)]
    [InlineData(1f, 2.5f, 2)]
    [InlineData(0f, 1f, 0)]
    public void Rate_over_time_emits_that_many_per_second(float rate, float seconds, int expected)
    {
        var (scene, ps) = NewEmitter(p => p.EmissionRateOverTime = rate);
        scene.Runtime.RunFor(seconds, 0.02f);
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Emission_off_and_stop_end_new_particles_but_the_old_live_their_life()
    {
        var (scene, ps) = NewEmitter(p => { p.EmissionRateOverTime = 20; p.StartLifetime = 1f; });
        // 20 per second for 0.5 s is 10 particles; 9 is accepted for rounding.
        scene.Runtime.RunFor(0.5f, 0.02f);
        int before = ps.ParticleCount;
        Assert.True(before >= 9);
        ps.EmissionEnabled = false;
        // After this the oldest particle is about 0.7 s old, still under its 1 s life, so none may
        // have gone. The emitter counts as playing while its particles live, though it no longer
        // emits.
        scene.Runtime.RunFor(0.2f, 0.02f);
        Assert.Equal(before, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        scene.Runtime.RunFor(1f, 0.02f);
        Assert.Equal(0, ps.ParticleCount);

        // Emission is switched on again first, so that only Stop can be holding new particles
        // back.
        ps.EmissionEnabled = true;
        ps.Stop();
        scene.Runtime.RunFor(0.5f, 0.02f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        scene.Runtime.RunFor(0.5f, 0.02f);
        Assert.True(ps.ParticleCount >= 9);
    }

    [Fact]
    public void Max_particles_caps_the_count_and_emit_works_while_stopped()
    {
        // The rate would give 1000 particles and none die within the second, so the cap alone
        // decides the count.
        var (scene, ps) = NewEmitter(p => { p.EmissionRateOverTime = 1000; p.MaxParticles = 25; });
        scene.Runtime.RunFor(1f, 0.02f);
        Assert.Equal(25, ps.ParticleCount);

        var (burstScene, burst) = NewEmitter(p => p.PlayOnAwake = false);
        burstScene.Runtime.RunFrame(0.02f);
        burst.Emit(7);
        Assert.Equal(7, burst.ParticleCount);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void Rate_over_distance_follows_the_emitter_and_world_particles_stay_behind()
    {
        var (scene, ps) = NewEmitter(p =>
        {
            p.EmissionRateOverTime = 0;
            p.EmissionRateOverDistance = 2;
            p.StartSpeed = 0;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        for (int i = 0; i < 50; i++)
        {
            ps.Transform.Position = new Vector3(0, 0, i * 0.2f);
            scene.Runtime.RunFrame(0.02f);
        }
        // 49 moves of 0.2 m = 9.8 m at 2 per metre.
        Assert.InRange(ps.ParticleCount, 19, 20);
        // No particle has died, so index 0 is still the first one born. At 2 per metre it was due
        // after 0.5 m, while the emitter ended at 9.8 m.
        var first = ps.WorldPosition(ps.Particles[0]);
        Assert.True(first.Z < 1f, $"the oldest particle stayed near where it was born, not at {first}");

        // This emitter keeps its default simulation space, in which particles ride along. Zero
        // speed and a point shape leave the particle on the emitter's own position, so it must
        // read x = 5 after the move.
        var (scene2, local) = NewEmitter(p => { p.PlayOnAwake = false; p.StartSpeed = 0; p.Shape = ParticleShape.Point; });
        local.Emit(1);
        local.Transform.Position = new Vector3(5, 0, 0);
        scene2.Runtime.RunFrame(0.02f);
        Assert.Equal(5f, local.WorldPosition(local.Particles[0]).X, 3);
    }

    [Theory]
    [InlineData(true)]  // particles still out while it is off
    [InlineData(false)] // nothing out: the emitter idles
    public void Rate_over_distance_counts_nothing_while_switched_off_however_far_the_emitter_is_carried(bool particlesOut)
    {
        var (scene, ps) = NewEmitter(p =>
        {
            p.EmissionRateOverTime = 0;
            p.EmissionRateOverDistance = 2;
            p.StartSpeed = 0;
            // 0.01 s is shorter than one 0.02 s frame, so in this case the particles are gone
            // almost at once.
            p.StartLifetime = particlesOut ? 100f : 0.01f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        float z = 0f;
        void Frames(int n, float step)
        {
            for (int i = 0; i < n; i++)
            {
                z += step;
                ps.Transform.Position = new Vector3(0, 0, z);
                scene.Runtime.RunFrame(0.02f);
            }
        }
        Frames(10, 0.5f);
        ps.EmissionEnabled = false;
        // Left standing somewhere while off (as a wheel's dust emitter is), then carried 200 m at once.
        Frames(5, 0f);
        // If this move were counted, 200 m at 2 per metre would burst out 400 particles as soon as
        // emission came back.
        Frames(1, 200f);
        int before = ps.ParticleCount;
        ps.EmissionEnabled = true;
        Frames(1, 0.5f);
        // One move of 0.5 m is worth a single particle, so 0 or 1 shows that the distance
        // travelled while off was dropped.
        Assert.InRange(ps.ParticleCount - before, 0, 1);
        Frames(10, 0.5f);
        // Ten more moves add 10 particles to the 0 or 1 from before. With the short lifetime they
        // would not stay to be counted.
        if (particlesOut) Assert.InRange(ps.ParticleCount - before, 9, 11);
    }

    [Fact]
    public void Particles_move_at_start_speed_along_the_emitter_forward_and_fall_with_gravity()
    {
        var (scene, ps) = NewEmitter(p =>
        {
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 3f;
            p.GravityModifier = 1f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        ps.Transform.Rotation = MathX.Euler(0, 90, 0); // facing +x
        ps.Emit(1);
        // One second at 3 m/s gives x = 3, and gravity of 9.81 gives that same downward speed. The
        // fallen height is left unchecked, as it depends on how the step is integrated.
        ps.Simulate(1f);
        var p = ps.Particles[0];
        Assert.Equal(3f, p.Position.X, 3);
        Assert.Equal(-9.81f, p.Velocity.Y, 3);
    }

    [Fact]
    public void Stop_and_play_reach_child_emitters_and_copies_carry_the_settings_but_no_particles()
    {
        var (scene, parent) = NewEmitter(p => p.EmissionRateOverTime = 30);
        var child = scene.CreateObject("Sparks", parent.GameObject).AddComponent<ParticleSystem>();
        parent.Stop();
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying);

        scene.Runtime.RunFor(0.5f, 0.02f);
        // The colour changes after particles have been emitted, so the copy must take the current
        // setting, not the colour of the older particles.
        parent.StartColor = new Color(0.5f, 0.2f, 0f, 1f);
        var copy = scene.Instantiate(parent.GameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(parent.StartColor, copy.StartColor);
        Assert.Equal(30f, copy.EmissionRateOverTime);
        // 0.1 s at 30 per second is about 3 particles, so the copy has a Particles[0] to look at.
        scene.Runtime.RunFrame(0.1f);
        Assert.True(copy.IsPlaying);
        Assert.Equal(parent.StartColor, copy.Particles[0].StartColor);
    }

    [Fact]
    public void Steady_simulation_allocates_nothing()
    {
        // 200 per second with a life of 0.5 s settles at about 100 particles. Each round below
        // covers 100 * 0.02 = 2 s, or four lifetimes, so births and deaths both fall inside what
        // is measured.
        var (scene, ps) = NewEmitter(p => { p.EmissionRateOverTime = 200; p.StartLifetime = 0.5f; });
        scene.Runtime.RunFor(1f, 0.02f);
        // Every path of the step runs (and is compiled) before anything is counted. The runtime itself may still
        // allocate once on this thread while it swaps in better-compiled code, which depends on how busy the
        // machine is; an allocation of the simulation happens in every round, so the quietest of a few rounds
        // tells them apart.
        for (int i = 0; i < 200; i++) ps.Simulate(0.02f);
        long least = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) ps.Simulate(0.02f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.True(ps.ParticleCount > 0, "the emitter ran dry: the rounds measured nothing");
    }
}
