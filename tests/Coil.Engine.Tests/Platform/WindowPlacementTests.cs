using Coil.Engine.Platform;
using Coil.Engine.Storage;

namespace Coil.Engine.Tests.Platform;

public class WindowPlacementTests
{
    private static readonly WindowRect Laptop = new(0, 0, 1280, 800);

    public static TheoryData<int?, int?, WindowRect?, WindowRect, WindowRect> Cases => new()
    {
        // first run: 1280 × 720 shrunk to 80 % of the monitor, centred
        { null, null, null, Laptop, new WindowRect(128, 112, 1024, 576) },
        { null, null, null, new WindowRect(0, 0, 1920, 1080), new WindowRect(320, 180, 1280, 720) },
        { null, null, null, new WindowRect(1920, 0, 2560, 1440), new WindowRect(1920 + 640, 360, 1280, 720) },
        // the last run's size and place, while they are still on the monitor
        { null, null, new WindowRect(40, 30, 900, 700), Laptop, new WindowRect(40, 30, 900, 700) },
        { null, null, new WindowRect(3000, 30, 900, 700), Laptop, new WindowRect(190, 50, 900, 700) },
        { null, null, new WindowRect(0, 0, 2560, 1440), Laptop, new WindowRect(0, 0, 1280, 800) },
        // asked for: that size, one side alone keeps the default's shape, never beyond the monitor
        { 640, 480, new WindowRect(40, 30, 900, 700), Laptop, new WindowRect(40, 30, 640, 480) },
        { 960, null, null, Laptop, new WindowRect(160, 130, 960, 540) },
        { 1920, 1080, null, Laptop, new WindowRect(0, 0, 1280, 800) },
        { 100, 100, null, Laptop, new WindowRect(480, 280, 320, 240) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_at_a_size_that_fits_the_monitor(int? width, int? height, WindowRect? remembered, WindowRect monitor, WindowRect expected) =>
        Assert.Equal(expected, WindowPlacement.Choose(width, height, remembered, monitor));

    [Theory]
    // a laptop with a 40-pixel panel at the bottom: the window fits above it, frame included
    [InlineData(0, 0, 1280, 760, 1264, 711)]
    // a large monitor with a panel on the left: the default size, centred in what is left
    [InlineData(60, 0, 1860, 1080, 1280, 720)]
    public void A_first_window_fits_the_desktops_work_area_when_there_is_one(int x, int y, int w, int h, int width, int height)
    {
        var monitor = new WindowRect(0, 0, 1920, 1080);
        var work = new WindowRect(x, y, w, h);
        var place = WindowPlacement.Choose(null, null, null, monitor, work);
        Assert.Equal((width, height), (place.Width, place.Height));
        Assert.True(place.X >= work.X && place.Y >= work.Y && place.X + place.Width <= work.X + work.Width
                    && place.Y + place.Height <= work.Y + work.Height, $"{place} leaves {work}");
        // A remembered or asked-for size still wins.
        Assert.Equal(900, WindowPlacement.Choose(900, null, null, monitor, work).Width);
    }

    [Fact]
    public void Size_place_and_full_screen_are_remembered_in_the_settings_store()
    {
        var folder = Directory.CreateTempSubdirectory("coil-window-");
        try
        {
            using (var store = new SettingsStore(folder.FullName))
            {
                Assert.Null(WindowPlacement.Remembered(store));
                WindowPlacement.Remember(store, new WindowRect(12, 34, 1111, 666), fullscreen: true);
            }
            using (var store = new SettingsStore(folder.FullName))
            {
                Assert.Equal(new WindowRect(12, 34, 1111, 666), WindowPlacement.Remembered(store));
                Assert.Equal(1, store.GetInt(WindowPlacement.FullscreenKey));
                // A size no window can have is forgotten rather than opened.
                store.SetInt(WindowPlacement.WidthKey, 0);
                Assert.Null(WindowPlacement.Remembered(store));
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
