using System.Numerics;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// The opaque draws of one camera pass, nearest first, so the depth test hides what lies behind
/// before it is shaded. Each draw is ranked by the far side of its bounding sphere: something that
/// spreads out far from the camera, like the ground under everything, goes after the things on it.
/// </summary>
internal sealed class OpaqueQueue
{
    private readonly List<Entry> _entries = new();
    private Vector3 _eye;

    public enum Kind : byte { Batch, Rigid, Skinned }

    public struct Entry
    {
        public Kind Kind;
        public float Rank;
        public object Item;
        public Material Material;
        public Matrix4x4 First;
        public Matrix4x4 Second;
        /// <summary>The bounding sphere's radius in the view's pixels, for the mesh's detail level.</summary>
        public float Pixels;
    }

    private static readonly Comparison<Entry> NearFirst = static (a, b) => a.Rank.CompareTo(b.Rank);

    public int Count => _entries.Count;

    public ref readonly Entry this[int index] => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries)[index];

    public void Begin(Vector3 eye)
    {
        _entries.Clear();
        _eye = eye;
    }

    /// <summary>
    /// A batch ranked by its box; its detail level is the one its largest member needs at the box's
    /// nearest point, so no member is drawn coarser than it would be alone.
    /// </summary>
    public void AddBatch(StaticBatch batch, Material material, float pixelsAtUnitDistance)
    {
        var bounds = batch.Bounds;
        var nearest = Vector3.Clamp(_eye, bounds.Min, bounds.Max);
        _entries.Add(new Entry
        {
            Kind = Kind.Batch, Item = batch, Material = material, Rank = Rank(bounds.Center, bounds.Extents.Length()),
            Pixels = Mesh.ProjectedRadius(batch.MemberRadius, Vector3.Distance(nearest, _eye), pixelsAtUnitDistance),
        });
    }

    public void AddRigid(MeshRenderer r, Material material, in Matrix4x4 world, Vector3 centre, float radius, float pixelsAtUnitDistance) =>
        _entries.Add(new Entry
        {
            Kind = Kind.Rigid, Item = r, Material = material, First = world, Rank = Rank(centre, radius),
            Pixels = Mesh.ProjectedRadius(radius, Vector3.Distance(centre, _eye), pixelsAtUnitDistance),
        });

    public void AddSkinned(SkinnedMeshRenderer r, Material material, in Matrix4x4 start, in Matrix4x4 end, Vector3 centre, float radius) =>
        _entries.Add(new Entry { Kind = Kind.Skinned, Item = r, Material = material, First = start, Second = end, Rank = Rank(centre, radius) });

    private float Rank(Vector3 centre, float radius) => Vector3.Distance(centre, _eye) + radius;

    public void Sort() => _entries.Sort(NearFirst);
}
