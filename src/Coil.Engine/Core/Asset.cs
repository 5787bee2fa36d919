namespace Coil.Engine.Core;

/// <summary>
/// Data authored with the game (settings, text tables, meshes, clips, templates). Loaded once per path
/// and shared by reference: copies of an object point at the same asset.
/// </summary>
public abstract class Asset
{
    /// <summary>The path below the assets folder it was loaded from; empty for assets made in code.</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>Called once after the asset's fields have been filled from its file.</summary>
    protected internal virtual void OnLoaded() { }
}

/// <summary>An object tree kept as data; <see cref="Scene.Instantiate(Template, Node?)"/> copies it into a scene.</summary>
public sealed class Template : Asset
{
    public Template(SceneObject prototype) => Prototype = prototype;

    /// <summary>The object that copies are made of; it belongs to no scene and never runs.</summary>
    public SceneObject Prototype { get; }

    public string Name => Prototype.Name;
}
