using System.Numerics;
using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Draws what casts shadows into the sun's depth map, over the area around the point a camera looks
/// at. The area snaps to whole shadow-map pixels, so shadows do not crawl as the camera moves.
/// </summary>
internal sealed class ShadowPass
{
    private readonly ProgramBinder _binder;
    private readonly MeshDrawer _drawer;
    private readonly ViewFrustum _frustum = new();
    private const int MinSize = 256, MaxSize = 4096;
    private ShadowMap? _map;
    private bool _failed;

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
        if (light == null || light.shadows == LightShadows.None || light.shadowStrength <= 0f || light.intensity <= 0f || _failed) return false;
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
        Raylib.BeginTextureMode(_map.Target);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(false, false, false, false);
        values.ViewProjection = values.LightViewProjection;
        _binder.BeginPass(casterPass: true);
        RenderCounters.ShadowPass();
        DrawCasters(system);
        _binder.EndPass();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        return true;
    }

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

    private void DrawCasters(RenderSystem system)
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
