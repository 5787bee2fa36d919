using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>Which pass draws a material: solid first, then see-through ones back to front.</summary>
public enum RenderQueue { Opaque, Transparent }

/// <summary>Which faces are hidden: the back ones, or none (double-sided).</summary>
public enum CullMode { Back, Off }

public enum MaterialPropertyKind { Color, Float, Vector, Texture }

/// <summary>One named value a material hands its shader as the uniform of the same name.</summary>
public struct MaterialProperty
{
    public string Name;
    public MaterialPropertyKind Kind;
    public Vector4 Value;
    public Texture? Texture;
}

/// <summary>
/// A shader and the named values it draws with: colours ("_Color", "_BgColor", "_FgColor"), floats,
/// vectors and textures ("_MainTex"). Renderers that share a material share its values; copy it with
/// <see cref="Material(Material)"/> to change one renderer alone.
/// </summary>
/// <remarks>
/// The data form (<c>{ "shader": "shaders/Lit.glsl", "queue": "Opaque", "cull": "Back",
/// "colors": { "_Color": [1, 1, 1, 1] }, "floats": { "_Glossiness": 0.4 }, "vectors": { },
/// "textures": { "_MainTex": "path/of/texture.json" } }</c>) is read by <see cref="LoadFrom"/>.
/// </remarks>
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private MaterialProperty[] _properties = new MaterialProperty[4];
    private int _count;
    private Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy with the same shader, settings and values, changed independently from then on.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _shader = other._shader;
        Name = other.Name;
        Queue = other.Queue;
        Cull = other.Cull;
        _properties = (MaterialProperty[])other._properties.Clone();
        _count = other._count;
    }

    public string Name { get; set; } = "";

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    public RenderQueue Queue { get; set; }
    public CullMode Cull { get; set; }

    /// <summary>Grows with every change of a value or of the shader.</summary>
    internal int Version { get; private set; }

    public int PropertyCount => _count;
    public MaterialProperty GetProperty(int index) => (uint)index < (uint)_count ? _properties[index] : throw new ArgumentOutOfRangeException(nameof(index));
    internal ref readonly MaterialProperty PropertyAt(int index) => ref _properties[index];

    /// <summary>The main colour ("_Color"); white when the material has none.</summary>
    public Color Color
    {
        get => HasProperty(ColorProperty) ? GetColor(ColorProperty) : Color.White;
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) => IndexOf(name) >= 0;

    public void SetColor(string name, Color value) => Set(name, MaterialPropertyKind.Color, value.ToVector4(), null);
    public void SetFloat(string name, float value) => Set(name, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null);
    public void SetVector(string name, Vector4 value) => Set(name, MaterialPropertyKind.Vector, value, null);
    public void SetTexture(string name, Texture? value) => Set(name, MaterialPropertyKind.Texture, default, value);

    /// <summary>The colour of that name; transparent black when the material has none.</summary>
    public Color GetColor(string name)
    {
        var i = IndexOf(name);
        if (i < 0) return Color.Clear;
        var v = _properties[i].Value;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public float GetFloat(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? 0f : _properties[i].Value.X;
    }

    public Vector4 GetVector(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? Vector4.Zero : _properties[i].Value;
    }

    public Texture? GetTexture(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? null : _properties[i].Texture;
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < _count; i++)
            if (string.Equals(_properties[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void Set(string name, MaterialPropertyKind kind, Vector4 value, Texture? texture)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A material property needs a name.", nameof(name));
        var i = IndexOf(name);
        if (i < 0)
        {
            if (_count == _properties.Length) Array.Resize(ref _properties, _count * 2);
            i = _count++;
            _properties[i].Name = name;
        }
        else if (_properties[i].Kind != kind)
        {
            throw new InvalidOperationException($"The material property \"{name}\" is a {_properties[i].Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}.");
        }
        _properties[i].Kind = kind;
        _properties[i].Value = value;
        _properties[i].Texture = texture;
        Version++;
    }

    public static Material LoadFrom(AssetDatabase assets, string path)
    {
        using var doc = assets.ReadJson(path);
        var data = new MaterialData();
        var ctx = new DataContext(path, assets, _ => null, assets.Layers);
        DataBinder.BindFields(data, doc.RootElement, "$", ctx);
        if (data.shader == null) throw ctx.Error("$.shader", "a material needs a shader (\"shader\": \"shaders/Lit.glsl\")");
        var m = new Material(data.shader) { Name = Path.GetFileNameWithoutExtension(path), Queue = data.queue, Cull = data.cull };
        // One name is one uniform: the same name in two tables would be two kinds of value at once.
        void Once(string table, string name)
        {
            if (name.Length == 0) throw ctx.Error($"$.{table}", "a material property needs a name");
            if (m.HasProperty(name)) throw ctx.Error($"$.{table}.{name}", $"\"{name}\" is already a {m._properties[m.IndexOf(name)].Kind.ToString().ToLowerInvariant()} of this material");
        }
        foreach (var (k, v) in data.colors) { Once("colors", k); m.SetColor(k, v); }
        foreach (var (k, v) in data.floats) { Once("floats", k); m.SetFloat(k, v); }
        foreach (var (k, v) in data.vectors) { Once("vectors", k); m.SetVector(k, v); }
        foreach (var (k, v) in data.textures) { Once("textures", k); m.SetTexture(k, v); }
        return m;
    }

    private sealed class MaterialData
    {
        public Shader? shader = null;
        public RenderQueue queue = RenderQueue.Opaque;
        public CullMode cull = CullMode.Back;
        public Dictionary<string, Color> colors = new();
        public Dictionary<string, float> floats = new();
        public Dictionary<string, Vector4> vectors = new();
        public Dictionary<string, Texture> textures = new();
    }

    public override string ToString() => $"Material \"{Name}\" ({_shader.Name})";
}
