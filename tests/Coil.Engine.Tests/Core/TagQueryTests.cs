/*
 * Checks looking up objects by tag: which objects a query returns, in what order, and that a query
 * into a reused list costs no memory. The scene's answer must follow each change of tag, active
 * state and lifetime, so the first test alters these between queries and compares whole lists,
 * order included.
 */
using Coil.Engine.Core;
using Coil.Testing;

namespace Coil.Engine.Tests.Core;

public sealed class TagQueryTests : IDisposable
{
    private readonly TestWorld _world = new(frameTime: 0.02f);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_tag_query_sees_tags_given_before_and_after_joining_the_scene_and_follows_retagging_hiding_and_destroying()
    {
        var scene = _world.NewScene();
        var plain = scene.CreateObject("Plain");
        var early = scene.CreateObject("Early");
        early.Tag = "Food";
        // This object gets its tag before it belongs to a scene; its copy must be found all the
        // same.
        var template = new Template(new SceneObject("Apple", null) { Tag = "Food" });
        var copy = scene.Instantiate(template);
        var hidden = scene.CreateObject("Hidden");
        hidden.Tag = "Food";
        hidden.SetActive(false);
        var found = new List<SceneObject> { plain }; // emptied by the query

        scene.FindObjectsWithTag("Food", found);
        Assert.Equal([early, copy], found);

        early.Tag = "Prop";
        plain.Tag = "Food";
        hidden.SetActive(true);
        scene.FindObjectsWithTag("Food", found);
        // Order follows when the tag was given, not creation or activation: plain was created
        // first but tagged last.
        Assert.Equal([copy, hidden, plain], found);
        Assert.Equal([early], scene.FindObjectsWithTag("Prop"));

        copy.Destroy();
        // The destroyed object is looked for only after a frame has run.
        _world.Frame();
        scene.FindObjectsWithTag("Food", found);
        Assert.Equal([hidden, plain], found);
        Assert.Same(hidden, scene.FindWithTag("Food"));
        scene.FindObjectsWithTag("Nothing", found);
        Assert.Empty(found);
    }

    [Fact]
    public void A_tag_query_into_a_kept_list_allocates_nothing()
    {
        var scene = _world.NewScene();
        for (var i = 0; i < 200; i++) scene.CreateObject("Thing " + i).Tag = i % 4 == 0 ? "Food" : SceneObject.Untagged;
        var found = new List<SceneObject>();
        // Lets the list grow to its full size before measuring starts.
        scene.FindObjectsWithTag("Food", found);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) scene.FindObjectsWithTag("Food", found);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Every fourth of 200 objects is tagged, so 50; repeated queries must not pile up.
        Assert.Equal(50, found.Count);
    }
}
