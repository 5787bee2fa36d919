using Coil.Engine.UI;

namespace Coil.Game.Tests.UI;

/// <summary>
/// A headless game on a 720 × 900 screen with one canvas at two screen pixels per canvas unit, so a
/// mix-up of pixels and canvas units shows as a factor of two.
/// </summary>
internal sealed class UiRig : UiWorld
{
    public const float PixelsPerUnit = 2f;

    public UiRig(float frameTime = 1f / 60f) : base(720, 900, world: new TestGame("T", frameTime: frameTime))
    {
        var scaler = Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.mode = ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = PixelsPerUnit;
    }
}
