using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>An image on the GPU, or one the renderer will make on first draw (headless runs never make it).</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}
