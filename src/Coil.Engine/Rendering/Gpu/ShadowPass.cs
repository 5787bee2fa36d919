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
/// map of its own and copied into the shadow map; from then on only the part where last frame's moving
/// casters drew is copied back before they are drawn again. A view that moves every frame never settles
/// and draws everything straight into the shadow map.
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
    /// <summary>Whether the shadow map holds the static depth under what moved in it last frame.</summary>
    private bool _holdsStill;
    /// <summary>Where the moving casters drew into the shadow map last frame.</summary>
    private MapRect _moved;
    /// <summary>The views the map serves this frame: the first <see cref="_viewerCount"/>.</summary>
    private readonly List<ViewFrustum> _viewers = new();
    private int _viewerCount;
    private Vector3 _sweep;
    private float _margin;

    public ShadowPass(ProgramBinder binder, MeshDrawer drawer)
    {
        _binder = binder;
        _drawer = drawer;
    }

    /// <summary>Forgets the views of last frame; <see cref="AddViewer"/> names this frame's.</summary>
    public void ClearViewers() => _viewerCount = 0;

    /// <summary>
    /// A view the shadow map serves this frame: a caster whose shadow cannot reach into any of them
    /// is not drawn (what the static casters' kept depth holds excepted, which no view may change).
    /// </summary>
    public void AddViewer(in Matrix4x4 viewProjection)
    {
        if (_viewerCount == _viewers.Count) _viewers.Add(new ViewFrustum());
        _viewers[_viewerCount++].Set(viewProjection);
    }

    /// <summary>Whether the shadow of a sphere can fall inside a view: the sphere pushed along the sunlight through the whole depth map.</summary>
    private bool ShadowSeen(Vector3 centre, float radius)
    {
        if (_viewerCount == 0) return true;
        for (var i = 0; i < _viewerCount; i++)
            if (_viewers[i].SeesSwept(centre, radius + _margin, _sweep)) return true;
        return false;
    }

    private bool ShadowSeen(in Bounds box)
    {
        if (_viewerCount == 0) return true;
        var grown = new Bounds(box.Min - new Vector3(_margin), box.Max + new Vector3(_margin));
        for (var i = 0; i < _viewerCount; i++)
            if (_viewers[i].SeesSwept(grown, _sweep)) return true;
        return false;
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
        var rotation = light.Node.Rotation;
        var texel = 2f * radius / size;
        var focus = Focus(camera.Node.Position, camera.Node.Forward, rotation, radius, texel);
        var view = ClipSpace.View(focus - light.Node.Forward * radius * 2f, rotation);
        ref var values = ref _binder.Values;
        values.LightViewProjection = view * ClipSpace.Orthographic(2f * radius, 2f * radius, 0.05f, radius * 4f);
        values.ShadowParams = new Vector4(Math.Clamp(light.shadowStrength, 0f, 1f), 1f / size, texel, radius);
        values.ShadowCentre = focus;
        _frustum.Set(values.LightViewProjection);
        // A shadow falls at most through the map's whole depth; a lit pixel reads the map a few map
        // pixels around its own place, pushed out along its normal.
        _sweep = light.Node.Forward * radius * 4f;
        _margin = texel * 4f;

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
            Begin(_still!, null, MapRect.All(size));
            DrawStatic(system, everyView: true);
            End();
            _stillDrawn = true;
        }

        var copy = settled && _stillDrawn;
        if (!copy)
        {
            Begin(_map, null, MapRect.All(size));
            DrawStatic(system, everyView: false);
        }
        else
        {
            // The map already holds the static depth but where last frame's moving casters drew: only
            // that part is copied back, unless the map holds something else.
            Begin(_map, _still, _holdsStill ? _moved : MapRect.All(size));
        }
        _holdsStill = copy;
        _moved = MapRect.None;
        DrawMoving(system, size, radius);
        End();
        return true;
    }

    /// <summary>
    /// Starts drawing depth into <paramref name="map"/>: the part <paramref name="rect"/> cleared, then
    /// filled from <paramref name="from"/> if given. The copy is drawn as a rectangle over that part, so
    /// the rasterizer's threads do it, not this one.
    /// </summary>
    private void Begin(ShadowMap map, ShadowMap? from, MapRect rect)
    {
        Raylib.BeginTextureMode(map.Target);
        Rlgl.ClearColor(255, 255, 255, 255);
        var whole = rect == MapRect.All(map.Size);
        if (!rect.IsEmpty)
        {
            if (!whole)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(rect.X0, rect.Y0, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
            }
            Rlgl.ClearScreenBuffers();
            if (!whole) Rlgl.DisableScissorTest();
        }
        Rlgl.ColorMask(false, false, false, false);
        if (from != null && _copy is { } copy && !rect.IsEmpty)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginShaderMode(copy);
            var source = new Texture2D { Id = from.DepthTexture, Width = from.Size, Height = from.Size, Mipmaps = 1 };
            // Raylib's 2D rows run down from the top; the map's rows (and the rectangle's) up from the bottom.
            var area = new Rectangle(rect.X0, map.Size - rect.Y1, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
            Raylib.DrawTexturePro(source, area, area, Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
        }
        _binder.BeginPass(casterPass: true);
    }

    /// <summary>A rectangle of shadow-map pixels, from (X0, Y0) up to but not including (X1, Y1), rows counted from the bottom.</summary>
    internal readonly record struct MapRect(int X0, int Y0, int X1, int Y1)
    {
        public static readonly MapRect None = new(0, 0, 0, 0);
        public static MapRect All(int size) => new(0, 0, size, size);
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public MapRect Union(MapRect other) =>
            IsEmpty ? other : other.IsEmpty ? this : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

        /// <summary>
        /// The pixels a sphere can cover in a map <paramref name="size"/> pixels across, drawn through the
        /// sun's orthographic <paramref name="viewProjection"/> over an area 2 × <paramref name="radius"/> wide.
        /// </summary>
        public static MapRect Around(Vector3 centre, float sphereRadius, in Matrix4x4 viewProjection, int size, float radius)
        {
            var clip = Vector4.Transform(new Vector4(centre, 1f), viewProjection);
            var x = (clip.X * 0.5f + 0.5f) * size;
            var y = (clip.Y * 0.5f + 0.5f) * size;
            // A pixel more on each side for the rasterizer's rounding.
            var reach = sphereRadius / (2f * radius) * size + 1f;
            return new MapRect(
                Math.Clamp((int)MathF.Floor(x - reach), 0, size), Math.Clamp((int)MathF.Floor(y - reach), 0, size),
                Math.Clamp((int)MathF.Ceiling(x + reach), 0, size), Math.Clamp((int)MathF.Ceiling(y + reach), 0, size));
        }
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
    /// The middle of the area the map covers: where the camera looks, snapped to whole map pixels in
    /// the sun's frame, across the sunlight (so shadows do not crawl as the camera moves) and along it
    /// too (so a camera still settling by less than a pixel keeps the same view of the sun, and the
    /// static casters' kept depth stays valid). The map reaches twice its radius either side along the
    /// light, so a pixel's shift in depth never cuts a caster off.
    /// </summary>
    internal static Vector3 Focus(Vector3 eye, Vector3 forward, Quaternion sunRotation, float radius, float texel)
    {
        var focus = forward.Y < -0.05f ? eye + forward * Math.Min(-eye.Y / forward.Y, radius * 2f) : eye + forward * radius * 0.5f;
        var local = Vector3.Transform(focus, Quaternion.Inverse(sunRotation));
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        local.Z = MathF.Round(local.Z / texel) * texel;
        return Vector3.Transform(local, sunRotation);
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

    /// <summary>Draws the static batches in the sun's view; those whose shadows no view sees as well when <paramref name="everyView"/>.</summary>
    private void DrawStatic(RenderSystem system, bool everyView)
    {
        var batches = system.BatchList;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Count == 0 || batch.Mesh == null) continue;
            var material = batch.Material ?? _drawer.DefaultMaterial;
            if (material.Queue == RenderQueue.Transparent || !_frustum.Sees(batch.Bounds)) continue;
            if (!everyView && !ShadowSeen(batch.Bounds)) continue;
            _drawer.DrawBatch(batch, material);
        }
    }

    private void DrawMoving(RenderSystem system, int size, float radius)
    {
        var lightViewProjection = _binder.Values.LightViewProjection;
        var dynamic = system.DynamicList;
        for (var i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            var material = _drawer.MaterialOf(r);
            if (r.mesh == null || r.mesh.VertexCount == 0 || material.Queue == RenderQueue.Transparent) continue;
            var world = r.Node.LocalToWorld;
            if (!_frustum.Sees(r.mesh.Bounds, world, out var centre, out var reach) || !ShadowSeen(centre, reach)) continue;
            _moved = _moved.Union(MapRect.Around(centre, reach, lightViewProjection, size, radius));
            // The map spans 2 × radius in size texels: an edge is off by what it is off in texels.
            _drawer.DrawRigid(r.mesh, material, world, reach * size / (2f * radius));
        }
        var skinned = system.SkinnedList;
        for (var i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            var material = _drawer.MaterialOf(r);
            if (r.mesh == null || r.mesh.VertexCount == 0 || material.Queue == RenderQueue.Transparent) continue;
            r.GetSkinMatrices(out var start, out var end);
            if (!_frustum.SeesSkinned(r.mesh.Bounds, start, end, out var centre, out var reach) || !ShadowSeen(centre, reach)) continue;
            _moved = _moved.Union(MapRect.Around(centre, reach, lightViewProjection, size, radius));
            _drawer.DrawSkinned(r, material, start, end);
        }
    }
}
