using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>One compiled variant of a <see cref="Shader"/>, with the locations of its uniforms looked up once by name.</summary>
internal sealed class GpuProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly List<int> _samplers = new();
    private readonly List<(int Location, MaterialPropertyKind Kind)> _materialValues = new();

    private GpuProgram(Raylib_cs.Shader shader)
    {
        // Set before anything else, because Location reads Handle to ask for each name.
        Handle = shader;
        // A uniform the shader lacks, or that its compiler dropped as unused, gives -1, so users
        // test for >= 0 before setting it.
        ViewProjection = Location("u_ViewProjection");
        Model = Location("u_Model");
        NormalMatrix = Location("u_NormalMatrix");
        BoneStart = Location("u_BoneStart");
        BoneEnd = Location("u_BoneEnd");
        CameraPosition = Location("u_CameraPosition");
        LightDirection = Location("u_LightDirection");
        LightColor = Location("u_LightColor");
        AmbientColor = Location("u_AmbientColor");
        FogColor = Location("u_FogColor");
        FogParams = Location("u_FogParams");
        Time = Location("u_Time");
        LightViewProjection = Location("u_LightViewProjection");
        ShadowParams = Location("u_ShadowParams");
        ShadowCentre = Location("u_ShadowCentre");
        ShadowMap = Location("u_ShadowMap");
    }

    public Raylib_cs.Shader Handle { get; }
    public uint Id => Handle.Id;

    public readonly int ViewProjection, Model, NormalMatrix, BoneStart, BoneEnd;
    public readonly int CameraPosition, LightDirection, LightColor, AmbientColor, FogColor, FogParams, Time;
    public readonly int LightViewProjection, ShadowParams, ShadowCentre, ShadowMap;

    /// <summary>The camera pass whose scene-wide values this program holds.</summary>
    public int PassStamp = -1;

    /// <summary>Sampler uniforms some material pointed at a texture unit; reset before the next material.</summary>
    public List<int> Samplers => _samplers;

    /// <summary>
    /// Uniforms some material gave a number or a vector, with their kind. A program keeps a uniform's
    /// value until it is set again, so the next material that names none of these sets them back to zero.
    /// </summary>
    public List<(int Location, MaterialPropertyKind Kind)> MaterialValues => _materialValues;

    /// <summary>
    /// Asks the driver once per name and remembers the answer, including -1 for a missing uniform.
    /// </summary>
    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var location))
        {
            location = Raylib.GetShaderLocation(Handle, name);
            _locations[name] = location;
        }
        return location;
    }

    public static GpuProgram For(Shader shader, ShaderVariant variant, ShaderFeatures features = ShaderFeatures.None)
    {
        // Each variant owns a block of All + 1 slots, indexed by its feature bits. If All were 3,
        // variant 2 with feature bit 1 would land in slot 2 * 4 + 1 = 9. The mask keeps stray bits
        // from reaching another variant's block.
        var slot = (int)variant * ((int)ShaderFeatures.All + 1) + (int)(features & ShaderFeatures.All);
        if (shader.Programs[slot] is GpuProgram ready) return ready;
        GlLog.Start();
        Raylib_cs.Shader handle;
        string log;
        // StageSource runs inside the try as well, so raylib gets its normal logging back even
        // when building the source throws.
        try { handle = Raylib.LoadShaderFromMemory(shader.StageSource(vertex: true, variant, features), shader.StageSource(vertex: false, variant, features)); }
        finally { log = GlLog.Stop(); }
        // raylib falls back to its default shader when a compile or link fails, so that id counts
        // as failure too.
        if (handle.Id == 0 || handle.Id == Rlgl.GetShaderIdDefault())
        {
            var where = shader.AssetPath.Length > 0 ? shader.AssetPath : shader.Name;
            // Skips the first file and lists where each other one starts in the log's numbering:
            // with an offset of 1000, the second file would begin at 1001 and the third at 2001.
            var includes = shader.Files.Count > 1
                ? "; lines from " + string.Join(", ", shader.Files.Skip(1).Select((f, i) => $"{(i + 1) * Shader.IncludeLineOffset + 1} are {f}"))
                : "";
            throw new DataException(where, "$", $"the {variant.ToString().ToLowerInvariant()} variant of the shader does not compile or link; the GL log below says why{includes}")
            {
                Details = GlLog.Indent(log),
            };
        }
        // A compiler's warnings about a shader that works still reach the console, as raylib prints them.
        if (log.Length > 0) Console.Error.Write(log);
        // Stored only after success, so a broken variant is compiled again, and throws again, on
        // the next request.
        var program = new GpuProgram(handle);
        shader.Programs[slot] = program;
        return program;
    }
}
