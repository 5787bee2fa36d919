using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

public enum TextureFilterMode { Point, Bilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>An image on the GPU, or one the renderer will make on first draw (headless runs never make it).</summary>
/// <remarks>
/// The data form is a small recipe (see <see cref="PixelTexture"/>); a recipe of kind "renderTexture"
/// gives a <see cref="RenderTexture"/>, so a camera and a raw image can name the same one.
/// </remarks>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>
    /// True when the GPU image's first row is its bottom one, as with everything the renderer draws
    /// into: drawing it upright with a 2D call needs a source rectangle of negative height.
    /// </summary>
    public virtual bool IsBottomUp => false;

    public TextureFilterMode Filter { get; set; } = TextureFilterMode.Bilinear;
    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Repeat;

    /// <summary>
    /// The GPU texture, made (or brought up to date) on first use. Only drawing code of the window
    /// host calls this: it needs the window's GL context.
    /// </summary>
    internal abstract Raylib_cs.Texture2D AcquireGpuTexture();

    public static Texture LoadFrom(AssetDatabase assets, string path) => TextureRecipe.Load(assets, path);
}
