using System.Numerics;
using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Draws what casts shadows into the sun's depth map, over the area around the point a camera looks
/// at. The area moves in coarse steps of whole map pixels (a sixteenth of the map), and reaches half a
/// step further than the light's shadow distance, so the look point never comes nearer its edge than
/// that distance. Shadows do not crawl as the camera moves.
/// </summary>
/// <remarks>
/// Static batches are most of what casts shadows, and between two steps of the area they draw the same
/// depth frame after frame. Their depth is drawn once into a map of its own and copied into the shadow
/// map; from then on only the part where last frame's moving casters drew is copied back before they
/// are drawn again. When the area steps, the kept depth is shifted by the step's whole pixels (and its
/// depths by the step along the sunlight) into a second kept map, and only the strips the step uncovers
/// are drawn anew: a step frame costs a copy and a sliver, not the whole static scene. The static
/// casters smaller than the light's <see cref="DirectionalLight.shadowCasterMinRadius"/> are left out,
/// and the moving ones smaller than its <see cref="DirectionalLight.shadowMovingCasterMinRadius"/>.
/// </remarks>
internal sealed class ShadowPass
{
    private readonly ProgramBinder _binder;
    private readonly MeshDrawer _drawer;
    private readonly ViewFrustum _frustum = new();
    private const int MinSize = 256, MaxSize = 4096;
    /// <summary>The area steps by this share of the map's side.</summary>
    internal const int StepsAcross = 16;
    private ShadowMap? _map;
    private ShadowMap? _still;
    /// <summary>The other kept map: a step shifts the kept depth into it, and the two change places.</summary>
    private ShadowMap? _spare;
    private bool _failed;
    private int _lastSignature;
    private int _lastSize;
    private Quaternion _lastRotation;
    private float _lastReach;
    private bool _stillDrawn;
    /// <summary>The step the kept depth was drawn at: the area's centre in steps along the sun's x, y and z.</summary>
    private (int X, int Y, int Z) _stillStep;
    private float _minCasterRadius;
    private float _minMovingRadius;
    private readonly ViewFrustum _strip = new();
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

        var shadowed = Math.Max(1f, light.shadowDistance);
        // Half a step of margin: the look point is at most half a step from the area's centre on each axis.
        var radius = Reach(shadowed);
        var rotation = light.Node.Rotation;
        var texel = 2f * radius / size;
        var grid = StepLength(radius);
        var look = LookPoint(camera.Node.Position, camera.Node.Forward, shadowed);
        var step = StepOf(look, rotation, grid);
        var focus = Vector3.Transform(new Vector3(step.X, step.Y, step.Z) * grid, rotation);
        ref var values = ref _binder.Values;
        values.LightViewProjection = LightViewProjection(focus, rotation, radius);
        // The shadows fade out round the look point itself, so the edge of the fade glides with the camera.
        values.ShadowParams = new Vector4(Math.Clamp(light.shadowStrength, 0f, 1f), 1f / size, texel, shadowed);
        values.ShadowCentre = look;
        _frustum.Set(values.LightViewProjection);
        _minCasterRadius = Math.Max(0f, light.shadowCasterMinRadius);
        _minMovingRadius = Math.Max(0f, light.shadowMovingCasterMinRadius);
        // A shadow falls at most through the map's whole depth; a lit pixel reads the map a few map
        // pixels around its own place, pushed out along its normal.
        _sweep = light.Node.Forward * radius * 4f;
        _margin = texel * 4f;

        Rlgl.ActiveTextureSlot(ProgramBinder.ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        values.ViewProjection = values.LightViewProjection;
        RenderCounters.ShadowPass();

        // What the kept depth depends on, steps of the area aside, must have held for a frame: a static
        // scene that changes every frame is cheaper drawn straight into the shadow map.
        var signature = StaticSignature(system) ^ _minCasterRadius.GetHashCode();
        var settled = signature == _lastSignature && size == _lastSize && rotation == _lastRotation && radius == _lastReach;
        _lastSignature = signature;
        _lastSize = size;
        _lastRotation = rotation;
        _lastReach = radius;
        if (!settled) _stillDrawn = false;
        if (settled && PrepareStill(size))
        {
            if (_stillDrawn && step != _stillStep && !Scroll(system, step, grid, radius, size))
                _stillDrawn = false;
            if (!_stillDrawn)
            {
                Begin(_still!, null, MapRect.All(size));
                DrawStatic(system, everyView: true, radius, size);
                End();
                _stillDrawn = true;
                _holdsStill = false;
            }
            _stillStep = step;
        }

        var copy = settled && _stillDrawn;
        if (!copy)
        {
            Begin(_map, null, MapRect.All(size));
            DrawStatic(system, everyView: false, radius, size);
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

    /// <summary>
    /// Writes each pixel's depth from the pixel <c>u_Shift</c> away in the texture drawn, less
    /// <c>u_DepthShift</c> (the sun's view came that much nearer); what lies outside it, or held nothing,
    /// is left empty.
    /// </summary>
    private const string ShiftDepthSource = """
        #version 330
        uniform sampler2D texture0;
        uniform ivec2 u_Shift;
        uniform float u_DepthShift;
        out vec4 finalColor;
        void main()
        {
            ivec2 from = ivec2(gl_FragCoord.xy) + u_Shift;
            ivec2 size = textureSize(texture0, 0);
            float depth = 1.0;
            if (all(greaterThanEqual(from, ivec2(0))) && all(lessThan(from, size)))
            {
                float kept = texelFetch(texture0, from, 0).r;
                if (kept < 1.0) depth = clamp(kept - u_DepthShift, 0.0, 1.0);
            }
            gl_FragDepth = depth;
            finalColor = vec4(1.0);
        }
        """;

    private Raylib_cs.Shader? _copy;
    private Raylib_cs.Shader? _shift;
    private int _shiftLocation = -1, _depthShiftLocation = -1;

    /// <summary>Compiles what the pass draws with besides the casters' own shaders, when a scene with shadows loads.</summary>
    public void Prepare()
    {
        if (_copy == null)
        {
            var shader = Raylib.LoadShaderFromMemory(null, CopyDepthSource);
            // Without it the static casters are simply drawn every frame.
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) _copy = shader;
        }
        if (_shift == null)
        {
            var shader = Raylib.LoadShaderFromMemory(null, ShiftDepthSource);
            // Without it a step of the area draws the static casters' depth anew.
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
            {
                _shift = shader;
                _shiftLocation = Raylib.GetShaderLocation(shader, "u_Shift");
                _depthShiftLocation = Raylib.GetShaderLocation(shader, "u_DepthShift");
            }
        }
    }

    /// <summary>
    /// Moves the kept depth to the area's new step: shifted by whole pixels into the spare map, the
    /// strips it uncovers drawn anew, and the two maps change places. False when it cannot (no shader,
    /// no spare map, or a step so long nothing is kept), and the kept depth must be drawn whole.
    /// </summary>
    private bool Scroll(RenderSystem system, (int X, int Y, int Z) step, float grid, float radius, int size)
    {
        if (_shift is not { } shift || _still == null) return false;
        var (dx, dy, depthShift) = Shift(_stillStep, step, grid, radius, size);
        if (Math.Abs(dx) >= size || Math.Abs(dy) >= size) return false;
        if (_spare == null || _spare.Size != size)
        {
            _spare?.Dispose();
            _spare = ShadowMap.Create(size, compare: false);
            if (_spare == null) return false;
        }

        Raylib.BeginTextureMode(_spare.Target);
        // Cleared to empty, so the shifted depth, never further than empty, passes the depth test.
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(shift);
        Span<int> by = [dx, dy];
        Raylib.SetShaderValue(shift, _shiftLocation, by, ShaderUniformDataType.IVec2);
        Raylib.SetShaderValue(shift, _depthShiftLocation, depthShift, ShaderUniformDataType.Float);
        var source = new Texture2D { Id = _still.DepthTexture, Width = size, Height = size, Mipmaps = 1 };
        var all = new Rectangle(0, 0, size, size);
        Raylib.DrawTexturePro(source, all, all, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();

        // The strips the shift uncovered: a band of columns and a band of rows.
        _binder.BeginPass(casterPass: true);
        if (dx != 0) DrawStrip(system, dx > 0 ? new MapRect(size - dx, 0, size, size) : new MapRect(0, 0, -dx, size), radius, size);
        if (dy != 0) DrawStrip(system, dy > 0 ? new MapRect(0, size - dy, size, size) : new MapRect(0, 0, size, -dy), radius, size);
        End();
        (_still, _spare) = (_spare, _still);
        _holdsStill = false;
        return true;
    }

    /// <summary>
    /// How the map's content moves when the area steps from <paramref name="from"/> to <paramref name="to"/>:
    /// the pixel (x, y) of the new map shows what the pixel (x + Dx, y + Dy) of the old one showed, at
    /// its old depth less <c>Depth</c>.
    /// </summary>
    internal static (int Dx, int Dy, float Depth) Shift((int X, int Y, int Z) from, (int X, int Y, int Z) to, float grid, float reach, int size)
    {
        var pixels = size / StepsAcross;
        // Depths run from 0 at the near plane to 1 at the far one, as the projection places them.
        return ((to.X - from.X) * pixels, (to.Y - from.Y) * pixels, (to.Z - from.Z) * grid / (reach * 4f - 0.05f));
    }

    /// <summary>Draws the static casters whose depth falls in one rectangle of the map, and only into it.</summary>
    private void DrawStrip(RenderSystem system, MapRect rect, float radius, int size)
    {
        // The sun's view of the rectangle alone picks the batches: the map's clip space moved and
        // stretched so the rectangle fills it. The scissor keeps the rest of the map as it is.
        var toStrip = Matrix4x4.CreateTranslation(1f - (rect.X0 + rect.X1) / (float)size, 1f - (rect.Y0 + rect.Y1) / (float)size, 0f)
            * Matrix4x4.CreateScale(size / (float)(rect.X1 - rect.X0), size / (float)(rect.Y1 - rect.Y0), 1f);
        _strip.Set(_binder.Values.LightViewProjection * toStrip);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(rect.X0, rect.Y0, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
        var batches = system.BatchList;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!CastsStatic(batch, out var material) || !_strip.Sees(batch.Bounds)) continue;
            // Only the members whose depth falls in the strip: a step uncovers a sliver of the map.
            _drawer.DrawBatch(batch, material, batch.MemberRadius * size / (2f * radius), _strip);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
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
    /// The middle of the area the map covers: where the camera looks, snapped to a grid of
    /// <paramref name="grid"/> in the sun's frame, across the sunlight (so shadows do not crawl as the
    /// camera moves) and along it too (so a camera moving by less than a step keeps the same view of
    /// the sun, and the static casters' kept depth stays valid). The map reaches twice its radius either
    /// side along the light, so a step's shift in depth never cuts a caster off.
    /// </summary>
    internal static Vector3 Focus(Vector3 eye, Vector3 forward, Quaternion sunRotation, float radius, float grid)
    {
        var step = StepOf(LookPoint(eye, forward, radius), sunRotation, grid);
        return Vector3.Transform(new Vector3(step.X, step.Y, step.Z) * grid, sunRotation);
    }

    /// <summary>Where the camera looks: the ground ahead of it, or half the radius ahead when it looks level.</summary>
    internal static Vector3 LookPoint(Vector3 eye, Vector3 forward, float radius) =>
        forward.Y < -0.05f ? eye + forward * Math.Min(-eye.Y / forward.Y, radius * 2f) : eye + forward * radius * 0.5f;

    /// <summary>The grid point of the sun's frame nearest to <paramref name="point"/>, counted in steps of <paramref name="grid"/>.</summary>
    internal static (int X, int Y, int Z) StepOf(Vector3 point, Quaternion sunRotation, float grid)
    {
        var local = Vector3.Transform(point, Quaternion.Inverse(sunRotation));
        return ((int)MathF.Round(local.X / grid), (int)MathF.Round(local.Y / grid), (int)MathF.Round(local.Z / grid));
    }

    /// <summary>
    /// Half the side of the area the map covers for a shadow distance: the distance and half a step,
    /// where a step is a sixteenth of the side.
    /// </summary>
    internal static float Reach(float shadowDistance) => shadowDistance * StepsAcross / (StepsAcross - 1f);

    /// <summary>The area's step for a half side: a sixteenth of the side, a whole number of map pixels for any power-of-two map.</summary>
    internal static float StepLength(float reach) => 2f * reach / StepsAcross;

    /// <summary>The sun's view and projection over the area centred on <paramref name="focus"/>.</summary>
    internal static Matrix4x4 LightViewProjection(Vector3 focus, Quaternion sunRotation, float reach) =>
        ClipSpace.View(focus - Vector3.Transform(Vector3.UnitZ, sunRotation) * reach * 2f, sunRotation)
        * ClipSpace.Orthographic(2f * reach, 2f * reach, 0.05f, reach * 4f);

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
    private void DrawStatic(RenderSystem system, bool everyView, float radius, int size)
    {
        var batches = system.BatchList;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!CastsStatic(batch, out var material) || !_frustum.Sees(batch.Bounds)) continue;
            if (!everyView && !ShadowSeen(batch.Bounds)) continue;
            // The map spans 2 × radius in size texels: the largest member's outline in texels picks the copy.
            _drawer.DrawBatch(batch, material, batch.MemberRadius * size / (2f * radius), _frustum);
        }
    }

    /// <summary>Whether a static batch casts a shadow at all: something opaque, no smaller than the light's least caster.</summary>
    private bool CastsStatic(StaticBatch batch, out Material material)
    {
        material = batch.Material ?? _drawer.DefaultMaterial;
        return batch.Count > 0 && batch.Mesh != null && material.Queue != RenderQueue.Transparent && batch.MemberRadius >= _minCasterRadius;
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
            if (!_frustum.Sees(r.mesh.Bounds, world, out var centre, out var reach) || reach < _minMovingRadius || !ShadowSeen(centre, reach)) continue;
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
