using System.Numerics;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class UiPainterTests
{
    public static TheoryData<string, Matrix4x4, Rect, Vector2, bool> Covering => new()
    {
        // A 1280 × 720 window; the view's rectangle is centred on its pivot, as a stretched raw image's is.
        { "exactly the window", Matrix4x4.CreateTranslation(640, 360, 0), new Rect(-640, -360, 1280, 720), Vector2.Zero, true },
        { "a pixel short at the right", Matrix4x4.CreateTranslation(640, 360, 0), new Rect(-640, -360, 1279, 720), Vector2.Zero, false },
        { "a pixel short at the top", Matrix4x4.CreateTranslation(640, 360, 0), new Rect(-640, -360, 1280, 719), Vector2.Zero, false },
        { "shaken sideways", Matrix4x4.CreateTranslation(640, 360, 0), new Rect(-640, -360, 1280, 720), new Vector2(3, 0), false },
        { "shaken upwards", Matrix4x4.CreateTranslation(640, 360, 0), new Rect(-640, -360, 1280, 720), new Vector2(0, -2), false },
        // 3 pixels spare at the left, 17 at the right, 10 at the bottom, 2 at the top: shaken 4 left and 3 up it still covers.
        { "larger than the window, shaken towards its wide margins", Matrix4x4.CreateTranslation(640, 360, 0), new Rect(-643, -370, 1300, 732), new Vector2(-4, -3), true },
        { "larger than the window, shaken past a narrow margin", Matrix4x4.CreateTranslation(640, 360, 0), new Rect(-643, -370, 1300, 732), new Vector2(4, -3), false },
        { "in canvas units of two pixels", Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(640, 360, 0), new Rect(-320, -180, 640, 360), Vector2.Zero, true },
        { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(640, 360, 0), new Rect(-640, -360, 1280, 720), Vector2.Zero, true },
        { "turned, though its square would cover", Matrix4x4.CreateRotationZ(0.1f) * Matrix4x4.CreateTranslation(640, 360, 0), new Rect(-2000, -2000, 4000, 4000), Vector2.Zero, false },
        { "in the lower left quarter", Matrix4x4.Identity, new Rect(0, 0, 640, 360), Vector2.Zero, false },
    };

    // The window is only left uncleared under a picture that hides all of it; a wrong answer shows the last frame through.
    [Theory]
    [MemberData(nameof(Covering))]
    public void A_picture_covers_the_window_only_when_no_pixel_is_left_out(string _, Matrix4x4 localToScreen, Rect rect, Vector2 offset, bool covers) =>
        Assert.Equal(covers, UiPainter.CoversWindow(localToScreen, rect, new Vector2(1280, 720), offset));
}
