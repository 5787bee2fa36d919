using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class RenderSystemTests
{
    /// <summary>
    /// Sharing one shader does not merge batches: two materials made from it still count as
    /// different, because batches are told apart by the material instance.
    /// </summary>
    private static readonly Shader Lit = new("Lit", "#version 330\n#ifdef VERTEX\n#endif\n#ifdef FRAGMENT\n#endif\n");

    /// <summary>
    /// The object is inactive while it is set up, so that the static flag, position, mesh and
    /// material are all in place when SetActive(true) brings the renderer to life. Activating it
    /// earlier would show the system a half-made renderer.
    /// </summary>
    private static MeshRenderer Prop(Scene scene, Mesh mesh, Material material, Vector3 at, bool isStatic = true)
    {
        var obj = scene.CreateObject("Prop");
        obj.SetActive(false);
        obj.IsStatic = isStatic;
        obj.Node.Position = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        obj.SetActive(true);
        return r;
    }

    [Fact]
    public void Static_renderers_sharing_mesh_and_material_form_one_batch_whose_transforms_are_rebuilt_only_on_change()
    {
        using var world = new TestWorld();
        var scene = world.NewScene();
        var box = MeshBuilder.Box(Vector3.One);
        var wood = new Material(Lit);
        // At 0.3 apart the fifty props run from x = 0 to x = 14.7, close enough to share one
        // ground cell. A wider spacing could split them and break the single batch expected below.
        var props = Enumerable.Range(0, 50).Select(i => Prop(scene, box, wood, new Vector3(i * 0.3f, 0, 2))).ToList();
        // This prop and the next two each differ from the fifty in one respect: the material, the
        // mesh, then the static flag.
        Prop(scene, box, new Material(Lit), Vector3.Zero);
        Prop(scene, MeshBuilder.Sphere(1f), wood, Vector3.Zero);
        var moving = Prop(scene, box, wood, Vector3.Zero, isStatic: false);
        var system = scene.GetSystem<RenderSystem>();

        system.RefreshStaticBatches();
        var batch = Assert.Single(system.StaticBatches, b => b.Mesh == box && b.Material == wood);
        // The three are box with wood, box with the other material, and sphere with wood. The
        // moving prop adds none.
        Assert.Equal(3, system.StaticBatches.Count);
        Assert.Equal(50, batch.Count);
        Assert.Contains(moving, system.DynamicRenderers);
        // Fifty distinct translations show that the batch holds every prop's own transform, not
        // one repeated.
        Assert.Equal(50, batch.Transforms.ToArray().Select(m => m.Translation).Distinct().Count());

        var version = batch.Version;
        system.RefreshStaticBatches();
        Assert.Equal(version, batch.Version);

        // The new place is in the same cell, so the batch is rebuilt once and keeps its members;
        // the version goes up by exactly one.
        props[7].Node.Position = new Vector3(7, 5, 2);
        system.RefreshStaticBatches();
        Assert.Equal(version + 1, batch.Version);
        Assert.Contains(batch.Transforms.ToArray(), m => m.Translation == new Vector3(7, 5, 2));
    }

    [Fact]
    public void Batches_are_cut_into_cells_of_the_ground_each_boxed_around_its_members()
    {
        using var world = new TestWorld();
        var scene = world.NewScene();
        var box = MeshBuilder.Box(new Vector3(1, 2, 1));
        var wood = new Material(Lit);
        var near = Prop(scene, box, wood, new Vector3(1, 0, 1));
        Prop(scene, box, wood, new Vector3(10, 0, 14));
        var far = Prop(scene, box, wood, new Vector3(-40, 0, 70));
        // Scaled after activation, so the bounds below also show that a refresh picks up scale.
        far.Node.LocalScale = new Vector3(2, 1, 2);
        var system = scene.GetSystem<RenderSystem>();

        system.RefreshStaticBatches();

        var home = Assert.Single(system.StaticBatches, b => b.Cell == (0, 0));
        Assert.Equal(2, home.Count);
        // The box reaches 0.5, 1 and 0.5 from its centre. Around (1, 0, 1) and (10, 0, 14) that
        // gives x from 0.5 to 10.5 and z from 0.5 to 14.5.
        Assert.Equal(new Bounds(new Vector3(0.5f, -1, 0.5f), new Vector3(10.5f, 1, 14.5f)), home.Bounds);
        var away = Assert.Single(system.StaticBatches, b => b.Cell == StaticBatch.CellOf(new Vector3(-40, 0, 70)));
        // Doubled in x and z, the box reaches 1 each way from (-40, 70), hence -41 to -39 and 69
        // to 71.
        Assert.Equal(new Bounds(new Vector3(-41, -1, 69), new Vector3(-39, 1, 71)), away.Bounds);

        // The prop crosses into the other cell. The batch objects found earlier are read again, so
        // a refresh has to update them in place.
        near.Node.Position = new Vector3(-39, 0, 71);
        system.RefreshStaticBatches();
        Assert.Equal(1, home.Count);
        Assert.Equal(2, away.Count);
    }

    [Fact]
    public void A_static_renderer_leaves_its_batch_when_destroyed_and_moves_when_its_material_changes()
    {
        using var world = new TestWorld();
        var scene = world.NewScene();
        var box = MeshBuilder.Box(Vector3.One);
        var wood = new Material(Lit);
        var props = Enumerable.Range(0, 5).Select(i => Prop(scene, box, wood, new Vector3(i, 0, 0))).ToList();
        var system = scene.GetSystem<RenderSystem>();

        props[1].SceneObject.Destroy();
        // A frame runs between Destroy and the refresh, so removal is checked only once the frame
        // has passed.
        world.Frame();
        var painted = new Material(wood);
        props[3].material = painted;
        system.RefreshStaticBatches();

        var woodBatch = Assert.Single(system.StaticBatches, b => b.Material == wood);
        var paintedBatch = Assert.Single(system.StaticBatches, b => b.Material == painted);
        // Prop 1 was destroyed and prop 3 repainted, which leaves 0, 2 and 4. They are sorted
        // first because the order inside a batch is not part of the check.
        Assert.Equal([0f, 2f, 4f], woodBatch.Transforms.ToArray().Select(m => m.Translation.X).Order().ToArray());
        Assert.Equal(3f, paintedBatch.Transforms[0].Translation.X);
    }

    [Fact]
    public void Cameras_draw_in_order_of_depth_and_only_while_switched_on()
    {
        using var world = new TestWorld();
        var scene = world.NewScene();
        Camera Make(string name, float depth)
        {
            var c = scene.CreateObject(name).AddComponent<Camera>();
            c.depth = depth;
            return c;
        }
        var main = Make("Main", 0);
        var preview = Make("Preview", -1);
        var overlay = Make("Overlay", 5);
        var system = scene.GetSystem<RenderSystem>();

        Assert.Equal([preview, main, overlay], system.Cameras);
        overlay.depth = -3;
        // The order is invalidated by hand after a depth change; switching a camera off below
        // needs no such call.
        system.InvalidateCameraOrder();
        Assert.Equal([overlay, preview, main], system.Cameras);
        preview.Enabled = false;
        Assert.Equal([overlay, main], system.Cameras);
    }

    [Fact]
    public void A_camera_without_a_target_sees_the_screen_and_with_one_its_texture()
    {
        using var world = new TestWorld();
        world.Runtime.Screen.Width = 800;
        world.Runtime.Screen.Height = 400;
        var camera = world.NewScene().CreateObject("Camera").AddComponent<Camera>();

        // A point straight ahead lands in the middle of the target, half of 800 by 400, and Z
        // carries its distance from the camera.
        Assert.Equal(new Vector2(400, 200), ToXY(camera.WorldToScreenPoint(new Vector3(0, 0, 10))));
        Assert.Equal(10f, camera.WorldToScreenPoint(new Vector3(0, 0, 10)).Z, 4);

        camera.targetTexture = new RenderTexture(360, 450);
        Assert.Equal(new Vector2(180, 225), ToXY(camera.WorldToScreenPoint(new Vector3(0, 0, 10))));
        Assert.False(camera.targetTexture.IsCreated, "a render texture waits for the window to be made on the GPU");
    }

    [Theory]
    [InlineData(1600, 900, 0, true, 45)]      // wide: 45° up and down is 73° across
    [InlineData(720, 1280, 0, false, 45)]     // upright, no least: the sides are cut
    [InlineData(720, 1280, 60, true, 91.5)]   // upright: widened until 60° fit across, no more
    [InlineData(1600, 900, 60, true, 45)]     // wide: already wider than the least
    public void A_least_horizontal_angle_keeps_the_sides_of_the_view_on_an_upright_window(int width, int height, float least, bool edgeSeen, float vertical)
    {
        using var world = new TestWorld();
        world.Runtime.Screen.Width = width;
        world.Runtime.Screen.Height = height;
        var camera = world.NewScene().CreateObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = 45;
        camera.minHorizontalFieldOfView = least;

        // 30° to the right of the view's axis: inside exactly when the view is 60° or more across.
        var edge = camera.WorldToScreenPoint(new Vector3(10 * MathF.Tan(MathF.PI / 6), 0, 10));
        // At exactly 60° across, the point falls on the right border itself, so half a pixel is
        // allowed for rounding.
        Assert.Equal(edgeSeen, edge.X <= width + 0.5f);
        // For 720 by 1280 with a least of 60°: 2·atan(tan 30° · 1280 / 720) is about 91.5°. Where
        // no widening is needed the angle stays at 45°.
        Assert.Equal(vertical, camera.VerticalFieldOfView(camera.Aspect), 1);
        if (vertical > 45) Assert.Equal(width, edge.X, 0.5f);
    }

    /// <summary>
    /// Rounding to three decimals lets projected points be compared for exact equality.
    /// </summary>
    private static Vector2 ToXY(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
