/*
 * Checks the node tree: lookup by path, world placement derived from the parents, reparenting and
 * inherited activity. Each test builds a small tree in a new scene, changes local values or
 * parents, and reads the derived values back from the nodes. xUnit makes a new instance of the
 * class for each test case, so the world in _world is never shared between cases and Dispose ends
 * it after each one.
 */
using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

public sealed class NodeTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Turning by an angle goes through rounded float arithmetic, so points are compared by their
    /// distance, with 1e-4 allowed, and not for exact equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Empty parts and "." stay where they are, ".." goes to the parent, and an empty path gives
    /// the starting node. Names match in full, so "Body/Bone" finds nothing although "Bone 0"
    /// begins that way. A lone ".." gives null because Segment is a root.
    /// </summary>
    [Theory]
    [InlineData("Body/Bone 0/Bone 1", "Bone 1")]
    [InlineData("Body//Bone 0/", "Bone 0")]
    [InlineData("./Body/../Body/Bone 0", "Bone 0")]
    [InlineData("", "Segment")]
    [InlineData("Body/Bone", null)]
    [InlineData("Body/Bone 0/Bone 1/..", "Bone 0")]
    [InlineData("..", null)]
    public void A_path_finds_the_node_below_by_names_and_dots_without_allocating(string path, string? expected)
    {
        var scene = _world.NewScene();
        var segment = scene.CreateObject("Segment");
        var body = scene.CreateObject("Body", segment.Node);
        scene.CreateObject("Bone", segment.Node);   // the same name one level up is not a match below
        var bone0 = scene.CreateObject("Bone 0", body.Node);
        scene.CreateObject("Bone 1", bone0.Node);

        Assert.Equal(expected, segment.Node.Find(path)?.Name);
        // The counter covers this thread only, so tests running beside this one do not add to it.
        // The lookup in the assertion above has already run once, which keeps first-call costs out
        // of the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        segment.Node.Find(path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void World_placement_composes_scale_rotation_and_translation_of_the_parents()
    {
        var scene = _world.NewScene();
        var parent = scene.CreateObject("P");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalEulerAngles = new Vector3(0, 90, 0);   // +z turns to +x in the left-handed world
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("C", parent.Node);
        child.Node.LocalPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2),
        // turns to (2, 0, 0) and moves by (10, 0, 0) to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Node.Position);
        Near(Vector3.UnitX, child.Node.Forward);
        Near(new Vector3(0, 0, 1), parent.Node.InverseTransformPoint(new Vector3(12, 0, 0)));

        parent.Node.LocalPosition = new Vector3(0, 5, 0);   // the child follows without being touched
        Near(new Vector3(2, 5, 0), child.Node.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_or_the_local_one(bool keepWorld)
    {
        var scene = _world.NewScene();
        var parent = scene.CreateObject("P");
        parent.Node.LocalPosition = new Vector3(5, 0, 0);
        parent.Node.LocalEulerAngles = new Vector3(0, 180, 0);
        var obj = scene.CreateObject("O");
        obj.Node.LocalPosition = new Vector3(1, 2, 3);

        obj.Node.SetParent(parent.Node, keepWorld);

        if (keepWorld)
        {
            // The parent faces -z, so the local position and rotation must have been recomputed
            // for the object to stay put and still face +z.
            Near(new Vector3(1, 2, 3), obj.Node.Position);
            Near(Vector3.UnitZ, obj.Node.Forward);
        }
        else
        {
            Near(new Vector3(1, 2, 3), obj.Node.LocalPosition);
            // The half turn about y takes (1, 2, 3) to (-1, 2, -3), and the parent's (5, 0, 0)
            // moves that to (4, 2, -3).
            Near(new Vector3(4, 2, -3), obj.Node.Position);
        }
        Assert.DoesNotContain(obj, scene.RootObjects);
        obj.Node.SetParent(null);
        Assert.Contains(obj, scene.RootObjects);
    }

    [Fact]
    public void A_node_cannot_go_under_its_own_descendant()
    {
        var scene = _world.NewScene();
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B", a.Node);
        // B is already below A, so this would close a loop in which neither node leads up to a
        // root.
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(b.Node));
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_the_children_in_the_hierarchy_only()
    {
        var scene = _world.NewScene();
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B", a.Node);
        a.SetActive(false);
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also depends on
        // the parents. Detaching B therefore makes it active again with no call to SetActive.
        Assert.Equal((true, false), (b.ActiveSelf, b.ActiveInHierarchy));
        b.Node.SetParent(null);
        Assert.True(b.ActiveInHierarchy);
    }
}
