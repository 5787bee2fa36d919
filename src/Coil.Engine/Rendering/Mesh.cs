using System.Numerics;
using System.Runtime.InteropServices;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
}

/// <summary>
/// Triangles with their vertices: positions, texture coordinates, normals and, where given, colours
/// and the weight of each vertex toward a skinned renderer's end bone.
/// </summary>
/// <remarks>
/// A face is seen from the side where its corners run clockwise; its normal is
/// (v1 − v0) × (v2 − v0) in the world's left-handed axes, which points to that side.
/// Meshes are data on the CPU; the window host uploads them on first draw and again after a change.
/// </remarks>
public sealed class Mesh : Asset
{
    /// <summary>The GPU indexes vertices with 16 bits.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector2[] _uv = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private float[] _boneWeights = [];
    private Bounds _bounds;

    public Mesh() { }

    /// <summary>A mesh from vertex, triangle and texture-coordinate arrays, its normals computed from the triangles.</summary>
    public Mesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector2> uv = default)
    {
        SetVertices(vertices);
        SetTriangles(triangles);
        if (!uv.IsEmpty) SetUVs(uv);
        RecalculateNormals();
    }

    public string Name { get; set; } = "";

    /// <summary>Grows with every change, so the GPU copy knows when it is stale.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Triangles => _triangles;
    public IReadOnlyList<Vector2> UV => _uv;
    public IReadOnlyList<Vector3> Normals => _normals;
    /// <summary>Empty when the mesh has no vertex colours (they then read as white).</summary>
    public IReadOnlyList<Color> Colors => _colors;
    /// <summary>Per vertex, how much it follows the end bone (the start bone takes the rest); empty when not skinned.</summary>
    public IReadOnlyList<float> BoneWeights => _boneWeights;

    public Bounds Bounds => _bounds;

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;
    internal ReadOnlySpan<Vector2> UVSpan => _uv;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<float> BoneWeightSpan => _boneWeights;

    /// <summary>The GPU copy, made by the window host.</summary>
    internal object? GpuData;

    private Mesh[] _levels = [];
    private float[] _levelErrors = [];
    private int _levelsVersion = -1;

    /// <summary>
    /// Coarser copies of the same shape, finest first, each with the silhouette error it makes per
    /// pixel of projected radius: 1 − cos(half the widest angle between its rings or segments).
    /// <paramref name="ownError"/> is this mesh's own. A later change to the mesh drops them, since
    /// they no longer show the same thing.
    /// </summary>
    internal void SetDetailLevels(Mesh[] coarser, float[] errors, float ownError)
    {
        if (coarser.Length != errors.Length) throw new ArgumentException("One error per level.", nameof(errors));
        _levels = coarser;
        _levelErrors = [ownError, .. errors];
        _levelsVersion = Version;
    }

    /// <summary>The coarser copies still valid for the mesh as it stands; empty for a mesh given as arrays.</summary>
    internal ReadOnlySpan<Mesh> DetailLevels => _levelsVersion == Version ? _levels : [];

    /// <summary>With <see cref="DetailLevels"/>: this mesh's own error, then each copy's; empty without them.</summary>
    internal ReadOnlySpan<float> LevelErrors => _levelsVersion == Version && _levels.Length > 0 ? _levelErrors : [];

    /// <summary>
    /// The coarsest copy whose outline is within half a pixel of the true shape when the bounding
    /// sphere spans <paramref name="projectedRadius"/> pixels (or map texels) in the view drawn.
    /// </summary>
    internal Mesh LevelFor(float projectedRadius)
    {
        var levels = DetailLevels;
        for (var i = levels.Length - 1; i >= 0; i--)
            if (projectedRadius * _levelErrors[i + 1] < 0.5f) return levels[i];
        return this;
    }

    /// <summary>
    /// The radius in pixels of a sphere seen from <paramref name="distance"/> through a perspective
    /// that puts <paramref name="pixelsAtUnitDistance"/> pixels on one unit one unit away: the tangent
    /// of the angle it fills. Infinite when the eye is inside it, so the full mesh is drawn.
    /// </summary>
    internal static float ProjectedRadius(float radius, float distance, float pixelsAtUnitDistance)
    {
        var d2 = distance * distance - radius * radius;
        return d2 <= 0f ? float.PositiveInfinity : pixelsAtUnitDistance * radius / MathF.Sqrt(d2);
    }

    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _uv = [];
        _normals = [];
        _colors = [];
        _boneWeights = [];
        _bounds = default;
        Version++;
    }

    public void SetVertices(IReadOnlyList<Vector3> vertices) => SetVertices(AsSpan(vertices));

    /// <summary>
    /// Replaces the positions. Texture coordinates, normals, colours and weights of a different count
    /// no longer fit and are reset; triangles must not point past the new vertices.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length > MaxVertices)
            throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices; this one has {vertices.Length}.", nameof(vertices));
        foreach (var i in _triangles)
            if (i >= vertices.Length)
                throw new InvalidOperationException($"The mesh's triangles use vertex {i}, which {vertices.Length} vertices do not have; clear the mesh or set the triangles first.");
        var resize = vertices.Length != _vertices.Length;
        _vertices = vertices.ToArray();
        if (resize)
        {
            _uv = new Vector2[_vertices.Length];
            _normals = new Vector3[_vertices.Length];
            if (_colors.Length > 0) _colors = [];
            if (_boneWeights.Length > 0) _boneWeights = [];
        }
        RecalculateBounds();
        Version++;
    }

    public void SetTriangles(IReadOnlyList<int> triangles) => SetTriangles(AsSpan(triangles));

    /// <summary>Three vertex indices per triangle.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Triangles come in threes of indices; {triangles.Length} is not a multiple of 3.", nameof(triangles));
        for (var k = 0; k < triangles.Length; k++)
        {
            var i = triangles[k];
            if (i < 0 || i >= _vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {k} of the triangles is {i}, outside the mesh's {_vertices.Length} vertices.");
        }
        _triangles = triangles.ToArray();
        Version++;
    }

    public void SetUVs(IReadOnlyList<Vector2> uv) => SetUVs(AsSpan(uv));

    public void SetUVs(ReadOnlySpan<Vector2> uv)
    {
        CheckCount(uv.Length, "texture coordinates");
        _uv = uv.ToArray();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckCount(normals.Length, "normals");
        _normals = normals.ToArray();
        Version++;
    }

    /// <summary>Per-vertex colours; an empty span removes them.</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (!colors.IsEmpty) CheckCount(colors.Length, "colours");
        _colors = colors.ToArray();
        Version++;
    }

    /// <summary>Per-vertex weights of the end bone in [0, 1]; an empty span removes them.</summary>
    public void SetBoneWeights(ReadOnlySpan<float> weights)
    {
        if (!weights.IsEmpty) CheckCount(weights.Length, "bone weights");
        var copy = weights.ToArray();
        for (var i = 0; i < copy.Length; i++)
        {
            if (float.IsNaN(copy[i])) throw new ArgumentException($"Bone weight {i} is not a number.", nameof(weights));
            copy[i] = Math.Clamp(copy[i], 0f, 1f);
        }
        _boneWeights = copy;
        Version++;
    }

    private static ReadOnlySpan<T> AsSpan<T>(IReadOnlyList<T> items) => items switch
    {
        T[] array => array,
        List<T> list => CollectionsMarshal.AsSpan(list),
        _ => items.ToArray(),
    };

    private void CheckCount(int count, string what)
    {
        if (count != _vertices.Length)
            throw new ArgumentException($"The mesh has {_vertices.Length} vertices but {count} {what} were given.");
    }

    /// <summary>
    /// Each vertex gets the sum of the normals of the triangles that use it, weighted by their area,
    /// made unit length. A vertex that no triangle uses (or only degenerate ones) points up.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var n = normals[i];
            var length = n.Length();
            normals[i] = length > 1e-12f ? n / length : Vector3.UnitY;
        }
        _normals = normals;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = new Bounds(min, max);
    }

    /// <summary>Moves every vertex by a rotation, then an offset; normals turn with it.</summary>
    public void Transform(Quaternion rotation, Vector3 offset)
    {
        for (var i = 0; i < _vertices.Length; i++) _vertices[i] = Vector3.Transform(_vertices[i], rotation) + offset;
        for (var i = 0; i < _normals.Length; i++) _normals[i] = Vector3.Transform(_normals[i], rotation);
        RecalculateBounds();
        var levelsValid = _levelsVersion == Version;
        Version++;
        if (!levelsValid) return;
        foreach (var level in _levels) level.Transform(rotation, offset);
        _levelsVersion = Version;
    }

    /// <summary>
    /// Reads a mesh asset: either a builder and its parameters, or vertex, triangle and texture-coordinate
    /// arrays (normals are computed). See <see cref="MeshRecipe"/>.
    /// </summary>
    public static Mesh LoadFrom(AssetDatabase assets, string path)
    {
        using var doc = assets.ReadJson(path);
        var mesh = MeshRecipe.Build(doc.RootElement, new DataContext(path, assets, _ => null, assets.Layers));
        mesh.Name = Path.GetFileNameWithoutExtension(path);
        return mesh;
    }

    public override string ToString() => $"Mesh \"{Name}\" ({VertexCount} vertices, {TriangleCount} triangles)";
}
