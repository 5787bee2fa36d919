using System.Numerics;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// A mesh's vertex array on the GPU: one buffer per attribute at the locations the shaders declare
/// (position 0, uv 1, normal 2, colour 3, bone weight 5) and 16-bit indices. Uploaded again when
/// the mesh's <see cref="Mesh.Version"/> moves on.
/// </summary>
internal sealed unsafe class GpuMesh
{
    public const uint InstanceLocation = 8;

    private uint _vao;
    private uint _positions, _uv, _normals, _colors, _weights, _indices;
    private int _version = -1;

    public int IndexCount { get; private set; }

    public static GpuMesh Acquire(Mesh mesh)
    {
        if (mesh.GpuData is not GpuMesh gpu)
        {
            gpu = new GpuMesh();
            mesh.GpuData = gpu;
        }
        if (gpu._version != mesh.Version)
        {
            gpu.Upload(mesh);
            // The coarser copies go up with the mesh, so that picking one later in a frame uploads nothing.
            foreach (var level in mesh.DetailLevels) Acquire(level);
        }
        return gpu;
    }

    private void Upload(Mesh mesh)
    {
        Release();
        _version = mesh.Version;
        var n = mesh.VertexCount;
        IndexCount = mesh.TriangleCount * 3;
        if (n == 0 || IndexCount == 0) return;

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = mesh.VertexSpan) _positions = Attribute(0, 3, p, n * 12);
        fixed (Vector2* p = mesh.UVSpan) _uv = Attribute(1, 2, p, n * 8);
        fixed (Vector3* p = mesh.NormalSpan) _normals = Attribute(2, 3, p, n * 12);

        var colors = new Vector4[n];
        var source = mesh.ColorSpan;
        for (var i = 0; i < n; i++) colors[i] = source.Length == n ? source[i].ToVector4() : Vector4.One;
        fixed (Vector4* p = colors) _colors = Attribute(3, 4, p, n * 16);

        var weights = mesh.BoneWeightSpan.Length == n ? mesh.BoneWeightSpan.ToArray() : new float[n];
        fixed (float* p = weights) _weights = Attribute(5, 1, p, n * 4);

        var indices = new ushort[IndexCount];
        var triangles = mesh.TriangleSpan;
        for (var i = 0; i < indices.Length; i++) indices[i] = (ushort)triangles[i];
        fixed (ushort* p = indices) _indices = Rlgl.LoadVertexBufferElement(p, IndexCount * 2, false);
        Rlgl.DisableVertexArray();
    }

    private static uint Attribute(uint location, int components, void* data, int bytes)
    {
        var id = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    public void Draw()
    {
        if (_vao == 0) return;
        Rlgl.EnableVertexArray(_vao);
        RenderCounters.Draw(IndexCount / 3);
        Rlgl.DrawVertexArrayElements(0, IndexCount, null);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Draws <paramref name="count"/> copies, each with the world matrix of its entry in the instance
    /// buffer, the first at <paramref name="byteOffset"/>.
    /// </summary>
    public void DrawInstanced(uint instanceBuffer, int count, int byteOffset = 0)
    {
        if (_vao == 0 || count <= 0) return;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttribute(InstanceLocation + i, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), byteOffset + (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(InstanceLocation + i, 1);
            Rlgl.EnableVertexAttribute(InstanceLocation + i);
        }
        RenderCounters.Draw(IndexCount / 3, count);
        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
        for (uint i = 0; i < 4; i++) Rlgl.DisableVertexAttribute(InstanceLocation + i);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    /// <summary>Frees the GPU copy of a mesh; drawing it again uploads it anew.</summary>
    public static void Release(Mesh mesh)
    {
        foreach (var level in mesh.DetailLevels) Release(level);
        (mesh.GpuData as GpuMesh)?.Release();
        mesh.GpuData = null;
    }

    private void Release()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_positions);
        Rlgl.UnloadVertexBuffer(_uv);
        Rlgl.UnloadVertexBuffer(_normals);
        Rlgl.UnloadVertexBuffer(_colors);
        Rlgl.UnloadVertexBuffer(_weights);
        Rlgl.UnloadVertexBuffer(_indices);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
    }
}

/// <summary>The world matrices of a static batch on the GPU, rewritten when the batch rebuilds them.</summary>
internal sealed unsafe class GpuInstances
{
    private uint _buffer;
    private int _capacity;
    private int _version = -1;

    public static uint Acquire(StaticBatch batch)
    {
        if (batch.GpuData is not GpuInstances gpu)
        {
            gpu = new GpuInstances();
            batch.GpuData = gpu;
        }
        if (gpu._version != batch.Version) gpu.Upload(batch);
        return gpu._buffer;
    }

    public static void Release(StaticBatch batch)
    {
        if (batch.GpuData is GpuInstances gpu && gpu._buffer != 0) Rlgl.UnloadVertexBuffer(gpu._buffer);
        batch.GpuData = null;
    }

    private void Upload(StaticBatch batch)
    {
        _version = batch.Version;
        var transforms = batch.Transforms;
        if (transforms.Length == 0) return;
        // System.Numerics keeps a matrix's rows in order, which is what GL reads as the columns of
        // the same transform for column vectors: the buffer takes the matrices as they are.
        var bytes = transforms.Length * sizeof(Matrix4x4);
        fixed (Matrix4x4* p = transforms)
        {
            if (transforms.Length > _capacity)
            {
                if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
                _capacity = transforms.Length;
                _buffer = Rlgl.LoadVertexBuffer(p, bytes, true);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_buffer, p, bytes, 0);
            }
        }
    }
}

/// <summary>
/// World matrices written a frame at a time: the members of a static batch that a view sees, when it
/// does not see them all. Each write goes after the last one of the frame, so no draw of the frame
/// reads what a later one wrote; a frame that needs more than the buffer holds moves to a larger one.
/// </summary>
internal sealed unsafe class GpuInstanceStream : IDisposable
{
    private const int FirstCapacity = 4096;
    private uint _buffer;
    private int _capacity;
    private int _used;

    /// <summary>Starts a frame: its writes may reuse the buffer from the start.</summary>
    public void BeginFrame() => _used = 0;

    /// <summary>Copies the matrices to the GPU; hands back the buffer and the byte offset of the first.</summary>
    public (uint Buffer, int ByteOffset) Write(ReadOnlySpan<Matrix4x4> transforms)
    {
        if (_buffer == 0 || _used + transforms.Length > _capacity)
        {
            if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
            _capacity = Math.Max(FirstCapacity, Math.Max(_capacity * 2, transforms.Length));
            _buffer = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(Matrix4x4), true);
            _used = 0;
        }
        var offset = _used * sizeof(Matrix4x4);
        fixed (Matrix4x4* p = transforms) Rlgl.UpdateVertexBuffer(_buffer, p, transforms.Length * sizeof(Matrix4x4), offset);
        _used += transforms.Length;
        return (_buffer, offset);
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
        _capacity = 0;
        _used = 0;
    }
}
