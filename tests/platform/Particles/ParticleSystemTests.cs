/*
 * Runs particle systems in a TestWorld and compares their particles with values worked out by
 * hand. Make spawns a system with no emission of its own, and each test's setup switches on what
 * it wants to measure. Emit, Stop and Clear show their effect at once, while rates, bursts, ageing
 * and movement need frames, or direct calls to Step in the allocation test. Frames last 0.1 s
 * where Make builds the world, so the expected counts follow from the number of frames run.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. The fixed seed makes runs
    /// repeatable, and a lifetime of 10 s keeps particles from dying in tests that only count what
    /// was emitted.
    /// </summary>
    static (TestWorld t, ParticleSystem ps) Make(Action<ParticleSystem> setup, float frameTime = 0.1f)
    {
        var t = new TestWorld { FrameTime = frameTime };
        var ps = new ParticleSystem { randomSeed = 7, rateOverTime = 0, startLifetime = 10, playOnAwake = false };
        // Runs before Spawn, so a test can still change values that matter on waking, such as
        // playOnAwake.
        setup(ps);
        t.Spawn("FX", ps);
        return (t, ps);
    }

    [Fact]
    public void Rate_over_time_emits_per_second_while_playing_and_stops_on_stop()
    {
        var (t, ps) = Make(p => p.rateOverTime = 10);
        using var _ = t;
        t.Frames(5);
        Assert.Equal(0, ps.particleCount); // not playing yet
        ps.Play();
        t.Frames(10); // one second of 0.1 s frames
        Assert.Equal(10, ps.particleCount);
        ps.Stop();
        t.Frames(10);
        Assert.Equal(10, ps.particleCount); // stopped systems keep their particles
        Assert.False(ps.isPlaying);
        // Alive and playing are separate: remaining particles keep a stopped system alive.
        Assert.True(ps.IsAlive());
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    // a waiting system is only followed, not stepped: when it starts, its first particles still
    // spread from where it was at the last frame, however it moved while it waited
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_system_started_after_waiting_spreads_from_where_it_was_at_the_last_frame(bool cleared)
    {
        // World space and zero speed leave particles where they were born, so their positions show
        // the path used for spreading.
        var (t, ps) = Make(p => { p.rateOverDistance = 2; p.simulationSpace = ParticleSimulationSpace.World; p.startSpeed = 0; });
        using var _ = t;
        if (cleared)
        {
            // stopped with particles out, then cleared: waiting, though it was playing
            ps.Play();
            ps.Emit(3);
            ps.Stop();
            ps.Clear();
        }
        t.Frames(3);
        ps.Transform.Position = new Vector3(0, 0, 10);
        t.Frames(3);
        Assert.False(ps.isPlaying);
        // No frame runs between this move and Play, so the last position seen is z = 10. Counting
        // from the origin instead would give 15 units and 30 particles.
        ps.Transform.Position = new Vector3(0, 0, 15);
        ps.Play();
        t.Frames(1);
        // 5 units at 2 a unit, along 10..15
        Assert.Equal(10, ps.particleCount);
        foreach (var p in ps.Particles) Assert.InRange(p.Position.Z, 10f, 15f);
    }

    [Fact]
    public void Rate_over_distance_counts_world_units_moved_and_nothing_when_still()
    {
        var (t, ps) = Make(p => { p.rateOverDistance = 2; p.simulationSpace = ParticleSimulationSpace.World; p.startSpeed = 0; });
        using var _ = t;
        ps.Play();
        t.Frames(5);
        Assert.Equal(0, ps.particleCount);
        for (int i = 0; i < 10; i++)
        {
            // Half a unit at 2 per unit is one particle a frame.
            ps.Transform.Position += new Vector3(0, 0, 0.5f);
            t.Frames(1);
        }
        Assert.Equal(10, ps.particleCount); // 5 units × 2 per unit
        // the new particles were spread along the path, not heaped at the end
        var zs = new List<float>();
        foreach (var p in ps.Particles) zs.Add(p.Position.Z);
        Assert.True(zs.Max() - zs.Min() > 3f);

        // setting the rate to zero through the emission handle stops it
        var emission = ps.Emission;
        // The handle must write through to the system: at the old rate the 5 units moved next
        // would add 10 more particles.
        emission.RateOverDistance = 0;
        ps.Transform.Position += new Vector3(0, 0, 5);
        t.Frames(1);
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_times_repeat_by_cycles_and_again_each_loop()
    {
        var (t, ps) = Make(p =>
        {
            p.duration = 1;
            p.looping = true;
            p.bursts.Add(new ParticleBurst(0, 20));
            // Two cycles 0.2 s apart fire at 0.3 and 0.5, which gives 20, 25 and 30 particles.
            // None die within the test, so the burst of 20 at the start of the next loop makes 50.
            p.bursts.Add(new ParticleBurst(0.3f, 5, cycles: 2, interval: 0.2f));
        });
        using var _ = t;
        ps.Play();
        t.Frames(1);   // 0.1
        Assert.Equal(20, ps.particleCount);
        t.Frames(2);   // 0.3
        Assert.Equal(25, ps.particleCount);
        t.Frames(2);   // 0.5
        Assert.Equal(30, ps.particleCount);
        t.Frames(5);   // 1.0: the loop starts over and the first burst fires again
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_finished_one_shot_stops_playing()
    {
        var (t, ps) = Make(p =>
        {
            p.startLifetime = 0.5f;
            p.looping = false;
            p.duration = 0.2f;
            p.bursts.Add(new ParticleBurst(0, 8));
        });
        using var _ = t;
        ps.Play();
        t.Frames(1);
        Assert.Equal(8, ps.particleCount);
        Assert.True(ps.isPlaying);
        t.Frames(4);   // 0.5 s after the burst was aged once at 0.1
        Assert.Equal(8, ps.particleCount);
        t.Frames(1);
        Assert.Equal(0, ps.particleCount);
        // Stop was not called: with looping off and the 0.2 s duration past, the system has ended
        // by itself.
        Assert.False(ps.isPlaying);
        Assert.False(ps.IsAlive());
        t.Frames(20);
        Assert.Equal(0, ps.particleCount); // a one-shot does not fire again
    }

    [Fact]
    public void Emit_respects_the_particle_cap_and_works_while_stopped()
    {
        var (t, ps) = Make(p => p.maxParticles = 12);
        using var _ = t;
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        // 5 + 50 would be 55, so the request is cut to the seven places left and not refused.
        ps.Emit(50);
        Assert.Equal(12, ps.particleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_system_and_local_ones_move_with_it()
    {
        foreach (var space in new[] { ParticleSimulationSpace.World, ParticleSimulationSpace.Local })
        {
            var (t, ps) = Make(p => { p.simulationSpace = space; p.startSpeed = 0; p.shapeRadius = 0; });
            using var _ = t;
            ps.Emit(1);
            // The particle was born at the origin with no speed and no spread, so any distance
            // from it now comes from moving the system.
            ps.Transform.Position = new Vector3(10, 0, 0);
            t.Frames(1);
            var at = ps.WorldPosition(ps.Particles[0]);
            Assert.Equal(space == ParticleSimulationSpace.World ? 0f : 10f, at.X, 3);
        }
    }

    [Fact]
    public void Gravity_drag_size_and_colour_over_lifetime_shape_each_particle()
    {
        var (t, ps) = Make(p =>
        {
            p.startSpeed = 0;
            p.shapeRadius = 0;
            p.gravityModifier = 1;
            // One second is half of this lifetime, so size, going from 1 to 0, and the red and
            // blue channels must all stand at 0.5.
            p.startLifetime = 2;
            p.startSize = 1;
            p.endSizeMultiplier = 0;
            p.colorOverLifetime = true;
            p.startColor = Color.Red;
            p.endColor = Color.Blue;
        });
        using var _ = t;
        ps.Emit(1);
        t.Frames(10); // one second
        var p = ps.Particles[0];
        Assert.Equal(-9.81f, p.Velocity.Y, 2);
        // The exact fall is 4.905. The range also admits stepping in tenths of a second, which
        // gives about 4.41 if position moves before velocity and about 5.40 if after.
        Assert.InRange(p.Position.Y, -5.5f, -4.4f);
        Assert.Equal(0.5f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.R, 3);
        Assert.Equal(0.5f, p.Color.B, 3);
    }

    [Theory]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Hemisphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Box)]
    public void New_particles_start_inside_their_shape_and_head_the_right_way(ParticleShape shape)
    {
        var (t, ps) = Make(p => { p.shape = shape; p.shapeRadius = 2; p.shapeAngle = 30; p.startSpeed = 1; });
        using var _ = t;
        // No frame is run after this, so the particles are seen at the spot and speed they were
        // born with.
        ps.Emit(200);
        foreach (var p in ps.Particles)
        {
            // A box reaches 2 along each axis, so its corners lie 2√3, about 3.46, from the
            // centre; the other shapes stay within the radius.
            var reach = shape == ParticleShape.Box ? 2 * MathF.Sqrt(3) : 2;
            Assert.True(p.Position.Length() <= reach + 1e-4f);
            Assert.Equal(1, p.Velocity.Length(), 3);
            if (shape is ParticleShape.Hemisphere or ParticleShape.Box) Assert.True(p.Velocity.Z >= 0);
            // The shape angle is measured from the +Z axis to the cone's side, with a hundredth of
            // a degree left for rounding.
            if (shape == ParticleShape.Cone) Assert.True(Mathx.Angle(p.Velocity, Vector3.UnitZ) <= 30.01f);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each run has its own world and system with the seed from Make. ToArray copies the
        // particles out before the world is disposed.
        Particle[] Run()
        {
            var (t, ps) = Make(p => { p.shape = ParticleShape.Sphere; p.startSpeedRandom = 0.5f; p.randomStartColor = true; p.startColorB = Color.Black; });
            using var _ = t;
            ps.Emit(30);
            t.Frames(3);
            return ps.Particles.ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Copies_of_an_unseeded_effect_scatter_differently()
    {
        using var t = new TestWorld();
        // Built without Make, as that sets a seed; here randomSeed is left alone.
        var ps = new ParticleSystem { playOnAwake = false, shape = ParticleShape.Sphere };
        var template = t.Spawn("Confetti", ps);
        var a = t.World.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = t.World.Instantiate(template).GetComponent<ParticleSystem>()!;
        a.Emit(5);
        b.Emit(5);
        Assert.NotEqual(a.Particles.ToArray(), b.Particles.ToArray());
    }

    [Fact]
    public void Deactivating_clears_a_pooled_effect_and_reactivating_replays_it()
    {
        var (t, ps) = Make(p => { p.playOnAwake = true; p.bursts.Add(new ParticleBurst(0, 10)); p.looping = false; });
        using var _ = t;
        t.Frames(1);
        Assert.Equal(10, ps.particleCount);
        ps.Object.SetActive(false);
        // Read without running a frame, so the clearing has to happen during SetActive itself.
        Assert.Equal(0, ps.particleCount);
        t.Frames(3);
        ps.Object.SetActive(true);
        t.Frames(1);
        // Ten and not twenty: the old particles are gone, and the burst at time 0 has fired again
        // although looping is off.
        Assert.Equal(10, ps.particleCount);
    }

    [Fact]
    public void Stepping_a_warmed_up_system_allocates_nothing()
    {
        // 500 a second living 0.5 s settle at about 250 particles, with the burst of 50 on top
        // once per loop.
        var (t, ps) = Make(p => { p.rateOverTime = 500; p.startLifetime = 0.5f; p.bursts.Add(new ParticleBurst(0.5f, 50)); p.duration = 1; });
        using var _ = t;
        ps.Play();
        // Twenty steps make one second, a full loop with its burst and twice the lifetime, so
        // storage can reach its working size before counting starts. Step is called directly to
        // keep the rest of the world's frame out of the count.
        for (int i = 0; i < 20; i++) ps.Step(0.05f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) ps.Step(0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An empty system would allocate nothing either, so the result means something only if
        // particles were there.
        Assert.True(ps.particleCount > 0);
    }
}
