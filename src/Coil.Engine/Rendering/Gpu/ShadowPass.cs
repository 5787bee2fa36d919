using System.Numerics;
using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Draws what casts shadows into the sun's depth map, over the area around the point a camera looks
/// at. The area snaps to whole shadow-map pixels, so shadows do not crawl as the camera moves.
/// </summary>
/// <remarks>
/// Static batches are most of what casts shadows and, while the camera holds still, they draw the same
/// depth frame after frame. Once the area has stayed put for a frame, their depth is drawn once into a
/// map of its own and copied into the shadow map each frame, so only what moves is drawn again. A view
/// that moves every frame never settles and draws everything straight into the shadow map, as before.
/// </remarks>
internal sealed class ShadowPass
{
    private readonly ProgramBinder _binder;
    private readonly MeshDrawer _drawer;
    private readonly ViewFrustum _frustum = new();
    private const int MinSize = 256, MaxSize = 4096;
    private ShadowMap? _map;
    private ShadowMap? _still;
    private bool _failed;
    private Matrix4x4 _lastViewProjection;
    private int _lastSignature;
    private int _lastSize;
    private bool _stillDrawn;

    public ShadowPass(ProgramBinder binder, MeshDrawer drawer)
    {
        _binder = binder;
        _drawer = drawer;
    }

    /// <summary>The depth texture of the last pass drawn.</summary>
    public uint DepthTexture => _map?.DepthTexture ?? 0;

    /// <summary>
    /// Draws the map around <paramref name="camera"/>'s view, <paramref name="viewSide"/> pixels
    /// across, and fills the binder's shadow values; false (and no shadows) when the scene has none or
    /// the driver cannot.
    /// </summary>
    public bool Render(RenderSystem system, Camera camera, int viewSide)
    {
        var light = system.Light;
        if (!Casts(light) || _failed) return false;
        var size = MapSize(light.shadowResolution, viewSide);
        if (_map == null || _map.Size != size)
        {
            _map?.Dispose();
            _map = ShadowMap.Create(size);
            if (_map == null)
            {
                _failed = true;
                Log.Warning("no shadows: the graphics driver cannot make a depth texture to draw them into");
                return false;
            }
        }

        var radius = Math.Max(1f, light.shadowDistance);
        var eye = camera.Node.Position;
        var forward = camera.Node.Forward;
        var focus = forward.Y < -0.05f ? eye + forward * Math.Min(-eye.Y / forward.Y, radius * 2f) : eye + forward * radius * 0.5f;
        var rotation = light.Node.Rotation;
        var texel = 2f * radius / size;
        var local = Vector3.Transform(focus, Quaternion.Inverse(rotation));
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        focus = Vector3.Transform(local, rotation);
        var view = ClipSpace.View(focus - light.Node.Forward * radius * 2f, rotation);
        ref var values = ref _binder.Values;
        values.LightViewProjection = view * ClipSpace.Orthographic(2f * radius, 2f * radius, 0.05f, radius * 4f);
        values.ShadowParams = new Vector4(Math.Clamp(light.shadowStrength, 0f, 1f), 1f / size, texel, radius);
        values.ShadowCentre = focus;
        _frustum.Set(values.LightViewProjection);

        Rlgl.ActiveTextureSlot(ProgramBinder.ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        values.ViewProjection = values.LightViewProjection;
        RenderCounters.ShadowPass();

        var signature = StaticSignature(system);
        var settled = values.LightViewProjection == _lastViewProjection && signature == _lastSignature && size == _lastSize;
        _lastViewProjection = values.LightViewProjection;
        _lastSignature = signature;
        _lastSize = size;
        if (!settled) _stillDrawn = false;
        if (settled && !_stillDrawn && PrepareStill(size))
        {
            Begin(_still!);
            DrawStatic(system);
            End();
            _stillDrawn = true;
        }

        var copy = settled && _stillDrawn;
        Begin(_map, copy ? _still : null);
        if (!copy) DrawStatic(system);
        DrawMoving(system);
        End();
        return true;
    }

    /// <summary>
    /// Starts drawing depth into <paramref name="map"/>: cleared, or filled from <paramref name="from"/>.
    /// The copy is drawn as one square over the map, so the rasterizer's threads do it, not this one.
    /// </summary>
    private void Begin(ShadowMap map, ShadowMap? from = null)
    {
        Raylib.BeginTextureMode(map.Target);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(false, false, false, false);
        if (from != null && _copy is { } copy)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginShaderMode(copy);
            var source = new Texture2D { Id = from.DepthTexture, Width = from.Size, Height = from.Size, Mipmaps = 1 };
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, from.Size, from.Size), new Rectangle(0, 0, map.Size, map.Size), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
        }
        _binder.BeginPass(casterPass: true);
    }

    private void End()
    {
        _binder.EndPass();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    /// <summary>Writes each pixel's depth from the same pixel of the texture drawn.</summary>
    private const string CopyDepthSource = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            gl_FragDepth = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).r;
            finalColor = vec4(1.0);
        }
        """;

    private Raylib_cs.Shader? _copy;

    /// <summary>Compiles what the pass draws with besides the casters' own shaders, when a scene with shadows loads.</summary>
    public void Prepare()
    {
        if (_copy != null) return;
        var shader = Raylib.LoadShaderFromMemory(null, CopyDepthSource);
        // Without it the static casters are simply drawn every frame.
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) _copy = shader;
    }

    /// <summary>The map the static casters' depth is kept in, the shadow map's size; false when it cannot be made.</summary>
    private bool PrepareStill(int size)
    {
        if (_copy == null) return false;
        if (_still != null && _still.Size == size) return true;
        _still?.Dispose();
        _still = ShadowMap.Create(size, compare: false);
        return _still != null;
    }

    /// <summary>
    /// What the static casters' depth depends on besides the sun's view: which batches there are, their
    /// members and placements (a batch's version moves when either changes), meshes and queues.
    /// </summary>
    internal static int StaticSignature(RenderSystem system)
    {
        var hash = new HashCode();
        var batches = system.BatchList;
        hash.Add(batches.Count);
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(batch));
            hash.Add(batch.Version);
            hash.Add(batch.Count);
            hash.Add(batch.Mesh?.Version ?? -1);
            hash.Add((int)(batch.Material?.Queue ?? RenderQueue.Opaque));
        }
        return hash.ToHashCode();
    }

    /// <summary>Whether the sun casts shadows at all: soft shadows of some strength, from a light that shines.</summary>
    public static bool Casts([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] DirectionalLight? light) =>
        light != null && light.shadows != LightShadows.None && light.shadowStrength > 0f && light.intensity > 0f;

    /// <summary>
    /// The map's side: the power of two nearest to the view's longer side, so a map pixel covers
    /// about one view pixel where the area fills the view, never above the light's own resolution.
    /// </summary>
    internal static int MapSize(int lightResolution, int viewSide)
    {
        var most = Math.Clamp(lightResolution, MinSize, MaxSize);
        var nearest = 1 << (int)MathF.Round(MathF.Log2(Math.Max(1, viewSide)));
        return Math.Clamp(nearest, MinSize, most);
    }

    private void DrawStatic(RenderSystem system)
    {
        var batches = system.BatchList;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Count == 0 || batch.Mesh == null) continue;
            var material = batch.Material ?? _drawer.DefaultMaterial;
            if (material.Queue == RenderQueue.Transparent || !_frustum.Sees(batch.Bounds)) continue;
            _drawer.DrawBatch(batch, material);
        }
    }

    private void DrawMoving(RenderSystem system)
    {
        var dynamic = system.DynamicList;
        for (var i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            var material = _drawer.MaterialOf(r);
            if (r.mesh == null || r.mesh.VertexCount == 0 || material.Queue == RenderQueue.Transparent) continue;
            var world = r.Node.LocalToWorld;
            if (!_frustum.Sees(r.mesh.Bounds, world)) continue;
            _drawer.DrawRigid(r.mesh, material, world);
        }
        var skinned = system.SkinnedList;
        for (var i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            var material = _drawer.MaterialOf(r);
            if (r.mesh == null || r.mesh.VertexCount == 0 || material.Queue == RenderQueue.Transparent) continue;
            r.GetSkinMatrices(out var start, out var end);
            if (!_frustum.SeesSkinned(r.mesh.Bounds, start, end)) continue;
            _drawer.DrawSkinned(r, material, start, end);
        }
    }
}
