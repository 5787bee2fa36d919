using System.Numerics;
using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Draws a scene's cameras, each into its target: opaque static batches (instanced), opaque
/// renderers, particles, then see-through renderers back to front. Window host only. Once the GPU
/// copies exist a frame allocates nothing: the lists and buffers of its parts are reused.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly SceneResources _resources = new();
    private readonly ProgramBinder _binder;
    private readonly MeshDrawer _drawer;
    private readonly ShadowPass _shadows;
    private readonly ParticleDrawer _particles;
    private readonly TransparentQueue _transparent = new();
    private readonly OpaqueQueue _opaque = new();
    private readonly ViewFrustum _frustum = new();
    private Scene? _scene;
    private RenderTargetHandle? _screenTarget;
    /// <summary>How many of the current view's pixels one unit spans one unit in front of the camera.</summary>
    private float _pixelsAtUnitDistance;
    private readonly List<SceneShaders.Later> _laterShaders = new();

    public SceneRenderer(AssetDatabase assets)
    {
        // Built first because the drawer, shadows and particles all take it: they must share one
        // record of the current program and culling.
        _binder = new ProgramBinder(assets);
        _drawer = new MeshDrawer(assets, _binder, _resources);
        _shadows = new ShadowPass(_binder, _drawer);
        _particles = new ParticleDrawer(assets, _binder);
    }

    public void Render(Scene scene)
    {
        var system = scene.FindSystem<RenderSystem>();
        if (scene != _scene)
        {
            _resources.Release();
            _scene = scene;
            var features = SceneShaders.FeaturesOf(system);
            SceneShaders.Compile(scene, _drawer, _particles, _binder, features, _laterShaders);
            if ((features & ShaderFeatures.Shadows) != 0) _shadows.Prepare();
        }
        else if (_laterShaders.Count > 0) SceneShaders.CompileLater(_laterShaders, _binder);
        if (system == null) return;
        system.InvalidateCameraOrder();
        system.RefreshStaticBatches();
        UploadBatches(system);
        _drawer.BeginFrame();
        _binder.Values.Time = (float)scene.Runtime.Time.ScaledTime;
        var cameras = system.CameraList;
        var shadowsOn = RenderShadows(system, cameras, scene.Runtime.Screen);
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled) RenderCamera(system, cameras[i], scene.Runtime, shadowsOn);
    }

    /// <summary>
    /// Every static batch goes up to the GPU (its mesh and its instances) as soon as it exists, not in
    /// the frame the camera first turns to it: play then uploads nothing new and builds no GPU handles.
    /// </summary>
    private void UploadBatches(RenderSystem system)
    {
        var batches = system.BatchList;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Count == 0 || batch.Mesh == null) continue;
            _resources.Upload(batch.Mesh);
            _resources.Instances(batch);
        }
    }

    /// <summary>
    /// One shadow map a frame serves every camera. It covers the area the largest view looks at (the
    /// one the player watches; a small preview sees the same ground from elsewhere) and has about as
    /// many pixels across as that view, so a view drawn at a reduced quality gets a smaller map.
    /// </summary>
    private bool RenderShadows(RenderSystem system, List<Camera> cameras, ScreenInfo screen)
    {
        Camera? main = null;
        var mainPixels = 0L;
        var mainSide = 0;
        _shadows.ClearViewers();
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled) continue;
            var target = camera.targetTexture;
            var width = target?.Width ?? Math.Max(1, screen.Width);
            var height = target?.Height ?? Math.Max(1, screen.Height);
            _shadows.AddViewer(ViewProjection(camera, width, height));
            if ((long)width * height <= mainPixels) continue;
            main = camera;
            mainPixels = (long)width * height;
            mainSide = Math.Max(width, height);
        }
        RenderCounters.BeginShadows();
        var on = main != null && _shadows.Render(system, main, mainSide);
        RenderCounters.EndShadows();
        if (!on) _binder.Values.ShadowParams = Vector4.Zero;
        return on;
    }

    private void RenderCamera(RenderSystem system, Camera camera, Runtime runtime, bool shadowsOn)
    {
        ref var values = ref _binder.Values;
        var target = camera.targetTexture;
        int width, height;
        RenderTargetHandle? screen = null;
        if (target != null)
        {
            _resources.Track(target);
            Raylib.BeginTextureMode(target.AcquireTarget());
            width = target.Width;
            height = target.Height;
        }
        else
        {
            width = Math.Max(1, runtime.Screen.Width);
            height = Math.Max(1, runtime.Screen.Height);
            screen = ScreenTarget(width, height);
            if (screen != null) Raylib.BeginTextureMode(screen.Target);
        }

        if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.clearColor;
            Rlgl.ClearColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
            GlFunctions.Clear(depth: true);
        }

        var node = camera.Node;
        var view = ClipSpace.View(node.Position, node.Rotation);
        var projection = Projection(camera, width, height);
        values.ViewProjection = view * projection;
        values.CameraPosition = node.Position;
        values.CameraRight = node.Right;
        values.CameraUp = node.Up;
        values.ReadSceneLight(system);
        _frustum.Set(values.ViewProjection);
        _pixelsAtUnitDistance = height * 0.5f / MathF.Tan(camera.VerticalFieldOfView(width / (float)height) * (MathF.PI / 180f) * 0.5f);
        if (shadowsOn)
        {
            Rlgl.ActiveTextureSlot(ProgramBinder.ShadowUnit);
            Rlgl.EnableTexture(_shadows.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }

        // The same matrices for raylib's batch, which draws the particles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));

        _binder.BeginPass(casterPass: false);
        ViewBlending.Over();
        _transparent.Begin(node.Position);
        DrawOpaque(system, camera.cullingMask);
        _particles.Draw(system, camera.cullingMask, _frustum);
        DrawTransparent();

        // Back to raylib's 2D state for the UI.
        _binder.EndPass();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndMode3D();
        if (target != null)
        {
            Raylib.EndTextureMode();
            target.Resolve();
        }
        else if (screen != null)
        {
            Raylib.EndTextureMode();
            screen.ResolveInto(0);
        }
    }

    /// <summary>
    /// With multisampling, a camera that draws into the window draws into a buffer of several samples
    /// a pixel first, averaged into the window afterwards; none without multisampling (or the driver's help).
    /// </summary>
    private RenderTargetHandle? ScreenTarget(int width, int height)
    {
        var samples = Multisampling.Samples;
        var current = _screenTarget;
        // A target that fell back answers null while the size stays the same, which saves a
        // failing attempt every frame.
        if (current != null && current.Target.Texture.Width == width && current.Target.Texture.Height == height && (current.Samples == samples || current.FellBack))
            return current.FellBack ? null : current;
        current?.Dispose();
        _screenTarget = samples > 1 ? RenderTargetHandle.Create(width, height, 24, samples) : null;
        return _screenTarget is { FellBack: false } ready ? ready : null;
    }

    /// <summary>Draws the opaque renderers the camera sees, nearest first; the see-through ones go to their queue.</summary>
    private void DrawOpaque(RenderSystem system, int mask)
    {
        _opaque.Begin(_binder.Values.CameraPosition);
        var batches = system.BatchList;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Count == 0 || batch.Mesh == null || (mask & (1 << batch.Layer)) == 0 || !_frustum.Sees(batch.Bounds)) continue;
            var material = batch.Material ?? _drawer.DefaultMaterial;
            if (material.Queue == RenderQueue.Transparent)
            {
                // See-through static renderers are drawn one by one, sorted with the others.
                var members = batch.Members;
                var spheres = batch.MemberSpheres;
                for (var k = 0; k < members.Count; k++)
                    if (_frustum.SeesSphere(spheres[k])) _transparent.Add(members[k], members[k].Node.Position);
                continue;
            }
            _opaque.AddBatch(batch, material, _pixelsAtUnitDistance);
        }

        var dynamic = system.DynamicList;
        for (var i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.VertexCount == 0 || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var world = r.Node.LocalToWorld;
            if (!_frustum.Sees(mesh.Bounds, world, out var centre, out var radius)) continue;
            var material = _drawer.MaterialOf(r);
            if (material.Queue == RenderQueue.Transparent)
            {
                _transparent.Add(r, world.Translation);
                continue;
            }
            _opaque.AddRigid(r, material, world, centre, radius, _pixelsAtUnitDistance);
        }

        var skinned = system.SkinnedList;
        for (var i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            if (r.mesh == null || r.mesh.VertexCount == 0 || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            r.GetSkinMatrices(out var start, out var end);
            if (!_frustum.SeesSkinned(r.mesh.Bounds, start, end, out var centre, out var radius)) continue;
            var material = _drawer.MaterialOf(r);
            if (material.Queue == RenderQueue.Transparent)
            {
                _transparent.Add(r, r.startBone?.Position ?? r.Node.Position);
                continue;
            }
            _opaque.AddSkinned(r, material, start, end, centre, radius);
        }

        _opaque.Sort();
        for (var i = 0; i < _opaque.Count; i++)
        {
            ref readonly var e = ref _opaque[i];
            switch (e.Kind)
            {
                case OpaqueQueue.Kind.Batch: _drawer.DrawBatch((StaticBatch)e.Item, e.Material, e.Pixels, _frustum); break;
                case OpaqueQueue.Kind.Rigid: _drawer.DrawRigid(((MeshRenderer)e.Item).mesh!, e.Material, e.First, e.Pixels); break;
                default: _drawer.DrawSkinned((SkinnedMeshRenderer)e.Item, e.Material, e.First, e.Second); break;
            }
        }
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort();
        // See-through surfaces are still tested against opaque depth but write none, so they
        // cannot cut holes in each other.
        Rlgl.DisableDepthMask();
        for (var i = 0; i < _transparent.Count; i++)
        {
            switch (_transparent[i])
            {
                case MeshRenderer m:
                    var world = m.Node.LocalToWorld;
                    var bounds = m.mesh!.Bounds;
                    var centre = Vector3.Transform(bounds.Center, world);
                    // Half the box's diagonal times the largest scale: extents (1, 2, 2) have
                    // length 3, and at scale 2 the radius is 6.
                    var radius = bounds.Extents.Length() * ViewFrustum.LargestScale(world);
                    var pixels = Mesh.ProjectedRadius(radius, Vector3.Distance(centre, _binder.Values.CameraPosition), _pixelsAtUnitDistance);
                    _drawer.DrawRigid(m.mesh, _drawer.MaterialOf(m), world, pixels);
                    break;
                case SkinnedMeshRenderer s:
                    s.GetSkinMatrices(out var start, out var end);
                    _drawer.DrawSkinned(s, _drawer.MaterialOf(s), start, end);
                    break;
            }
        }
        // Must be restored: GL's depth clear obeys the mask, and the next camera clears before
        // BeginPass would enable it.
        Rlgl.EnableDepthMask();
    }

    private static Matrix4x4 Projection(Camera camera, int width, int height) =>
        ClipSpace.Perspective(camera.VerticalFieldOfView(width / (float)height), width / (float)height, camera.nearClipPlane, camera.farClipPlane);

    /// <summary>
    /// Gives the shadow pass the same matrix RenderCamera builds for this camera and size.
    /// </summary>
    private static Matrix4x4 ViewProjection(Camera camera, int width, int height) =>
        ClipSpace.View(camera.Node.Position, camera.Node.Rotation) * Projection(camera, width, height);

    /// <summary>
    /// Clamped after scaling, so colours outside 0 to 1 do not wrap: 0.5 gives 128, 1.2 gives 306
    /// and then 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
