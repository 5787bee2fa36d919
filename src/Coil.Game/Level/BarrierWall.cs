using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Game.Level;

/// <summary>
/// What the player sees of the barrier ring: a solid wall of stone courses with a coping on top,
/// built round the ring of the <see cref="BarrierEntity"/> above it. The ring's own panels stay the
/// wall's collider; this only draws, with its inner face on the panels' corners, so the wall is hit
/// exactly where it is seen, and its thickness and coping stand outside the playable area.
/// The ring is cut into sectors that are copies of one mesh, so the camera draws only the sectors
/// in view and the copies share one batch.
/// </summary>
public class BarrierWall : Behaviour
{
    /// <summary>How far the wall reaches out beyond the ring, in world units.</summary>
    public float thickness = 0.5f;
    /// <summary>Height of the coping slab laid on top of the wall.</summary>
    public float capHeight = 0.14f;
    /// <summary>How far the coping juts out over either face; its shadow line marks the top.</summary>
    public float capOverhang = 0.08f;
    /// <summary>Courses of stones up each face; every other course is set half a stone along.</summary>
    [DataRange(1, 16)] public int courses = 2;
    public Color faceColor = new(0.64f, 0.62f, 0.58f);
    public Color capColor = new(0.85f, 0.83f, 0.78f);
    /// <summary>How much one stone's shade may differ from the next, as a share of its colour.</summary>
    [DataRange(0, 1)] public float stoneTint = 0.08f;
    /// <summary>The shade at the foot of the wall, as a share of the face colour: the ground's shadow in the corner.</summary>
    [DataRange(0, 1)] public float footShade = 0.72f;
    /// <summary>The shade of each course's lower edge, as a share of its top's, so the courses read as stacked stones.</summary>
    [DataRange(0, 1)] public float courseShade = 0.82f;
    /// <summary>How dark the ground gets at the foot of either face (0: no shade), fading out over <see cref="footShadowWidth"/>.</summary>
    [DataRange(0, 1)] public float footShadow = 0.35f;
    public float footShadowWidth = 0.7f;
    /// <summary>The see-through material of the ground's shade; its vertex colours carry the darkness.</summary>
    public Material? shadowMaterial;
    /// <summary>Sectors the ring is cut into for culling; the ring's panel count is divided among them.</summary>
    [DataRange(1, 256)] public int sectors = 8;
    public Material? material;

    /// <summary>The mesh every sector draws.</summary>
    public Mesh? SectorMesh { get; private set; }

    /// <summary>The ground's shade along both feet of a sector, when there is one.</summary>
    public Mesh? ShadowMesh { get; private set; }

    /// <summary>The sector objects made at start, in order round the ring.</summary>
    public IReadOnlyList<SceneObject> Sectors => _sectors;

    private readonly List<SceneObject> _sectors = new();

    protected override void Start()
    {
        var ring = GetComponentInParent<BarrierEntity>();
        if (ring == null || ring.segments <= 0) return;

        // Every sector must hold whole panels, so take the most sectors up to the asked number that divide them.
        var count = Math.Clamp(sectors, 1, ring.segments);
        while (ring.segments % count != 0) count--;
        var perSector = ring.segments / count;
        var step = MathF.Tau / ring.segments;

        SectorMesh = BuildSector(ring.radius, ring.height, perSector, step);
        SectorMesh.Name = "Barrier Wall";
        if (footShadow > 0 && footShadowWidth > 0 && shadowMaterial != null)
        {
            ShadowMesh = BuildShade(ring.radius, perSector, step);
            ShadowMesh.Name = "Barrier Shade";
        }
        for (var k = 0; k < count; k++)
        {
            var centre = step * (k * perSector + perSector * 0.5f);
            var piece = Scene.CreateObject($"Wall {k}", Node);
            piece.IsStatic = true;
            piece.Node.LocalPosition = new Vector3(ring.radius * MathF.Cos(centre), 0, ring.radius * MathF.Sin(centre));
            // A turn of −θ about y carries the sector's +x onto the ring's radius at θ.
            piece.Node.LocalRotation = Euler.ToQuaternion(new Vector3(0, -centre * (180f / MathF.PI), 0));
            var display = piece.AddComponent<MeshRenderer>();
            display.mesh = SectorMesh;
            display.material = material;
            if (ShadowMesh != null)
            {
                var shade = Scene.CreateObject("Shade", piece.Node);
                shade.IsStatic = true;
                var ground = shade.AddComponent<MeshRenderer>();
                ground.mesh = ShadowMesh;
                ground.material = shadowMaterial;
            }
            _sectors.Add(piece);
        }
    }

    /// <summary>
    /// One sector, in a frame whose origin is the middle of its inner face, +x pointing out of the ring
    /// and +z along it the way the angle grows.
    /// </summary>
    private Mesh BuildSector(float radius, float height, int panels, float step)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        var half = panels * 0.5f;
        var outer = radius + MathF.Max(0, thickness);
        var capTop = height + MathF.Max(0, capHeight);

        Vector3 At(float j, float r, float y)
        {
            var a = (j - half) * step;
            return new Vector3(r * MathF.Cos(a) - radius, y, r * MathF.Sin(a));
        }
        Vector3 Out(float j)
        {
            var a = (j - half) * step;
            return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        // Corners run along the ring from j0 to j1 and from the lower edge (r0, y0) to the upper (r1, y1).
        void Quad(float j0, float j1, float r0, float y0, float r1, float y1, float facing, Color lower, Color upper)
        {
            var first = positions.Count;
            Vector3 N(float j) => facing == 0 ? Vector3.UnitY : Out(j) * facing;
            positions.Add(At(j0, r0, y0)); normals.Add(N(j0)); colors.Add(lower);
            positions.Add(At(j1, r0, y0)); normals.Add(N(j1)); colors.Add(lower);
            positions.Add(At(j1, r1, y1)); normals.Add(N(j1)); colors.Add(upper);
            positions.Add(At(j0, r1, y1)); normals.Add(N(j0)); colors.Add(upper);
            // The engine shows a triangle on the side its (v1 − v0) × (v2 − v0) points to.
            var shown = Vector3.Cross(positions[first + 1] - positions[first], positions[first + 2] - positions[first]);
            var wanted = normals[first] + normals[first + 1];
            if (Vector3.Dot(shown, wanted) >= 0)
            {
                triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
            else
            {
                triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
            }
        }

        var courseHeight = height / courses;
        foreach (var (r, facing) in new[] { (radius, -1f), (outer, 1f) })
        {
            for (var c = 0; c < courses; c++)
            {
                var y0 = c * courseHeight;
                var y1 = y0 + courseHeight;
                // Every other course starts half a stone along, so the joints do not line up. Each course
                // is cut at every half panel all the same, so courses meet on shared corners and leave
                // no cracks for the sky to show through.
                var shift = c % 2;
                for (var half2 = 0; half2 < 2 * panels; half2++)
                {
                    var stoneIndex = (half2 + shift) / 2;
                    var tint = 1 + stoneTint * Hash(c, stoneIndex, facing > 0);
                    var stone = Scale(faceColor, tint);
                    var lower = Scale(stone, c == 0 ? footShade : courseShade);
                    Quad(half2 * 0.5f, (half2 + 1) * 0.5f, r, y0, r, y1, facing, lower, stone);
                }
            }
        }

        // The coping: its inner and outer edges, and its top.
        var capInner = radius - MathF.Max(0, capOverhang);
        var capOuter = outer + MathF.Max(0, capOverhang);
        var edge = Scale(capColor, 0.9f);
        for (var j = 0; j < panels; j++)
        {
            Quad(j, j + 1, capInner, height, capInner, capTop, -1, edge, edge);
            Quad(j, j + 1, capOuter, height, capOuter, capTop, 1, edge, edge);
            Quad(j, j + 1, capInner, capTop, capOuter, capTop, 0, capColor, capColor);
        }

        var mesh = new Mesh();
        mesh.SetVertices(positions);
        mesh.SetTriangles(triangles);
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors));
        return mesh;
    }

    /// <summary>Strips on the ground along the inner and outer feet, dark at the wall and clear at their far edge.</summary>
    private Mesh BuildShade(float radius, int panels, float step)
    {
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        var half = panels * 0.5f;
        // Far enough above the ground that a 16-bit depth buffer still tells them apart at the ring's distance.
        const float lift = 0.06f;
        var dark = new Color(0, 0, 0, footShadow);
        var clear = new Color(0, 0, 0, 0);
        var outer = radius + MathF.Max(0, thickness);
        foreach (var (foot, away) in new[] { (radius, radius - footShadowWidth), (outer, outer + footShadowWidth) })
        {
            for (var j = 0; j < panels; j++)
            {
                var first = positions.Count;
                foreach (var (jj, r, c) in new[] { (j, foot, dark), (j + 1, foot, dark), (j + 1, away, clear), (j, away, clear) })
                {
                    var a = (jj - half) * step;
                    positions.Add(new Vector3(r * MathF.Cos(a) - radius, lift, r * MathF.Sin(a)));
                    colors.Add(c);
                    normals.Add(Vector3.UnitY);
                }
                var shown = Vector3.Cross(positions[first + 1] - positions[first], positions[first + 2] - positions[first]);
                if (shown.Y >= 0) triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
                else triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
            }
        }
        var mesh = new Mesh();
        mesh.SetVertices(positions);
        mesh.SetTriangles(triangles);
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors));
        return mesh;
    }

    /// <summary>A fixed shade in [−1, 1] for a stone, so the pattern is the same every game.</summary>
    private static float Hash(int course, int index, bool outside)
    {
        var h = (uint)(course * 73856093) ^ (uint)(index * 19349663) ^ (outside ? 83492791u : 0u);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
