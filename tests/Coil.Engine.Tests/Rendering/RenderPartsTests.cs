using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.Rendering.Gpu;
using Coil.Engine.Storage;

namespace Coil.Engine.Tests.Rendering;

/// <summary>The renderer's decisions that need no GL: shadow-map size, culling of skinned meshes, the multisampling setting.</summary>
public class RenderPartsTests
{
    [Theory]
    [InlineData(1024, 1280, 1024)]   // a 1280-pixel view: the light's own resolution caps it
    [InlineData(1024, 640, 512)]     // a view drawn at half quality gets a map half as wide
    [InlineData(1024, 720, 512)]
    [InlineData(4096, 1920, 2048)]
    [InlineData(1024, 1, 256)]       // never below 256
    [InlineData(100, 1280, 256)]
    [InlineData(100000, 100000, 4096)] // never above 4096
    public void The_shadow_map_is_about_as_wide_as_the_view_it_serves_within_the_lights_resolution(int light, int viewSide, int expected) =>
        Assert.Equal(expected, ShadowPass.MapSize(light, viewSide));

    [Theory]
    // Rest pose well outside the view to the right; the start bone keeps it there, the end bone brings it in.
    [InlineData(40f, 40f, false)]
    [InlineData(40f, 0f, true)]
    [InlineData(0f, 40f, true)]
    // Both bones off to either side: the stretched segment crosses the view between them.
    [InlineData(-40f, 40f, true)]
    [InlineData(-40f, -30f, false)]
    public void A_skinned_mesh_is_seen_where_either_bone_or_the_stretch_between_them_reaches_the_view(float startX, float endX, bool seen)
    {
        var frustum = new ViewFrustum();
        // A camera at the origin looking down +z, 60° wide.
        frustum.Set(ClipSpace.View(Vector3.Zero, Quaternion.Identity) * ClipSpace.Perspective(60f, 1f, 0.3f, 100f));
        var bounds = new Bounds(new Vector3(-0.5f), new Vector3(0.5f));
        var start = Matrix4x4.CreateTranslation(startX, 0, 20);
        var end = Matrix4x4.CreateTranslation(endX, 0, 20);
        Assert.Equal(seen, frustum.SeesSkinned(bounds, start, end));
    }

    /// <summary>
    /// The shadow pass leaves out a caster only when its shadow cannot reach a view: the caster pushed
    /// along the sunlight must miss the view volume all the way, not just where it stands.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, true)]     // in sight
    [InlineData(-40f, 0f, 20f, true)]   // off to the left, the sun throws its shadow right, into sight
    [InlineData(40f, 0f, 20f, false)]   // off to the right, its shadow goes further right
    [InlineData(0f, 0f, -20f, false)]   // behind the camera, its shadow stays behind
    [InlineData(-200f, 0f, 20f, false)] // so far left that the shadow ends before the view
    public void A_caster_out_of_sight_is_kept_when_its_shadow_reaches_into_a_view(float x, float y, float z, bool kept)
    {
        var frustum = new ViewFrustum();
        // A camera at the origin looking down +z, 60° wide; sunlight travelling along +x for 100 units.
        frustum.Set(ClipSpace.View(Vector3.Zero, Quaternion.Identity) * ClipSpace.Perspective(60f, 1f, 0.3f, 100f));
        var sweep = new Vector3(100f, 0f, 0f);
        var centre = new Vector3(x, y, z);

        Assert.Equal(kept, frustum.SeesSwept(centre, 1f, sweep));
        Assert.Equal(kept, frustum.SeesSwept(new Bounds(centre - Vector3.One, centre + Vector3.One), sweep));
    }

    [Theory]
    [InlineData(null, false, 4)]   // a graphics card smooths edges until the player says otherwise
    [InlineData(null, true, 0)]    // a software rasterizer does not: every sample costs processor time
    [InlineData(4, true, 4)]       // a stored choice holds on any machine
    [InlineData(0, false, 0)]
    [InlineData(1, false, 0)]
    [InlineData(-5, false, 0)]
    [InlineData(2, false, 2)]
    [InlineData(3, false, 2)]
    [InlineData(8, false, 8)]
    [InlineData(1000, false, 8)]
    public void The_stored_multisampling_is_made_sane_where_it_is_read(int? stored, bool softwareRenderer, int samples)
    {
        var settings = SettingsStore.InMemory();
        if (stored is { } value) settings.SetInt(Multisampling.SettingKey, value);
        Assert.Equal(samples, Multisampling.FromSettings(settings, softwareRenderer));
    }

    public enum StaticChange { None, MemberMoved, MemberAdded, MemberSwitchedOff, MaterialSeeThrough, MeshEdited }

    /// <summary>
    /// The shadow pass keeps the static casters' depth while nothing about them changes; any change
    /// that alters their shadows must show in what it compares, or stale shadows stay on the ground.
    /// </summary>
    [Theory]
    [InlineData(StaticChange.None, false)]
    [InlineData(StaticChange.MemberMoved, true)]
    [InlineData(StaticChange.MemberAdded, true)]
    [InlineData(StaticChange.MemberSwitchedOff, true)]
    [InlineData(StaticChange.MaterialSeeThrough, true)]
    [InlineData(StaticChange.MeshEdited, true)]
    public void The_kept_depth_of_static_casters_is_drawn_again_after_any_change_to_them(StaticChange change, bool redrawn)
    {
        using var world = new TestWorld();
        var scene = world.NewScene();
        var shader = new Shader("Lit", "#version 330\n#ifdef VERTEX\n#endif\n#ifdef FRAGMENT\n#endif\n");
        var box = MeshBuilder.Box(Vector3.One);
        var wood = new Material(shader);
        MeshRenderer Prop(Vector3 at)
        {
            var obj = scene.CreateObject("Prop");
            obj.IsStatic = true;
            obj.Node.Position = at;
            var r = obj.AddComponent<MeshRenderer>();
            r.mesh = box;
            r.material = wood;
            return r;
        }
        var first = Prop(new Vector3(1, 0, 1));
        Prop(new Vector3(3, 0, 1));
        var system = scene.GetSystem<RenderSystem>();
        system.RefreshStaticBatches();
        var before = ShadowPass.StaticSignature(system);
        system.RefreshStaticBatches();
        Assert.Equal(before, ShadowPass.StaticSignature(system));

        switch (change)
        {
            case StaticChange.MemberMoved: first.Node.Position += new Vector3(0.5f, 0, 0); break;
            case StaticChange.MemberAdded: Prop(new Vector3(5, 0, 1)); break;
            case StaticChange.MemberSwitchedOff: first.Enabled = false; break;
            case StaticChange.MaterialSeeThrough: wood.Queue = RenderQueue.Transparent; break;
            case StaticChange.MeshEdited: box.SetVertices(box.Vertices.Select(v => v * 2f).ToArray()); break;
        }
        system.RefreshStaticBatches();

        Assert.Equal(redrawn, ShadowPass.StaticSignature(system) != before);
    }

    public enum Sun { None, NoShadows, ZeroStrength, Dark, Casting }

    /// <summary>
    /// Each draw compiles in only the fog, shadows and main texture it has: what the scene loads with
    /// must be what its camera passes draw with (else a variant compiles mid-game, and a broken one is
    /// found late), and a feature the scene has must never be left out of the picture.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, Sun.Casting, true, false, "FOG SHADOWS MAIN_TEXTURE")]
    [InlineData(FogMode.ExponentialSquared, Sun.Casting, false, true, "FOG SHADOWS VERTEX_COLOR")]
    [InlineData(FogMode.Off, Sun.Casting, false, false, "SHADOWS")]
    [InlineData(FogMode.Exponential, Sun.NoShadows, false, false, "FOG")]
    [InlineData(FogMode.Linear, Sun.ZeroStrength, false, true, "FOG VERTEX_COLOR")]
    [InlineData(FogMode.Linear, Sun.Dark, true, false, "FOG MAIN_TEXTURE")]
    [InlineData(FogMode.Off, Sun.None, true, true, "MAIN_TEXTURE VERTEX_COLOR")]
    [InlineData(FogMode.Off, Sun.None, false, false, "")]
    public void A_draw_compiles_in_the_fog_shadows_main_texture_and_colours_its_scene_material_and_mesh_have(FogMode fog, Sun sun, bool textured, bool coloured, string defines)
    {
        using var world = new TestWorld();
        var scene = world.NewScene();
        scene.CreateObject("Environment").AddComponent<RenderSettings>().fogMode = fog;
        if (sun != Sun.None)
        {
            var light = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
            light.shadows = sun == Sun.NoShadows ? LightShadows.None : LightShadows.Soft;
            if (sun == Sun.ZeroStrength) light.shadowStrength = 0f;
            if (sun == Sun.Dark) light.intensity = 0f;
        }
        var system = scene.GetSystem<RenderSystem>();
        var material = new Material(new Shader("S", "#version 330\n#ifdef VERTEX\n#endif\n#ifdef FRAGMENT\n#endif\n"));
        if (textured) material.MainTexture = new PixelTexture(1, 1, [255, 255, 255, 255]);

        var mesh = MeshBuilder.Box(Vector3.One);
        if (coloured) mesh.SetColors(Enumerable.Repeat(new Color(0.4f, 0.3f, 0.2f, 1f), mesh.VertexCount).ToArray());

        var atLoad = SceneShaders.FeaturesOf(system) | ProgramBinder.FeaturesOf(material) | ProgramBinder.FeaturesOf(mesh);
        var pass = new PassValues();
        pass.ReadSceneLight(system);
        // What the shadow pass leaves for the camera passes: its strength when it drew, nothing otherwise.
        if (ShadowPass.Casts(system.Light)) pass.ShadowParams = new Vector4(system.Light.shadowStrength, 1f / 1024, 0.05f, 24f);
        var drawn = ProgramBinder.FeaturesOf(pass) | ProgramBinder.FeaturesOf(material) | ProgramBinder.FeaturesOf(mesh);

        Assert.Equal(atLoad, drawn);
        var fragment = material.Shader.StageSource(vertex: false, ShaderVariant.Plain, drawn).Split('\n');
        var expected = defines.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(d => "#define " + d).ToHashSet();
        foreach (var feature in new[] { "MAIN_TEXTURE", "FOG", "SHADOWS", "VERTEX_COLOR" })
            Assert.Equal(expected.Contains("#define " + feature), fragment.Contains("#define " + feature));
    }

    /// <summary>
    /// Where a moving caster drew is copied back from the static depth next frame: a rectangle that
    /// misses any of the pixels it covered leaves a ghost of its shadow on the ground.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]        // at the centre of the shadowed area
    [InlineData(10f, 0.5f, -7f, 0.6f)]  // off to one side, small
    [InlineData(23f, 1f, 0f, 3f)]       // across the area's edge: what lies outside the map is clipped away
    [InlineData(-5f, 4f, 12f, 2.5f)]    // raised: the slanting sun throws it sideways in the map
    public void The_rectangle_around_a_moving_caster_holds_every_map_pixel_it_can_cover(float x, float y, float z, float sphereRadius)
    {
        const int size = 1024;
        const float radius = 24f;
        var rotation = Quaternion.CreateFromYawPitchRoll(-35f * MathF.PI / 180f, 50f * MathF.PI / 180f, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var viewProjection = ClipSpace.View(-forward * radius * 2f, rotation) * ClipSpace.Orthographic(2f * radius, 2f * radius, 0.05f, radius * 4f);
        var centre = new Vector3(x, y, z);

        var rect = ShadowPass.MapRect.Around(centre, sphereRadius, viewProjection, size, radius);

        var inside = 0;
        for (var i = 0; i < 400; i++)
        {
            // Points spread over the sphere's surface, where its outline in the map lies.
            var t = i * 2.39996f;
            var h = 1f - 2f * (i + 0.5f) / 400f;
            var ring = MathF.Sqrt(1f - h * h);
            var point = centre + sphereRadius * new Vector3(ring * MathF.Cos(t), h, ring * MathF.Sin(t));
            var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
            var px = (int)MathF.Floor((clip.X * 0.5f + 0.5f) * size);
            var py = (int)MathF.Floor((clip.Y * 0.5f + 0.5f) * size);
            if (px < 0 || py < 0 || px >= size || py >= size) continue;
            inside++;
            Assert.True(px >= rect.X0 && px < rect.X1 && py >= rect.Y0 && py < rect.Y1, $"pixel ({px}, {py}) outside {rect}");
        }
        Assert.True(inside > 0);
        // Not the whole map either: the copy is meant to stay small.
        Assert.True((rect.X1 - rect.X0) * (rect.Y1 - rect.Y0) < size * size / 8, $"{rect} is most of the map");
    }

    [Theory]
    // Drifts of the camera in the sun's own frame, in map pixels, from a place whose focus lies on the map's pixel grid.
    [InlineData(0.3f, 0f, 0f, true)]
    [InlineData(0f, -0.3f, 0f, true)]
    [InlineData(0f, 0f, 0.3f, true)]     // along the sunlight: a settling camera must not change the sun's view
    [InlineData(0.2f, 0.2f, -0.2f, true)]
    [InlineData(0.7f, 0f, 0f, false)]    // past half a pixel the area follows the camera
    [InlineData(0f, 0f, -0.7f, false)]
    public void The_shadow_area_holds_still_while_the_camera_drifts_less_than_half_a_map_pixel(float dx, float dy, float dz, bool same)
    {
        const float radius = 30f, texel = 2f * radius / 512;
        var sun = Quaternion.CreateFromYawPitchRoll(-0.6f, 0.87f, 0f);
        var forward = Vector3.UnitX;   // level: the camera's focus is half the radius ahead of it
        var onGrid = Vector3.Transform(new Vector3(37, -12, 80) * texel, sun);
        var eye = onGrid - forward * radius * 0.5f;
        var drift = Vector3.Transform(new Vector3(dx, dy, dz) * texel, sun);

        var still = ShadowPass.Focus(eye, forward, sun, radius, texel);
        var drifted = ShadowPass.Focus(eye + drift, forward, sun, radius, texel);

        Assert.True(Vector3.Distance(still, onGrid) < texel * 1e-3f, $"{still} is not the grid point {onGrid}");
        Assert.Equal(same, drifted == still);
        Assert.True(Vector3.Distance(drifted, eye + drift + forward * radius * 0.5f) <= texel * 0.87f, "the area lags the camera by more than half a pixel on an axis");
    }

    [Theory]
    [InlineData(1024, 24f)]
    [InlineData(512, 30f)]
    [InlineData(2048, 24f)]
    public void A_step_of_the_shadow_area_moves_every_static_shadow_by_the_whole_pixels_and_depth_the_kept_map_is_shifted_by(int size, float shadowDistance)
    {
        var sun = Quaternion.CreateFromYawPitchRoll(-35f * MathF.PI / 180f, 50f * MathF.PI / 180f, 0f);
        var reach = ShadowPass.Reach(shadowDistance);
        var grid = ShadowPass.StepLength(reach);
        var from = ShadowPass.StepOf(new Vector3(3.3f, 0, -7.1f), sun, grid);
        // Steps one way and another, along the sunlight too, and two at once.
        (int, int, int)[] moves = [(1, 0, 0), (0, -1, 0), (0, 0, 1), (-2, 1, -1)];
        foreach (var (mx, my, mz) in moves)
        {
            var to = (from.X + mx, from.Y + my, from.Z + mz);
            var before = ShadowPass.LightViewProjection(Vector3.Transform(new Vector3(from.X, from.Y, from.Z) * grid, sun), sun, reach);
            var after = ShadowPass.LightViewProjection(Vector3.Transform(new Vector3(to.Item1, to.Item2, to.Item3) * grid, sun), sun, reach);
            var (dx, dy, depth) = ShadowPass.Shift(from, to, grid, reach, size);

            foreach (var point in new[] { new Vector3(1, 0.5f, 2), new Vector3(-9, 3, 4), new Vector3(6, 0, -12) })
            {
                var (oldX, oldY, oldDepth) = MapPlace(point, before, size);
                var (newX, newY, newDepth) = MapPlace(point, after, size);
                Assert.Equal(oldX, newX + dx, 2);
                Assert.Equal(oldY, newY + dy, 2);
                Assert.Equal(oldDepth - depth, newDepth, 4);
            }
        }
    }

    /// <summary>Where a point falls in a map of that size, in pixels from the bottom left, and its depth in [0, 1].</summary>
    private static (float X, float Y, float Depth) MapPlace(Vector3 point, Matrix4x4 viewProjection, int size)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
        return ((clip.X * 0.5f + 0.5f) * size, (clip.Y * 0.5f + 0.5f) * size, clip.Z * 0.5f + 0.5f);
    }

    [Fact]
    public void The_look_point_never_comes_nearer_the_shadow_areas_edge_than_the_shadow_distance()
    {
        const float shadowDistance = 24f;
        var sun = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
        var reach = ShadowPass.Reach(shadowDistance);
        var grid = ShadowPass.StepLength(reach);
        var toSun = Quaternion.Inverse(sun);
        var random = new Random(5);
        for (var i = 0; i < 500; i++)
        {
            var look = new Vector3(random.NextSingle() * 200 - 100, 0, random.NextSingle() * 200 - 100);
            var step = ShadowPass.StepOf(look, sun, grid);
            var offset = Vector3.Transform(look, toSun) - new Vector3(step.X, step.Y, step.Z) * grid;
            Assert.True(MathF.Abs(offset.X) + shadowDistance <= reach + 1e-3f && MathF.Abs(offset.Y) + shadowDistance <= reach + 1e-3f, $"{look} is {offset} from the centre");
        }
        // The margin is half a step, no more.
        Assert.Equal(shadowDistance + grid / 2, reach, 3);
    }

    [Fact]
    public void A_static_batch_is_drawn_at_the_detail_its_largest_member_needs_where_the_batch_comes_nearest()
    {
        using var world = new TestWorld();
        var scene = world.NewScene();
        var sphere = MeshBuilder.Sphere(0.5f, 16, 8);
        void Prop(Vector3 at, float scale, float turn)
        {
            var obj = scene.CreateObject("Prop");
            obj.IsStatic = true;
            obj.Node.Position = at;
            obj.Node.LocalScale = new Vector3(scale, 0.2f * scale, scale);
            obj.Node.LocalEulerAngles = new Vector3(0, turn, 0);
            obj.AddComponent<MeshRenderer>().mesh = sphere;
        }
        // One cell: a small mound near the camera and a big one far from it.
        Prop(new Vector3(1, 0, 1), 1f, 30f);
        Prop(new Vector3(14, 0, 14), 3f, 70f);
        var system = scene.GetSystem<RenderSystem>();
        system.RefreshStaticBatches();
        var batch = Assert.Single(system.StaticBatches, b => b.Count > 0);
        var largest = sphere.Bounds.Extents.Length() * 3f;
        Assert.Equal(largest, batch.MemberRadius, 3);

        var queue = new OpaqueQueue();
        var eye = new Vector3(1, 10, 1);
        queue.Begin(eye);
        queue.AddBatch(batch, new Material(new Shader("Lit", "#version 330\n#ifdef VERTEX\n#endif\n#ifdef FRAGMENT\n#endif\n")), 600f);
        // The big member's size at the batch's nearest point, above the small one: never coarser than either needs.
        var nearest = Vector3.Distance(eye, Vector3.Clamp(eye, batch.Bounds.Min, batch.Bounds.Max));
        Assert.Equal(Mesh.ProjectedRadius(largest, nearest, 600f), queue[0].Pixels, 3);
        Assert.True(queue[0].Pixels > Mesh.ProjectedRadius(largest, Vector3.Distance(eye, new Vector3(14, 0, 14)), 600f));
    }

    [Fact]
    public void A_batch_seen_in_part_hands_on_only_the_members_the_view_reaches_and_a_whole_one_is_known_as_whole()
    {
        using var world = new TestWorld();
        var scene = world.NewScene();
        var sphere = MeshBuilder.Sphere(0.5f, 8, 4);
        // One cell of props in a row along x, balls of radius 0.5 (their spheres 0.87), the last grown and turned.
        var placed = new List<Matrix4x4>();
        for (var i = 0; i < 8; i++)
        {
            var obj = scene.CreateObject("Prop");
            obj.IsStatic = true;
            obj.Node.Position = new Vector3(1 + 2 * i, 0, 8);
            if (i == 7)
            {
                obj.Node.LocalScale = new Vector3(2f);
                obj.Node.LocalEulerAngles = new Vector3(0, 45, 0);
            }
            obj.AddComponent<MeshRenderer>().mesh = sphere;
        }
        var system = scene.GetSystem<RenderSystem>();
        system.RefreshStaticBatches();
        var batch = Assert.Single(system.StaticBatches, b => b.Count > 0);
        foreach (var t in batch.Transforms) placed.Add(t);

        // A box of a view, x from 3.8 to 9.8: the balls at 5, 7 and 9 lie in it, and the one at 3
        // reaches into it by its sphere (radius 0.87, to 3.87); the ones at 1 (to 1.87) and 11 (from
        // 10.13) on do not.
        var view = new ViewFrustum();
        view.Set(Matrix4x4.CreateTranslation(-6.8f, 0, -8) * Matrix4x4.CreateOrthographic(6f, 20f, -10f, 10f));
        var into = new Matrix4x4[batch.Count];
        var n = MeshDrawer.GatherSeen(batch, view, into);
        var xs = into.Take(n).Select(m => m.Translation.X).Order().ToArray();
        Assert.Equal([3f, 5f, 7f, 9f], xs);
        Assert.False(view.Contains(batch.Bounds));

        // A view from 14.5 on reaches only the grown, turned ball at 15: its matrix is handed on as it is.
        view.Set(Matrix4x4.CreateTranslation(-16f, 0, -8) * Matrix4x4.CreateOrthographic(3f, 20f, -10f, 10f));
        n = MeshDrawer.GatherSeen(batch, view, into);
        Assert.Equal(placed.Single(m => m.Translation.X == 15f), Assert.Single(into.Take(n)));

        // A view around the whole row holds the batch whole: it draws from the batch's own buffer.
        view.Set(Matrix4x4.CreateTranslation(-8f, 0, -8) * Matrix4x4.CreateOrthographic(40f, 20f, -10f, 10f));
        Assert.True(view.Contains(batch.Bounds));
        Assert.Equal(batch.Count, MeshDrawer.GatherSeen(batch, view, into));
    }

    [Fact]
    public void Small_rigid_meshes_come_after_the_rest_each_kind_together_and_the_rest_nearest_first()
    {
        using var world = new TestWorld();
        var scene = world.NewScene();
        var renderer = scene.CreateObject("Thing").AddComponent<MeshRenderer>();
        const string source = "#version 330\n#ifdef VERTEX\n#endif\n#ifdef FRAGMENT\n#endif\n";
        var lit = new Shader("Lit", source);
        var other = new Shader("Other", source);
        var (fruit, eye, pupil, ground) = (new Material(lit), new Material(lit), new Material(other), new Material(lit));

        var queue = new OpaqueQueue();
        queue.Begin(Vector3.Zero);
        // 600 pixels at a unit's distance: a sphere of radius 0.5 at 20 units spans 15 pixels, one of 4 at 12 units 200.
        void Add(Material m, float z, float radius) => queue.AddRigid(renderer, m, Matrix4x4.Identity, new Vector3(0, 0, z), radius, 600f);
        Add(eye, 20, 0.5f);
        Add(ground, 40, 30f);
        Add(fruit, 10, 0.5f);
        Add(pupil, 21, 0.5f);
        Add(eye, 12, 0.5f);
        Add(fruit, 30, 4f);
        Add(pupil, 11, 0.5f);
        Add(fruit, 25, 0.5f);
        queue.Sort();

        var order = Enumerable.Range(0, queue.Count).Select(i => queue[i]).ToList();
        // The big ones first, nearest first: the fruit of radius 4, then the ground under everything.
        Assert.Equal([false, false, true, true, true, true, true, true], order.Select(e => e.Small));
        Assert.Equal([fruit, ground], order.Take(2).Select(e => e.Material));
        // Then the small ones: each material's together, and each shader's materials together.
        var small = order.Skip(2).Select(e => e.Material).ToList();
        var runs = small.Where((m, i) => i == 0 || small[i - 1] != m).ToList();
        Assert.Equal(3, runs.Count);
        Assert.Equal(runs.Distinct().Count(), runs.Count);
        Assert.True(Math.Abs(runs.IndexOf(fruit) - runs.IndexOf(eye)) == 1, "the two materials of one shader are apart");
        // Within a kind, nearest first.
        foreach (var kind in new[] { fruit, eye, pupil })
        {
            var ranks = order.Where(e => e.Small && e.Material == kind).Select(e => e.Rank).ToList();
            Assert.Equal(ranks.Order(), ranks);
        }
    }
}
