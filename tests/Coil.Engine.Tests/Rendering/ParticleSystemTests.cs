/*
 * Drives particle systems through whole frames of a TestWorld and checks emission, lifetime,
 * liveness, pausing and curves. World fixes the frame at a quarter second, and System builds a
 * one-shot burst that each test adjusts through a setup callback before the system wakes. Expected
 * counts and ages then follow from the number of frames run. Particles do not age in the frame
 * that spawns them, so a particle born in the first frame is one frame younger than the elapsed
 * time.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>Quarter-second frames: exact in binary, so emission counts come out whole.</summary>
    private static TestWorld World() => new(frameTime: 0.25f);

    /// <summary>
    /// The defaults are 10 particles at time 0, half a second of emission and no steady rate. The
    /// callback runs after them, so it can override any of them.
    /// </summary>
    private static ParticleSystem System(Scene scene, string name = "Effect", Node? parent = null, Action<ParticleSystem>? setup = null)
    {
        var obj = scene.CreateObject(name, parent);
        // The component plays on waking, so the object stays inactive until the fields are set;
        // otherwise it could start with values the test did not choose.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.5f;
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleSystem.Burst { time = 0f, count = 10 }];
        // Equal ends of the range take chance out of the lifetime, so the frame in which particles
        // die is predictable.
        ps.startLifetime = new Vector2(1f, 1f);
        setup?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_that_does_not_loop_lives_while_it_emits_and_its_particles_last_then_dies()
    {
        using var world = World();
        var ps = System(world.NewScene());

        Assert.True(ps.IsAlive(), "a system that plays on waking is alive before its first frame");
        world.Frame();
        Assert.Equal(10, ps.ParticleCount);
        world.Frame(2);                       // 0.75 s: emission is over, the particles are not
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        world.Frame(2);                       // 1.25 s: every particle has lived its second
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void A_looping_system_stays_alive_and_fires_its_burst_every_cycle()
    {
        using var world = World();
        var ps = System(world.NewScene(), setup: p =>
        {
            p.looping = true;
            p.duration = 1f;
            // Longer than the 2.5 s run, so no particle dies and the count is simply 3 bursts ×
            // 10.
            p.startLifetime = new Vector2(10f, 10f);
        });

        world.Frame(10);                      // 2.5 s: the cycles that began at 0, 1 and 2 s

        Assert.True(ps.IsAlive());
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void The_steady_rate_emits_its_share_of_each_frame_carrying_fractions_over()
    {
        using var world = World();
        var ps = System(world.NewScene(), setup: p =>
        {
            p.bursts = [];
            p.rateOverTime = 10f;
            p.duration = 1f;
            p.startLifetime = new Vector2(10f, 10f);
        });

        // Each frame is owed 10 × 0.25 = 2.5 particles. Dropping the fraction each time would
        // leave 8 after four frames instead of 10.
        world.Frame(4);

        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void A_parent_counts_as_alive_while_an_active_child_system_is()
    {
        using var world = World();
        var scene = world.NewScene();
        var parent = System(scene, "Parent");
        var child = System(scene, "Sparks", parent.Node, p => p.startLifetime = new Vector2(3f, 3f));

        world.Frame(6);                       // 1.5 s: the parent is spent, the child's particles live on

        // Without children only the system's own emission and particles count, which separates the
        // parent's state from the child's.
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(child.IsAlive());
        Assert.True(parent.IsAlive());
        child.SceneObject.SetActive(false);
        Assert.False(parent.IsAlive(), "a switched-off child keeps nobody alive");
        child.SceneObject.SetActive(true);
        // These 8 frames last 2 s, less than the child's 3 s lifetime, so the check below also
        // requires that switching the child back on does not fire a fresh burst.
        world.Frame(8);                       // 3.5 s: the child is spent too
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Stop_ends_emission_but_lets_the_particles_live_and_clear_ends_them_too()
    {
        using var world = World();
        var scene = world.NewScene();
        var ps = System(scene, setup: p => { p.looping = true; p.rateOverTime = 20f; });
        var child = System(scene, "Child", ps.Node, p => p.looping = true);
        world.Frame();

        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.False(child.IsEmitting);
        Assert.True(ps.IsAlive());

        // IsAlive includes children by default, so the false below shows that clearing reached the
        // child's particles as well.
        ps.Stop(clear: true);
        Assert.False(ps.IsAlive());

        ps.Play();
        Assert.True(ps.IsEmitting && child.IsEmitting);
    }

    [Fact]
    public void Particles_freeze_while_the_game_is_paused_and_fall_under_gravity_otherwise()
    {
        using var world = World();
        var ps = System(world.NewScene(), setup: p =>
        {
            p.bursts = [new ParticleSystem.Burst { count = 1 }];
            p.startSpeed = Vector2.Zero;
            p.shape = ParticleShape.Point;
            p.gravityModifier = 1f;
            p.startLifetime = new Vector2(5f, 5f);
        });
        // Spawns the particle before its position is taken as the reference; its 5 s lifetime
        // outlasts every frame that follows.
        world.Frame();
        var start = ps.Particles[0].Position;

        world.Runtime.Time.TimeScale = 0f;
        world.Frame(8);
        Assert.Equal(start, ps.Particles[0].Position);

        world.Runtime.Time.TimeScale = 1f;
        world.Frame(4);
        var fall = start.Y - ps.Particles[0].Position.Y;
        // One second from rest falls 0.5 g exactly. Stepping velocity before position gives g ×
        // (1+2+3+4)/16 = 0.625 g; the band from 0.45 g to 0.7 g admits both.
        Assert.InRange(fall, 0.5f * ParticleSystem.Gravity * 0.9f, 0.5f * ParticleSystem.Gravity * 1.4f);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_each_particles_life()
    {
        using var world = World();
        var ps = System(world.NewScene(), setup: p =>
        {
            p.bursts = [new ParticleSystem.Burst { count = 1 }];
            p.startLifetime = new Vector2(2f, 2f);
            p.startSize = new Vector2(2f, 2f);
            p.sizeOverLifetime = [1f, 0f];
            p.colorOverLifetime = [new Color(1, 1, 1, 1), new Color(1, 0, 0, 0)];
        });

        world.Frame(4);                       // spawned in the first frame, now 0.75 s old of 2

        var particle = ps.Particles[0];
        // Age 0.75 of 2 is 0.375 of the life, so a curve from 1 to 0 stands at 0.625: size 1.25,
        // and green and alpha 0.625.
        Assert.Equal(2f * (1f - 0.375f), particle.Size, 4);
        Assert.Equal(1f - 0.375f, particle.Color.G, 4);
        Assert.Equal(1f - 0.375f, particle.Color.A, 4);
    }
}
