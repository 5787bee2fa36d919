/*
 * Checks how a template pool hands out, takes back, prewarms and prepares copies of a static
 * crate, and what those copies do in the physics world meanwhile. Each test builds a template with
 * Crate, gets a pool either from the scene or by constructing one, and moves copies through Take
 * and Give or Component.Release. Frames run in between so that starts, destruction and physics can
 * catch up. Results are read from FreeCount, from the Counter behaviour on the copy and from Hit,
 * which asks the physics world itself.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Tests.Physics;

namespace Coil.Engine.Tests.Core;

public sealed class TemplatePoolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's scene,
    /// pools or colliders.
    /// </summary>
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A static box with a behaviour that counts its starts and enables.</summary>
    private static Template Crate()
    {
        var root = new SceneObject("Crate", null) { IsStatic = true };
        root.AddComponent<BoxCollider>();
        root.AddComponent<Counter>();
        return new Template(root);
    }

    /// <summary>
    /// Tells a first use from a reuse: Start should run once in a copy's life, OnEnable on each
    /// return to play.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Starts, Enables;
        protected internal override void Start() => Starts++;
        protected internal override void OnEnable() => Enables++;
    }

    /// <summary>
    /// Casts down from 5 above the point over a length of 10, so it covers heights from +5 to -5
    /// around it and finds a crate centred there.
    /// </summary>
    private bool Hit(Vector3 at) =>
        _f.Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);

    [Fact]
    public void A_released_copy_leaves_the_world_at_once_and_comes_back_where_it_is_taken_next_without_starting_again()
    {
        var pool = _f.Scene.PoolOf(Crate());
        // Crate builds a new template on each call, so the second lookup has to go through
        // pool.Template to reach the same pool.
        Assert.Same(pool, _f.Scene.PoolOf(pool.Template));
        var crate = pool.Take(new Vector3(3, 0, 0), Quaternion.Identity, null);
        _f.Step(2);
        Assert.True(Hit(new Vector3(3, 0, 0)));

        Component.Release(crate);
        Assert.False(crate.ActiveInHierarchy);
        // No frame runs between the release and this ray, so the collider must be gone from the
        // world as part of the release.
        Assert.False(Hit(new Vector3(3, 0, 0)));
        Assert.Equal(1, pool.FreeCount);

        var again = pool.Take(new Vector3(-4, 0, 2), Quaternion.Identity, null);
        _f.Step(2);
        Assert.Same(crate, again);
        Assert.Equal(0, pool.FreeCount);
        Assert.True(Hit(new Vector3(-4, 0, 2)));
        Assert.False(Hit(new Vector3(3, 0, 0)));
        var counter = again.GetComponent<Counter>()!;
        Assert.Equal(1, counter.Starts);
        // One enable for each of the two takes, against a single start from the first.
        Assert.Equal(2, counter.Enables);
    }

    [Fact]
    public void A_copy_given_twice_is_kept_once_and_one_destroyed_meanwhile_is_never_handed_out()
    {
        var pool = new TemplatePool(_f.Scene, Crate());
        var a = pool.Take(Vector3.Zero, Quaternion.Identity, null);
        var b = pool.Take(Vector3.One, Quaternion.Identity, null);
        pool.Give(a);
        pool.Give(a);
        Assert.Equal(1, pool.FreeCount);

        pool.Give(b);
        b.Destroy();
        // Lets the destruction of b finish while b still lies among the free copies.
        _f.Step();
        // b was given last, but it is gone: the next copy is a.
        Assert.Same(a, pool.Take(Vector3.Zero, Quaternion.Identity, null));
        // With a taken and b destroyed nothing usable is free, so the pool has to make a new copy
        // here.
        var fresh = pool.Take(Vector3.Zero, Quaternion.Identity, null);
        Assert.NotSame(b, fresh);
        Assert.True(fresh.IsAlive && fresh.ActiveInHierarchy);
    }

    [Fact]
    public void Release_destroys_what_no_pool_made_and_a_pool_refuses_another_template_s_copy()
    {
        var made = _f.Scene.Instantiate(Crate());
        Component.Release(made);
        _f.Step();
        Assert.False(made.IsAlive);

        var pool = new TemplatePool(_f.Scene, Crate());
        var other = new TemplatePool(_f.Scene, Crate()).Take(Vector3.Zero, Quaternion.Identity, null);
        Assert.Throws<InvalidOperationException>(() => pool.Give(other));
        // Refused for a different reason than the copy above: this object came from no pool at
        // all.
        Assert.Throws<InvalidOperationException>(() => pool.Give(_f.Scene.CreateObject("Loose")));
    }

    [Fact]
    public void Prewarmed_copies_wait_switched_off_and_each_new_copy_is_prepared_once()
    {
        var prepared = new List<SceneObject>();
        var parent = _f.Scene.CreateObject("Shelf").Node;
        var pool = new TemplatePool(_f.Scene, Crate(), prepared.Add);
        pool.Prewarm(3, parent);
        Assert.Equal(3, pool.FreeCount);
        Assert.Equal(3, prepared.Count);
        Assert.All(prepared, c => Assert.False(c.ActiveInHierarchy));
        Assert.Equal(3, parent.ChildCount);

        // Four takes meet three waiting copies: the first three reuse them and the fourth makes a
        // new one, so the prepare callback goes from 3 calls to 4.
        for (var i = 0; i < 4; i++) pool.Take(new Vector3(i, 0, 0), Quaternion.Identity, parent);
        Assert.Equal(4, prepared.Count);
        Assert.Equal(4, parent.ChildCount);
        _f.Step();
        Assert.True(Hit(new Vector3(2, 0, 0)));
    }

    [Fact]
    public void A_prewarmed_copy_first_taken_in_play_starts_and_joins_the_world_without_allocating()
    {
        var pool = _f.Scene.PoolOf(Crate());
        pool.Prewarm(2, null);
        // The first copy runs every path a take goes through once.
        var first = pool.Take(new Vector3(3, 0, 0), Quaternion.Identity, null);
        _f.Step(2);

        // The measured span holds the take and both frames, so the copy's first start and its
        // entry into physics count too. The assertions stay outside it because they may allocate
        // themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var second = pool.Take(new Vector3(-3, 0, 0), Quaternion.Identity, null);
        _f.Step(2);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotSame(first, second);
        Assert.Equal(1, second.GetComponent<Counter>()!.Starts);
        Assert.True(Hit(new Vector3(-3, 0, 0)));
        Assert.Equal(0, allocated);
    }
}
