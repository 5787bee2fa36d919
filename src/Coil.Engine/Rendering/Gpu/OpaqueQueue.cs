using System.Numerics;
using System.Runtime.CompilerServices;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// The opaque draws of one camera pass, nearest first, so the depth test hides what lies behind
/// before it is shaded. Each draw is ranked by the far side of its bounding sphere: something that
/// spreads out far from the camera, like the ground under everything, goes after the things on it.
/// A rigid mesh or a batch of props that spans only a few pixels (an eye, a fruit, tufts of grass)
/// hides next to nothing: those come last, grouped by shader and material, so GL changes program
/// and material once for each kind of them rather than for each one. On a software rasterizer such
/// a change costs about as much as drawing a small mesh.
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
        /// <summary>Drawn after the others, with the small ones of the same shader and material.</summary>
        public bool Small;
    }

    /// <summary>
    /// Below this radius in pixels (a rigid mesh's bounding sphere, or a batch's largest member where
    /// the batch comes nearest) a draw goes with its kind, after the rest.
    /// </summary>
    public const float SmallPixels = 32f;

    private static readonly Comparison<Entry> NearFirst = static (a, b) =>
    {
        if (a.Small != b.Small) return a.Small ? 1 : -1;
        if (a.Small)
        {
            // Any fixed order of shaders and materials will do, as long as each kind stays together.
            var byShader = RuntimeHelpers.GetHashCode(a.Material.Shader).CompareTo(RuntimeHelpers.GetHashCode(b.Material.Shader));
            if (byShader != 0) return byShader;
            var byMaterial = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
            if (byMaterial != 0) return byMaterial;
        }
        return a.Rank.CompareTo(b.Rank);
    };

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
        var pixels = Mesh.ProjectedRadius(batch.MemberRadius, Vector3.Distance(nearest, _eye), pixelsAtUnitDistance);
        _entries.Add(new Entry
        {
            Kind = Kind.Batch, Item = batch, Material = material, Rank = Rank(bounds.Center, bounds.Extents.Length()),
            Pixels = pixels, Small = pixels < SmallPixels,
        });
    }

    public void AddRigid(MeshRenderer r, Material material, in Matrix4x4 world, Vector3 centre, float radius, float pixelsAtUnitDistance)
    {
        var pixels = Mesh.ProjectedRadius(radius, Vector3.Distance(centre, _eye), pixelsAtUnitDistance);
        _entries.Add(new Entry
        {
            Kind = Kind.Rigid, Item = r, Material = material, First = world, Rank = Rank(centre, radius),
            Pixels = pixels, Small = pixels < SmallPixels,
        });
    }

    public void AddSkinned(SkinnedMeshRenderer r, Material material, in Matrix4x4 start, in Matrix4x4 end, Vector3 centre, float radius) =>
        _entries.Add(new Entry { Kind = Kind.Skinned, Item = r, Material = material, First = start, Second = end, Rank = Rank(centre, radius) });

    private float Rank(Vector3 centre, float radius) => Vector3.Distance(centre, _eye) + radius;

    public void Sort() => _entries.Sort(NearFirst);
}
