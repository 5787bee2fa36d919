using System.Numerics;
using Coil.Engine.Input;

namespace Coil.Engine.Tests.Rendering;

/// <summary>The window's top-left points become the engine's bottom-left pixels once, at the edge.</summary>
public class WindowPointTests
{
    [Theory]
    [InlineData(0, 0, 720, 900, 720, 900, 0, 900)]          // the window's top left is the top of the engine's screen
    [InlineData(0, 900, 720, 900, 720, 900, 0, 0)]          // its bottom left is the engine's origin
    [InlineData(700, 100, 720, 900, 720, 900, 700, 800)]
    [InlineData(360, 450, 720, 900, 1440, 1800, 720, 900)]  // a desktop that draws two pixels per screen unit
    public void A_window_point_counts_pixels_from_the_bottom_left_of_the_drawing_area(
        float x, float y, float screenW, float screenH, float renderW, float renderH, float ex, float ey)
    {
        var p = RaylibInputSource.WindowToEngine(new Vector2(x, y), new Vector2(screenW, screenH), new Vector2(renderW, renderH));

        Assert.Equal(new Vector2(ex, ey), p);
    }
}
