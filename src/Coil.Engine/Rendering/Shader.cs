using System.Text;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>The versions of a shader the renderer compiles: how its vertices reach the world.</summary>
internal enum ShaderVariant { Plain = 0, Instanced = 1, Skinned = 2 }

/// <summary>
/// What a draw needs of the shared lighting code, each compiled in or out as a define: a software
/// rasterizer runs both sides of every branch, so a feature a draw does not use is left out of its program.
/// </summary>
[Flags]
internal enum ShaderFeatures
{
    None = 0,
    /// <summary><c>MAIN_TEXTURE</c>: the material gives "_MainTex" a texture (without one it reads as white).</summary>
    MainTexture = 1,
    /// <summary><c>FOG</c>: the scene's fog is on.</summary>
    Fog = 2,
    /// <summary><c>SHADOWS</c>: the sun's depth map was drawn this frame.</summary>
    Shadows = 4,
    /// <summary><c>VERTEX_COLOR</c>: the mesh has colours of its own (without them it is white).</summary>
    VertexColor = 8,
    All = MainTexture | Fog | Shadows | VertexColor,
}

/// <summary>
/// A GLSL program kept as one file under <c>assets/shaders/</c>: a <c>#version 330</c> line, then the
/// vertex stage inside <c>#ifdef VERTEX</c> and the fragment stage inside <c>#ifdef FRAGMENT</c>.
/// <c>#include "name.glsl"</c> pulls in a file of the same folder. The renderer compiles it when a
/// scene using it loads, once per variant it needs, defining <c>INSTANCED</c> (the world matrix comes
/// per instance) or <c>SKINNED</c> (two bone matrices blend each vertex) as well, and <c>MAIN_TEXTURE</c>,
/// <c>FOG</c>, <c>SHADOWS</c> and <c>VERTEX_COLOR</c> where the draw has a main texture, fog, shadows
/// and a mesh with colours.
/// </summary>
/// <remarks>
/// Uniforms the renderer sets when a shader has them: <c>u_ViewProjection</c>, <c>u_Model</c>,
/// <c>u_NormalMatrix</c>, <c>u_BoneStart</c>, <c>u_BoneEnd</c>, <c>u_CameraPosition</c>,
/// <c>u_LightDirection</c>, <c>u_LightColor</c>, <c>u_AmbientColor</c>, <c>u_FogColor</c>,
/// <c>u_FogParams</c> (mode, density, start, end), <c>u_Time</c>; every material property by its name.
/// Vertex inputs have fixed locations: position 0, uv 1, normal 2, colour 3, bone weight 5, instance
/// matrix 8 to 11.
/// </remarks>
public sealed class Shader : Asset
{
    private const int MaxIncludeDepth = 8;

    /// <summary>
    /// The shipped shaders have a few hundred lines between them; a driver takes minutes over a
    /// file of a hundred thousand, with the window frozen.
    /// </summary>
    public const int MaxLines = 5000, MaxLength = 512 * 1024;

    /// <summary>
    /// Lines of include k are numbered from k × 1000 + 1, so a compile log names the file even where
    /// the driver prints no source numbers.
    /// </summary>
    public const int IncludeLineOffset = 1000;

    public Shader(string name, string source) : this(name, source, [name]) { }

    private Shader(string name, string source, IReadOnlyList<string> files)
    {
        Name = name;
        Source = source;
        Files = files;
        var problem = Check(source, out var line);
        if (problem != null) throw new ArgumentException($"The shader \"{name}\" is not usable: line {line}: {problem}", nameof(source));
    }

    public string Name { get; }

    /// <summary>The full text with includes pasted in.</summary>
    public string Source { get; }

    /// <summary>
    /// The files the text came from: the shader's own file, then its includes. In a compile log,
    /// line n is line n of the shader's file, line k × <see cref="IncludeLineOffset"/> + n line n of include k.
    /// </summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>The compiled programs, one per variant and set of features, made by the window host.</summary>
    internal readonly object?[] Programs = new object?[3 * ((int)ShaderFeatures.All + 1)];

    public static Shader LoadFrom(AssetDatabase assets, string path)
    {
        var files = new List<string> { path };
        var source = Expand(assets, path, 0, 0, files);
        var problem = Check(source, out var line);
        if (problem != null) throw new DataException(path, $"line {line}", problem);
        return new Shader(Path.GetFileNameWithoutExtension(path), source, files);
    }

    /// <summary>A shader the renderer itself draws with: missing, it is reported at its own file.</summary>
    internal static Shader BuiltIn(AssetDatabase assets, string path)
    {
        try { return assets.Load<Shader>(path); }
        catch (AssetNotFoundException e) { throw new DataException(path, "$", e.Message); }
    }

    private static string Expand(AssetDatabase assets, string path, int depth, int index, List<string> files)
    {
        if (depth > MaxIncludeDepth) throw new DataException(path, "$", $"includes nest deeper than {MaxIncludeDepth} files (an include loop?)");
        // A missing file is the fault of whoever names it: the material's "shader", or the #include line.
        var text = assets.ReadText(path, FileKind.Shader);
        var lines = text.AsSpan().Count('\n') + 1;
        if (lines > MaxLines) throw new DataException(path, $"line {MaxLines + 1}", $"a shader file has at most {MaxLines} lines, this one {lines}");
        var folder = Path.GetDirectoryName(path.Replace('\\', '/'))?.Replace('\\', '/') ?? "";
        var output = new StringBuilder(text.Length);
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            var trimmed = line.TrimStart();
            if (trimmed.StartsWith("#include", StringComparison.Ordinal))
            {
                var rest = trimmed["#include".Length..].Trim();
                if (rest.Length < 2 || rest[0] != '"' || rest[^1] != '"')
                    throw new DataException(path, $"line {number}", "an include names a file in quotes: #include \"common.glsl\"");
                var included = folder.Length == 0 ? rest[1..^1] : $"{folder}/{rest[1..^1]}";
                // Line directives keep GL's log pointing at the right line of the right file.
                var child = files.Count;
                files.Add(included);
                output.Append("#line ").Append(child * IncludeLineOffset + 1).Append(' ').Append(child).Append('\n');
                string expanded;
                try { expanded = Expand(assets, included, depth + 1, child, files); }
                catch (AssetNotFoundException e) { throw new DataException(path, $"line {number}", e.Message); }
                output.Append(expanded).Append('\n');
                if (output.Length > MaxLength) throw new DataException(path, $"line {number}", $"with its includes the shader is longer than {MaxLength} characters (a file included again and again?)");
                output.Append("#line ").Append(index * IncludeLineOffset + number + 1).Append(' ').Append(index).Append('\n');
                continue;
            }
            output.Append(line).Append('\n');
        }
        return output.ToString();
    }

    private static string? Check(string source, out int line)
    {
        line = 1;
        var lines = source.Split('\n');
        var first = Array.FindIndex(lines, l => l.Trim().Length > 0);
        if (first < 0) return "the shader is empty";
        line = first + 1;
        if (!lines[first].TrimStart().StartsWith("#version", StringComparison.Ordinal)) return "a shader starts with its #version line";
        line = 1;
        if (!source.Contains("#ifdef VERTEX", StringComparison.Ordinal)) return "there is no vertex stage (#ifdef VERTEX)";
        if (!source.Contains("#ifdef FRAGMENT", StringComparison.Ordinal)) return "there is no fragment stage (#ifdef FRAGMENT)";
        return null;
    }

    /// <summary>The text of one stage of one variant: the defines go right after the version line.</summary>
    internal string StageSource(bool vertex, ShaderVariant variant, ShaderFeatures features = ShaderFeatures.None)
    {
        var lines = Source.Split('\n');
        var first = Array.FindIndex(lines, l => l.Trim().Length > 0);
        var sb = new StringBuilder(Source.Length + 64);
        for (var i = 0; i <= first; i++) sb.Append(lines[i]).Append('\n');
        sb.Append(vertex ? "#define VERTEX\n" : "#define FRAGMENT\n");
        if (variant == ShaderVariant.Instanced) sb.Append("#define INSTANCED\n");
        if (variant == ShaderVariant.Skinned) sb.Append("#define SKINNED\n");
        if ((features & ShaderFeatures.MainTexture) != 0) sb.Append("#define MAIN_TEXTURE\n");
        if ((features & ShaderFeatures.Fog) != 0) sb.Append("#define FOG\n");
        if ((features & ShaderFeatures.Shadows) != 0) sb.Append("#define SHADOWS\n");
        if ((features & ShaderFeatures.VertexColor) != 0) sb.Append("#define VERTEX_COLOR\n");
        sb.Append("#line ").Append(first + 2).Append('\n');
        for (var i = first + 1; i < lines.Length; i++) sb.Append(lines[i]).Append('\n');
        return sb.ToString();
    }

    public override string ToString() => $"Shader \"{Name}\"";
}
