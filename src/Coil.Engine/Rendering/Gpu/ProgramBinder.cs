using System.Numerics;
using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Keeps GL's current program, material and face culling, and sends uniforms only when they change:
/// a pass's scene values once per program per pass, a material's properties when the material (or
/// its version) differs from the last one drawn.
/// </summary>
internal sealed unsafe class ProgramBinder
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;
    /// <summary>The texture unit of the shadow map; materials use the ones below it.</summary>
    public const int ShadowUnit = 7;

    private readonly AssetDatabase _assets;
    private Shader? _casterShader;
    private int _pass;
    private GpuProgram? _program;
    private Material? _material;
    private int _materialVersion;
    private bool _cullBack = true;
    private bool _mirrored;

    public ProgramBinder(AssetDatabase assets) => _assets = assets;

    /// <summary>The values programs get in the current pass.</summary>
    public PassValues Values;

    /// <summary>Whether the current pass draws depth from the sun: every material then draws with the caster shader.</summary>
    public bool CasterPass { get; private set; }

    /// <summary>The scene's features every draw of the current camera pass has: fog, shadows.</summary>
    public ShaderFeatures PassFeatures { get; private set; }

    public Shader CasterShader => _casterShader ??= Shader.BuiltIn(_assets, "shaders/ShadowCaster.glsl");

    /// <summary>Starts a pass: every program takes the scene values anew, culling starts from back faces.</summary>
    public void BeginPass(bool casterPass)
    {
        _pass++;
        _program = null;
        _material = null;
        CasterPass = casterPass;
        PassFeatures = casterPass ? ShaderFeatures.None : FeaturesOf(Values);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _cullBack = true;
        _mirrored = true;
        Mirror(false);
    }

    public void EndPass()
    {
        CasterPass = false;
        Forget();
    }

    /// <summary>Something else (raylib's batch) changed the program: set everything again on the next draw.</summary>
    public void Forget()
    {
        _program = null;
        _material = null;
    }

    /// <summary>Culling was switched by hand (particles draw both sides); the next material sets it again.</summary>
    public void CullingChanged(bool cullBack) => _cullBack = cullBack;

    /// <summary>
    /// Which faces GL hides. Faces that face the camera run clockwise on screen, which GL calls its
    /// back, so the camera hides GL's front; the shadow pass keeps only the faces turned away from the
    /// sun (what faces it then never shadows itself). A mirroring matrix swaps the two.
    /// </summary>
    public void Mirror(bool mirrored)
    {
        if (mirrored == _mirrored) return;
        _mirrored = mirrored;
        var hideGlFront = ClipSpace.FrontFacesWindClockwiseOnScreen != CasterPass;
        if (mirrored) hideGlFront = !hideGlFront;
        Rlgl.SetCullFace(hideGlFront ? CullFaceFront : CullFaceBack);
    }

    /// <summary>Makes the material's program current with this pass's scene values and the material's own.</summary>
    public GpuProgram Use(Material material, ShaderVariant variant, ShaderFeatures meshFeatures = ShaderFeatures.None)
    {
        var program = CasterPass ? GpuProgram.For(CasterShader, variant) : GpuProgram.For(material.Shader, variant, PassFeatures | FeaturesOf(material) | meshFeatures);
        var switched = program != _program;
        if (switched)
        {
            Rlgl.EnableShader(program.Id);
            _program = program;
        }
        if (program.PassStamp != _pass)
        {
            program.PassStamp = _pass;
            SetSceneValues(program);
        }
        if (!CasterPass && (switched || material != _material || material.Version != _materialVersion))
        {
            SetMaterialValues(program, material);
            _material = material;
            _materialVersion = material.Version;
        }
        var cullBack = material.Cull == CullMode.Back;
        if (cullBack != _cullBack)
        {
            if (cullBack) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            _cullBack = cullBack;
        }
        return program;
    }

    /// <summary>What a pass with these values draws with: fog when its mode is not off, shadows when they have strength.</summary>
    internal static ShaderFeatures FeaturesOf(in PassValues values) =>
        (MathF.Round(values.FogParams.X) != 0f ? ShaderFeatures.Fog : 0) | (values.ShadowParams.X > 0f ? ShaderFeatures.Shadows : 0);

    /// <summary>What a material adds: its main texture, when it has one (a shader without one reads white).</summary>
    internal static ShaderFeatures FeaturesOf(Material material) =>
        material.MainTexture != null ? ShaderFeatures.MainTexture : ShaderFeatures.None;

    /// <summary>What a mesh adds: its colours, when it has them (a mesh without reads white).</summary>
    internal static ShaderFeatures FeaturesOf(Mesh? mesh) =>
        mesh != null && mesh.VertexCount > 0 && mesh.ColorSpan.Length == mesh.VertexCount ? ShaderFeatures.VertexColor : ShaderFeatures.None;

    private void SetSceneValues(GpuProgram p)
    {
        ref readonly var v = ref Values;
        if (p.ViewProjection >= 0) Rlgl.SetUniformMatrix(p.ViewProjection, Matrix4x4.Transpose(v.ViewProjection));
        Vec3(p.CameraPosition, v.CameraPosition);
        Vec3(p.LightDirection, v.LightDirection);
        Vec3(p.LightColor, v.LightColor);
        Vec3(p.AmbientColor, v.Ambient);
        Vec4(p.FogColor, v.FogColor);
        Vec4(p.FogParams, v.FogParams);
        if (p.LightViewProjection >= 0) Rlgl.SetUniformMatrix(p.LightViewProjection, Matrix4x4.Transpose(v.LightViewProjection));
        Vec4(p.ShadowParams, v.ShadowParams);
        Vec3(p.ShadowCentre, v.ShadowCentre);
        if (p.ShadowMap >= 0)
        {
            var unit = ShadowUnit;
            Rlgl.SetUniform(p.ShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        if (p.Time >= 0)
        {
            var t = v.Time;
            Rlgl.SetUniform(p.Time, &t, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private static void SetMaterialValues(GpuProgram p, Material m)
    {
        // Every sampler reads unit 0 (white) unless this material gives it a texture.
        var zero = 0;
        var samplers = p.Samplers;
        for (var i = 0; i < samplers.Count; i++) Rlgl.SetUniform(samplers[i], &zero, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());

        // A value the last material on this program set, and this one does not name, would carry over:
        // one glowing material would make every later one glow. It reads zero, as in a fresh program.
        var values = p.MaterialValues;
        for (var i = 0; i < values.Count; i++)
        {
            var (location, kind) = values[i];
            if (Names(p, m, location)) continue;
            var none = Vector4.Zero;
            Rlgl.SetUniform(location, &none, kind == MaterialPropertyKind.Float ? (int)ShaderUniformDataType.Float : (int)ShaderUniformDataType.Vec4, 1);
        }

        var unit = 1;
        for (var i = 0; i < m.PropertyCount; i++)
        {
            ref readonly var prop = ref m.PropertyAt(i);
            var location = p.Location(prop.Name);
            if (location < 0) continue;
            switch (prop.Kind)
            {
                case MaterialPropertyKind.Float:
                {
                    var v = prop.Value.X;
                    Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);
                    Remember(values, location, prop.Kind);
                    break;
                }
                case MaterialPropertyKind.Texture:
                {
                    if (prop.Texture == null || unit >= ShadowUnit) break;
                    var id = prop.Texture.AcquireGpuTexture().Id;
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(id);
                    var u = unit++;
                    Rlgl.SetUniform(location, &u, (int)ShaderUniformDataType.Int, 1);
                    if (!samplers.Contains(location)) samplers.Add(location);
                    break;
                }
                default:
                {
                    var v = prop.Value;
                    Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
                    Remember(values, location, prop.Kind);
                    break;
                }
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Whether the material gives a number or a vector to the uniform at <paramref name="location"/>.</summary>
    private static bool Names(GpuProgram p, Material m, int location)
    {
        for (var i = 0; i < m.PropertyCount; i++)
        {
            ref readonly var prop = ref m.PropertyAt(i);
            if (prop.Kind != MaterialPropertyKind.Texture && p.Location(prop.Name) == location) return true;
        }
        return false;
    }

    private static void Remember(List<(int Location, MaterialPropertyKind Kind)> values, int location, MaterialPropertyKind kind)
    {
        for (var i = 0; i < values.Count; i++)
            if (values[i].Location == location) return;
        values.Add((location, kind));
    }

    private static void Vec3(int location, Vector3 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void Vec4(int location, Vector4 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }
}
