/*
 * Tests what Scene.Instantiate does with component fields. Kit declares fields of many shapes, and
 * its nested Link and Slot hold references of their own. The tests fill a Kit, copy its object
 * tree and check three rules: references into the tree lead to the copies, references out of it
 * stay as they were, and containers and records are duplicated. The checks rely on identity as
 * well as equality, since a shared list would look equal too.
 */
using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

/// <summary>Every shape of data a component can hold, for the copier to get right.</summary>
public sealed class Kit : Component
{
    /// <summary>
    /// A class, so a copy has to preserve identity: two references to one Link must lead to one
    /// copied Link.
    /// </summary>
    public sealed class Link
    {
        public string name = "";
        public SceneObject? to;
        public Link? next;
        public readonly List<int> marks = new();
    }

    /// <summary>
    /// A struct, stored inside its owner. Copying the value alone would still share the counts
    /// array and leave owner pointing into the original tree.
    /// </summary>
    public struct Slot
    {
        public Kit? owner;
        public Vector3 at;
        public int[] counts;
    }

    public Kit?[] kits = [];
    public Node[] nodes = [];
    public List<Link> links = new();
    public Slot slot;
    public Slot? maybe;
    public object? anything;
    /// <summary>
    /// The comparer is part of the map's state, and a copy built with the default one would become
    /// case-sensitive.
    /// </summary>
    public Dictionary<string, SceneObject> byName = new(StringComparer.OrdinalIgnoreCase);
    public int[,] grid = new int[0, 0];
    public Link? cycle;
    /// <summary>
    /// Private and read-only, so the copier needs the attribute to include it, and the tests reach
    /// it through FixedList.
    /// </summary>
    [Serialized] private readonly List<string> _fixedList = new();
    public List<string> FixedList => _fixedList;
    public Action? callback;
}

public sealed class ClonerTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_copy_points_references_inside_the_tree_at_the_copies_and_copies_every_container_deeply()
    {
        var scene = _world.NewScene();
        var outside = scene.CreateObject("Outside");
        var outsideKit = outside.AddComponent<Kit>();
        var root = scene.CreateObject("Root");
        var child = scene.CreateObject("Child", root.Node);
        var kit = root.AddComponent<Kit>();
        var childKit = child.AddComponent<Kit>();

        // One entry inside the tree, one outside and one null cover the three cases for a
        // reference.
        kit.kits = [childKit, outsideKit, null];
        kit.nodes = [child.Node, outside.Node];
        var tail = new Kit.Link { name = "tail", to = outside };
        tail.marks.Add(7);
        kit.links.Add(new Kit.Link { name = "head", to = child, next = tail });
        kit.links.Add(tail);   // the same record twice stays one record in the copy
        kit.slot = new Kit.Slot { owner = childKit, at = new Vector3(1, 2, 3), counts = [4, 5] };
        kit.maybe = new Kit.Slot { owner = kit, counts = [6] };
        kit.anything = new Kit.Link { name = "boxed", to = root };
        kit.byName["Child"] = child;
        kit.grid = new int[,] { { 1, 2 }, { 3, 4 } };
        kit.cycle = new Kit.Link { name = "loop" };
        // A record that leads back to itself: a copier that did not remember what it had already
        // copied would never finish.
        kit.cycle.next = kit.cycle;
        kit.FixedList.Add("kept");
        kit.callback = () => { };

        var copyRoot = scene.Instantiate(root);
        var copy = copyRoot.GetComponent<Kit>()!;
        var copyChild = copyRoot.Node.Find("Child")!.SceneObject;
        var copyChildKit = copyChild.GetComponent<Kit>()!;

        // Order and null are kept. The child's entry is replaced by its copy, while the outside
        // kit is still the same object.
        Assert.Equal([copyChildKit, outsideKit, null], copy.kits);
        Assert.NotSame(kit.kits, copy.kits);
        Assert.Equal([copyChild.Node, outside.Node], copy.nodes);

        Assert.Equal(2, copy.links.Count);
        Assert.NotSame(kit.links[0], copy.links[0]);
        Assert.Same(copyChild, copy.links[0].to);
        // The tail is reached both through the list and through the head's next, and both ways
        // must end at one copy.
        Assert.Same(copy.links[1], copy.links[0].next);
        Assert.Same(outside, copy.links[1].to);
        Assert.Equal([7], copy.links[1].marks);
        Assert.NotSame(tail.marks, copy.links[1].marks);   // a read-only list of a record is still a list of its own

        Assert.Same(copyChildKit, copy.slot.owner);
        Assert.Equal(new Vector3(1, 2, 3), copy.slot.at);
        Assert.Equal([4, 5], copy.slot.counts);
        Assert.NotSame(kit.slot.counts, copy.slot.counts);
        // The owner was the very component being copied, so it must become the new component, even
        // inside a nullable struct.
        Assert.Same(copy, copy.maybe!.Value.owner);
        Assert.NotSame(kit.maybe!.Value.counts, copy.maybe.Value.counts);

        var boxed = Assert.IsType<Kit.Link>(copy.anything);
        Assert.NotSame(kit.anything, boxed);
        Assert.Same(copyRoot, boxed.to);

        Assert.Same(copyChild, copy.byName["child"]);   // keeps the map's way of comparing names
        Assert.Equal(new int[,] { { 1, 2 }, { 3, 4 } }, copy.grid);
        Assert.NotSame(kit.grid, copy.grid);
        Assert.Same(copy.cycle, copy.cycle!.next);
        Assert.NotSame(kit.cycle, copy.cycle);

        Assert.Equal(["kept"], copy.FixedList);
        Assert.NotSame(kit.FixedList, copy.FixedList);
        Assert.Null(copy.callback);   // code is not data: a copy starts without it

        // Writing to the copy and reading the original proves the separation by effect, after the
        // identity checks above.
        copy.links[1].marks.Add(8);
        copy.slot.counts[0] = 40;
        Assert.Equal([7], tail.marks);
        Assert.Equal(4, kit.slot.counts[0]);
    }

    [Fact]
    public void Copies_made_one_after_another_share_nothing_and_leave_the_original_untouched()
    {
        var scene = _world.NewScene();
        var original = scene.CreateObject("Prop");
        var part = scene.CreateObject("Part", original.Node);
        var kit = original.AddComponent<Kit>();
        kit.byName["part"] = part;
        kit.links.Add(new Kit.Link { name = "one", to = part });

        var first = scene.Instantiate(original);
        var second = scene.Instantiate(original);

        var a = first.GetComponent<Kit>()!;
        var b = second.GetComponent<Kit>()!;
        // Each copy must point at its own part. A record of copied objects carried over from the
        // first call would send the second copy's references to the first copy's part.
        Assert.Same(first.Node.GetChild(0).SceneObject, a.byName["part"]);
        Assert.Same(second.Node.GetChild(0).SceneObject, b.links[0].to);
        Assert.NotSame(a.links[0], b.links[0]);
        // Copying must not redirect the references in the source.
        Assert.Same(part, kit.byName["part"]);
        Assert.Same(part, kit.links[0].to);
    }
}
