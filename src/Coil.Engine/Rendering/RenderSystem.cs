using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>Something drawn over everything else of a frame, after the UI (modal dialogs, adverts).</summary>
public interface IScreenOverlay
{
    /// <summary>Draws with raylib's 2D calls; the origin is the window's top left here, as raylib has it.</summary>
    void DrawOverlay(int screenWidth, int screenHeight);
}

/// <summary>
/// What a scene shows: its cameras, renderers, particle systems, light and render settings, kept
/// as they switch on and off. The window host draws from these lists; headless runs only keep them.
/// Static mesh renderers are grouped by mesh, material, layer and a square cell of the ground
/// (<see cref="StaticBatch.CellSize"/>) into <see cref="StaticBatch"/>es, so cameras skip whole
/// cells they do not see.
/// </summary>
public sealed class RenderSystem : SceneSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<RenderSettings> _settings = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<SkinnedMeshRenderer> _skinned = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<StaticBatch> _batches = new();
    private readonly Dictionary<BatchKey, StaticBatch> _batchIndex = new();
    private readonly List<IScreenOverlay> _overlays = new();
    private bool _camerasSorted = true;

    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            SortCameras();
            return _cameras;
        }
    }

    public DirectionalLight? Light => _lights.Count > 0 ? _lights[0] : null;
    public RenderSettings? Settings => _settings.Count > 0 ? _settings[0] : null;
    public IReadOnlyList<MeshRenderer> DynamicRenderers => _dynamic;
    public IReadOnlyList<SkinnedMeshRenderer> SkinnedRenderers => _skinned;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<StaticBatch> StaticBatches => _batches;
    public IReadOnlyList<IScreenOverlay> Overlays => _overlays;

    internal List<Camera> CameraList { get { SortCameras(); return _cameras; } }
    internal List<MeshRenderer> DynamicList => _dynamic;
    internal List<SkinnedMeshRenderer> SkinnedList => _skinned;
    internal List<ParticleSystem> ParticleList => _particles;
    internal List<StaticBatch> BatchList => _batches;
    internal List<IScreenOverlay> OverlayList => _overlays;

    public void AddOverlay(IScreenOverlay overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);

    internal void Add(Camera c) { _cameras.Add(c); _camerasSorted = false; }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(DirectionalLight l) => _lights.Add(l);
    internal void Remove(DirectionalLight l) => _lights.Remove(l);
    internal void Add(RenderSettings s) => _settings.Add(s);
    internal void Remove(RenderSettings s) => _settings.Remove(s);
    internal void Add(SkinnedMeshRenderer r) => _skinned.Add(r);
    internal void Remove(SkinnedMeshRenderer r) => _skinned.Remove(r);
    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(MeshRenderer r)
    {
        r.RegisteredStatic = r.SceneObject.IsStatic;
        if (!r.RegisteredStatic)
        {
            _dynamic.Add(r);
            return;
        }
        BatchFor(r.mesh, r.material, r.SceneObject.Layer, StaticBatch.CellOf(r.Node.Position)).Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!r.RegisteredStatic)
        {
            _dynamic.Remove(r);
            return;
        }
        r.Batch?.Remove(r);
    }

    private StaticBatch BatchFor(Mesh? mesh, Material? material, int layer, (int X, int Z) cell)
    {
        // A level scatters thousands of props at load: each finds its batch in one look-up.
        var key = new BatchKey(mesh, material, layer, cell);
        if (_batchIndex.TryGetValue(key, out var batch)) return batch;
        batch = new StaticBatch(mesh, material, layer, cell);
        _batches.Add(batch);
        _batchIndex.Add(key, batch);
        return batch;
    }

    /// <summary>What makes two static renderers share a batch; meshes and materials compare as references.</summary>
    private readonly record struct BatchKey(Mesh? Mesh, Material? Material, int Layer, (int X, int Z) Cell);

    /// <summary>
    /// Before drawing: a static renderer whose mesh, material, layer or cell changed moves to its new
    /// batch, and a batch whose members moved rebuilds its transforms. Nothing is rebuilt when nothing
    /// changed, and each member's placement is looked at once.
    /// </summary>
    public void RefreshStaticBatches()
    {
        for (var i = 0; i < _batches.Count; i++)
        {
            var batch = _batches[i];
            var members = batch.Members;
            for (var k = members.Count - 1; k >= 0; k--)
            {
                var r = members[k];
                var moved = batch.MemberMoved(k);
                if (!moved && r.mesh == batch.Mesh && r.material == batch.Material && r.SceneObject.Layer == batch.Layer) continue;
                var cell = moved ? StaticBatch.CellOf(r.Node.Position) : batch.Cell;
                if (r.mesh != batch.Mesh || r.material != batch.Material || r.SceneObject.Layer != batch.Layer || cell != batch.Cell)
                {
                    batch.Remove(r);
                    BatchFor(r.mesh, r.material, r.SceneObject.Layer, cell).Add(r);
                }
                else
                {
                    batch.MarkMoved();
                }
            }
        }
        for (var i = 0; i < _batches.Count; i++) _batches[i].Refresh();
    }

    private void SortCameras()
    {
        if (_camerasSorted) return;
        // Insertion sort: stable (creation order among equal depths) and free of allocation.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].depth > c.depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        _camerasSorted = true;
    }

    /// <summary>Depths may change at any time; the host asks for a fresh order each frame.</summary>
    internal void InvalidateCameraOrder() => _camerasSorted = false;

    protected internal override void OnSceneUnloaded()
    {
        _cameras.Clear();
        _lights.Clear();
        _settings.Clear();
        _dynamic.Clear();
        _skinned.Clear();
        _particles.Clear();
        _batches.Clear();
        _batchIndex.Clear();
        _overlays.Clear();
    }
}

/// <summary>Static renderers sharing a mesh, a material, a layer and a cell, drawn as instances of one mesh.</summary>
public sealed class StaticBatch
{
    /// <summary>Side in world units of the square cells (in x and z) that batches are cut into.</summary>
    public const float CellSize = 16f;

    private readonly List<MeshRenderer> _members = new();
    private readonly List<uint> _versions = new();
    private Matrix4x4[] _transforms = [];
    private Vector4[] _spheres = [];
    private bool _dirty = true;

    internal StaticBatch(Mesh? mesh, Material? material, int layer, (int X, int Z) cell)
    {
        Mesh = mesh;
        Material = material;
        Layer = layer;
        Cell = cell;
    }

    public static (int X, int Z) CellOf(Vector3 position) =>
        ((int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize));

    public Mesh? Mesh { get; }
    public Material? Material { get; }
    public int Layer { get; }
    public (int X, int Z) Cell { get; }
    public int Count => _members.Count;

    /// <summary>The world box around every member's mesh, as of the last rebuild.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The largest member's bounding-sphere radius in the world, as of the last rebuild: what picks the batch's detail level and whether it casts a shadow.</summary>
    public float MemberRadius { get; private set; }

    /// <summary>Grows each time the transforms are rebuilt.</summary>
    public int Version { get; private set; }

    internal List<MeshRenderer> Members => _members;

    /// <summary>The members' world matrices (first <see cref="Count"/> entries), rebuilt only when the set or a placement changed.</summary>
    public ReadOnlySpan<Matrix4x4> Transforms => _transforms.AsSpan(0, _members.Count);

    /// <summary>Each member's bounding sphere in the world (centre, radius in w), as of the last rebuild, in the order of <see cref="Transforms"/>.</summary>
    public ReadOnlySpan<Vector4> MemberSpheres => _spheres.AsSpan(0, _members.Count);

    /// <summary>The GPU copy of the transforms, made by the window host.</summary>
    internal object? GpuData;

    internal void Add(MeshRenderer r)
    {
        r.Batch = this;
        r.BatchIndex = _members.Count;
        _members.Add(r);
        _versions.Add(0);
        _dirty = true;
    }

    /// <summary>Swaps the last member into the gap: the order of instances does not matter.</summary>
    internal void Remove(MeshRenderer r)
    {
        if (r.Batch != this) return;
        var i = r.BatchIndex;
        var last = _members.Count - 1;
        if (i != last)
        {
            _members[i] = _members[last];
            _versions[i] = _versions[last];
            _members[i].BatchIndex = i;
        }
        _members.RemoveAt(last);
        _versions.RemoveAt(last);
        r.Batch = null;
        _dirty = true;
    }

    internal bool MemberMoved(int index) => _members[index].Node.Version != _versions[index];

    /// <summary>A member moved inside the batch's cell: the transforms are rebuilt at the next refresh.</summary>
    internal void MarkMoved() => _dirty = true;

    /// <summary>Rebuilds the transforms if the set changed or a member was marked moved.</summary>
    internal void Refresh()
    {
        if (!_dirty) return;
        if (_transforms.Length < _members.Count)
        {
            _transforms = new Matrix4x4[Math.Max(_members.Count, _transforms.Length * 2)];
            _spheres = new Vector4[_transforms.Length];
        }
        var local = Mesh?.Bounds ?? default;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var largest = 0f;
        for (var i = 0; i < _members.Count; i++)
        {
            var node = _members[i].Node;
            var m = node.LocalToWorld;
            _transforms[i] = m;
            _versions[i] = node.Version;
            // The mesh's box turned and scaled by the member's matrix, boxed again in world axes.
            var centre = Vector3.Transform(local.Center, m);
            var e = local.Extents;
            var extents = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            min = Vector3.Min(min, centre - extents);
            max = Vector3.Max(max, centre + extents);
            var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            var memberRadius = e.Length() * scale;
            _spheres[i] = new Vector4(centre, memberRadius);
            largest = MathF.Max(largest, memberRadius);
        }
        Bounds = _members.Count > 0 ? new Bounds(min, max) : default;
        MemberRadius = largest;
        _dirty = false;
        Version++;
    }
}
