/*
 * Checks the parts a level is furnished with: the mesh and collision of its barrier ring, props
 * that answer a hit with an effect and sounds, effects that clear themselves away, and the pool of
 * sound players. Barrier tests need only a bare TestGame, while the others use a LevelRig, since
 * effects and sound players are filed under nodes that the level makes in its first frame.
 * PropScene sets up a prop and a head apart from each other, and its Hit method brings them
 * together. Expected counts and times follow from the panel count, clip lengths and frame time.
 */
using System.Numerics;
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Rendering;
using Coil.Game.Level;
using Coil.Game.Services;

namespace Coil.Game.Tests.Level;

/// <summary>The barrier ring, props, effects and the sound pool.</summary>
public class LevelPiecesTests
{
    /// <summary>
    /// Builds a ring and runs the frame in which its mesh is made, so segments and uvScale must be
    /// set before that frame. The renderer and the collider must both receive the barrier's own
    /// mesh, or the wall seen and the wall hit could differ.
    /// </summary>
    private static BarrierEntity Barrier(TestGame game, int segments = 16, Vector2? uvScale = null)
    {
        var obj = game.Scene.CreateObject("Barrier");
        var display = obj.AddComponent<MeshRenderer>();
        var wall = obj.AddComponent<MeshCollider>();
        var barrier = obj.AddComponent<BarrierEntity>();
        barrier.segments = segments;
        barrier.uvScale = uvScale ?? Vector2.One;
        game.Frame();
        Assert.Same(barrier.Mesh, display.mesh);
        Assert.Same(barrier.Mesh, wall.sharedMesh);
        return barrier;
    }

    [Fact]
    public void The_default_ring_has_sixteen_two_sided_panels_that_face_the_axis_and_away_from_it()
    {
        using var game = new TestGame();
        var mesh = Barrier(game, uvScale: new Vector2(2, 3)).Mesh!;

        // 16 panels of 2 triangles with 3 corners each, all made twice for the two sides: 16 × 2 ×
        // 3 × 2 = 192.
        Assert.Equal(192, mesh.VertexCount);
        Assert.Equal(192, mesh.Triangles.Count);
        Assert.Equal(Enumerable.Range(0, 192).Distinct().Count(), mesh.Triangles.Distinct().Count());   // no vertex shared
        var a = new Vector3(10, 0, 0);
        // One panel spans a sixteenth of the circle, 2π / 16 = π / 8, at a radius of 10.
        var b = new Vector3(10 * MathF.Cos(MathF.PI / 8), 0, 10 * MathF.Sin(MathF.PI / 8));
        AssertNear(a, mesh.Vertices[0]);
        AssertNear(b, mesh.Vertices[1]);
        AssertNear(b + Vector3.UnitY, mesh.Vertices[2]);
        // The twin copy lists its corners in reverse order, which turns its normal to the other
        // side.
        Assert.Equal([0, 1, 2, 5, 4, 3], mesh.Triangles.Take(6));
        // The texture runs downward: v is uvScale.y at the foot of the wall and 0 at its top.
        // Along the ring, u grows by uvScale.x with each panel.
        Assert.Equal(new Vector2(0, 3), mesh.UV[0]);
        Assert.Equal(new Vector2(2, 0), mesh.UV[2]);
        Assert.Equal(new Vector2(0, 0), mesh.UV[11]);   // the second triangle's top-left corner, twin copy
        Assert.Equal(new Vector2(32, 0), mesh.UV[191 - 1]);   // panel 15 ends at 16 × uvScale.x

        // The first panel's middle is at an angle of π / 16, so its normals have an x of about
        // 0.98 either way, well past 0.9.
        Assert.True(mesh.Normals[0].X < -0.9f, $"first copy faces the axis: {mesh.Normals[0]}");
        Assert.True(mesh.Normals[3].X > 0.9f, $"its twin faces out: {mesh.Normals[3]}");
    }

    /// <summary>
    /// A panel takes 12 vertices, so 3 panels give 36. Zero or a negative number gives an empty
    /// mesh and no error.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(3, 36)]
    public void The_number_of_panels_makes_the_ring_and_none_makes_no_wall(int segments, int vertices)
    {
        using var game = new TestGame();
        Assert.Equal(vertices, Barrier(game, segments).Mesh!.VertexCount);
    }

    [Fact]
    public void The_ring_stops_a_moving_collider_from_inside_and_from_outside()
    {
        using var game = new TestGame();
        Barrier(game);
        // One start lies 2 units inside the ring and one 2 units outside, both clear of the wall
        // for a sphere of radius 0.3. The probe then moves to the same spot on the wall from
        // either side.
        foreach (var start in new[] { new Vector3(8, 0.5f, 0), new Vector3(12, 0.5f, 0) })
        {
            var probe = game.Scene.CreateObject("Probe");
            probe.Node.Position = start;
            probe.AddComponent<PhysicsBody>();
            probe.AddComponent<SphereCollider>().radius = 0.3f;
            var hits = probe.AddComponent<ContactCounter>();
            game.Frame(3);
            // Proves that the later contact comes from the move and not from where the probe was
            // created.
            Assert.Equal(0, hits.Count);
            probe.Node.Position = new Vector3(10, 0.5f, 0.2f);
            game.Frame(3);
            Assert.True(hits.Count > 0, $"no contact with the wall from {start}");
            Component.Destroy(probe);
            // Lets the removal take effect before the next probe is made.
            game.Frame();
        }
    }

    /// <summary>A scene with a sound pool under a level's "Sounds" node and a prop that the player can hit.</summary>
    private sealed class PropScene : IDisposable
    {
        public readonly LevelRig Rig;
        public readonly SceneObject Prop;
        public readonly SceneObject Head;

        public PropScene(bool withPool = true, bool withEffect = true, int sounds = 3, string headTag = "Player")
        {
            Rig = new LevelRig();
            Rig.Host.FrameTime = 1f / 60;
            if (withPool) Rig.Scene.CreateObject("Audio").AddComponent<AudioManager>();
            Prop = Rig.Scene.CreateObject("Rock");
            Prop.IsStatic = true;
            Prop.Node.Position = new Vector3(3, 0, 4);
            Prop.AddComponent<BoxCollider>();
            var entity = Prop.AddComponent<PropEntity>();
            if (withEffect) entity.hitEffectPrefab = Rig.Template("Free.json");
            // Half a second is 30 frames at this frame time, so the sounds are still playing when
            // a test looks at them after a hit.
            entity.hitSounds = Enumerable.Range(0, sounds).Select(i => Clip($"Hit {i}", 0.5f)).ToArray();
            Head = Rig.Scene.CreateObject("Head");
            Head.Tag = headTag;
            // Almost 9 units from the prop, so the frames run here start everything without a hit.
            Head.Node.Position = new Vector3(-5, 0, 0);
            Head.AddComponent<PhysicsBody>();
            Head.AddComponent<SphereCollider>().radius = 0.3f;
            Rig.Run(2);
        }

        /// <summary>
        /// Puts the head right onto the prop and runs two frames for the contact to be found and
        /// answered.
        /// </summary>
        public void Hit()
        {
            Head.Node.Position = Prop.Node.Position;
            Rig.Run(2);
        }

        /// <summary>
        /// The level's own map may hold props of the same name, but those are tagged "Prop", so the
        /// tag keeps them out of the count.
        /// </summary>
        public SceneObject[] Effects => Rig.Scene.AllObjects.Where(o => o.IsAlive && o.ActiveInHierarchy && o.Name == "Free" && o.Tag != "Prop").ToArray();
        public SoundPlayer[] Players => Rig.Scene.FindObjectsOfType<SoundPlayer>();

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_player_hitting_a_prop_shows_its_effect_at_the_prop_and_starts_all_its_sounds_at_once()
    {
        using var s = new PropScene();
        s.Hit();
        var effect = Assert.Single(s.Effects);
        Assert.Equal(s.Prop.Node.Position, effect.Node.Position);
        // Filed with the level's effects, not under the prop: it stays where it was made.
        Assert.Same(s.Rig.Level.ParticlesParent, effect.Node.Parent);
        // The three sounds overlap, so each needs a player of its own.
        Assert.Equal(3, s.Players.Length);
        Assert.All(s.Players, p => Assert.True(p.IsPlaying));
        Assert.Equal(["Hit 0", "Hit 1", "Hit 2"], s.Players.Select(p => p.clip!.Name).Order());
    }

    /// <summary>
    /// The columns are whether there is a pool, whether there is an effect and the number of
    /// sounds, then the effects and playing sounds expected.
    /// </summary>
    [Theory]
    [InlineData(true, false, 2, 0, 2)]    // no effect: the sounds still play
    [InlineData(true, true, 0, 1, 0)]     // no sounds: the effect is still shown
    [InlineData(false, true, 2, 1, 0)]    // no sound pool in the scene: the effect, silently
    public void A_prop_without_an_effect_sounds_or_sound_pool_does_what_it_has(bool pool, bool effect, int sounds, int effects, int players)
    {
        using var s = new PropScene(withPool: pool, withEffect: effect, sounds: sounds);
        s.Hit();
        Assert.Equal(effects, s.Effects.Length);
        Assert.Equal(players, s.Players.Count(p => p.IsPlaying));
    }

    [Fact]
    public void Anything_but_the_player_leaves_a_prop_silent()
    {
        using var s = new PropScene(headTag: "Untagged");
        s.Hit();
        Assert.Empty(s.Effects);
        Assert.Empty(s.Players);
    }

    [Fact]
    public void The_pool_grows_while_sounds_overlap_and_reuses_the_first_finished_player()
    {
        using var rig = new LevelRig();
        var pool = rig.Scene.CreateObject("Audio").AddComponent<AudioManager>();
        // The level must have made its "Sounds" node before the pool files a player there.
        rig.Run(1);
        var clip = Clip("Eat", 0.1f);

        pool.PlaySoundOnce(clip);
        Assert.Single(pool.pool);
        var first = pool.pool[0];
        Assert.Equal("AudioSource", first.Name);
        Assert.Equal(rig.Level.SoundsParent, first.Node.Parent);
        rig.Run(1);
        // Only one frame has passed, so the first clip is still playing and the pool has to add a
        // second player.
        pool.PlaySoundOnce(Clip("Crash", 0.1f));
        Assert.Equal(2, pool.pool.Count);
        Assert.True(first.IsPlaying && pool.pool[1].IsPlaying);

        rig.Run(10);   // 0.2 s: both have finished
        Assert.False(first.IsPlaying || pool.pool[1].IsPlaying);
        // Both players are idle now, so the first in the list is taken and the pool does not grow.
        pool.PlaySoundOnce(clip);
        Assert.Equal(2, pool.pool.Count);
        Assert.True(first.IsPlaying);
        Assert.False(pool.pool[1].IsPlaying);
        Assert.Same(clip, first.clip);
    }

    [Fact]
    public void A_second_sound_pool_removes_itself_and_does_not_register()
    {
        using var rig = new LevelRig();
        var first = rig.Scene.CreateObject("Audio").AddComponent<AudioManager>();
        var second = rig.Scene.CreateObject("Audio 2").AddComponent<AudioManager>();
        rig.Run(2);
        Assert.Same(first, AudioManager.Instance);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void An_effect_files_itself_under_particles_where_it_was_made_and_goes_when_its_systems_have_finished()
    {
        using var rig = new LevelRig();
        rig.Run(1);
        var holder = rig.Scene.CreateObject("Head");
        holder.Node.Position = new Vector3(1, 2, 3);
        var effect = rig.Scene.CreateObject("Stars", holder.Node);
        // Together with the holder at (1, 2, 3) this puts the effect at (1, 3, 3), the place it
        // must keep when it changes parent.
        effect.Node.LocalPosition = new Vector3(0, 1, 0);
        var system = effect.AddComponent<ParticleSystem>();
        // A looping system would not finish, and the effect waits for that before it goes. Here
        // the last particle is gone after 0.1 s of emission and 0.1 s of life, well within the 30
        // frames run below.
        system.looping = false;
        system.duration = 0.1f;
        system.startLifetime = new Vector2(0.1f, 0.1f);
        system.bursts = [new ParticleSystem.Burst { count = 5 }];
        system.rateOverTime = 0;
        var entity = effect.AddComponent<ParticleEntity>();
        rig.Run(1);

        Assert.Equal(rig.Level.ParticlesParent, effect.Node.Parent);
        Assert.Equal(new Vector3(1, 3, 3), effect.Node.Position);
        Assert.Single(entity.particleSystems);
        // Moving the former parent shows that the effect no longer follows it.
        holder.Node.Position = Vector3.Zero;
        Assert.Equal(new Vector3(1, 3, 3), effect.Node.Position);
        Assert.True(effect.IsAlive);
        rig.Run(30);
        Assert.False(effect.IsAlive);
    }

    /// <summary>
    /// With no systems to wait for, the condition that all have finished holds from the start, so
    /// only destroyInEnd decides.
    /// </summary>
    [Theory]
    [InlineData(true, false)]   // no particle systems at all: gone in its first frame
    [InlineData(false, true)]   // told to stay: stays
    public void An_effect_without_systems_goes_at_once_unless_it_is_told_to_stay(bool destroyInEnd, bool alive)
    {
        using var rig = new LevelRig();
        rig.Run(1);
        var effect = rig.Scene.CreateObject("Empty Effect");
        effect.AddComponent<ParticleEntity>().destroyInEnd = destroyInEnd;
        rig.Run(1);
        Assert.Equal(alive, effect.IsAlive);
    }

    /// <summary>
    /// The samples are all zero, as only the length matters: seconds times the sample rate gives
    /// their number.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromSamples(new float[(int)(seconds * AudioClip.DefaultSampleRate)], AudioClip.DefaultSampleRate, name);

    /// <summary>
    /// Ring corners come from sines and cosines, so they are compared by distance and not for exact
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, found {actual}");

    /// <summary>
    /// Counts contacts as they begin, so a count above 0 means that the probe touched something at
    /// least once.
    /// </summary>
    public sealed class ContactCounter : Behaviour, ICollisionListener
    {
        public int Count;
        public void OnCollisionEnter(in Collision collision) => Count++;
    }
}
