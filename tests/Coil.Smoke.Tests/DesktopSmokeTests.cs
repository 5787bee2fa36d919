using System.Diagnostics;

namespace Coil.Smoke.Tests;

/// <summary>
/// The flow test in a real window driven from outside, as a player drives it: xdotool resizes the
/// window, types the keys and closes it the way a window manager's close button does.
/// </summary>
public class DesktopSmokeTests
{
    internal static string? Xdotool => GameProcess.FindOnPath("xdotool");

    // What a window manager sends when the close button is pressed: WM_DELETE_WINDOW.
    private const string CloseWindow = """
        import ctypes, sys
        x = ctypes.cdll.LoadLibrary("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
        x.XFlush.argtypes = [ctypes.c_void_p]
        x.XCloseDisplay.argtypes = [ctypes.c_void_p]
        class ClientMessage(ctypes.Structure):
            _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                        ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                        ("format", ctypes.c_int), ("data", ctypes.c_long * 5), ("pad", ctypes.c_long * 12)]
        d = x.XOpenDisplay(None)
        e = ClientMessage()
        e.type = 33
        e.window = int(sys.argv[1])
        e.message_type = x.XInternAtom(d, b"WM_PROTOCOLS", 0)
        e.format = 32
        e.data[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
        x.XSendEvent(d, e.window, 0, 0, ctypes.byref(e))
        x.XFlush(d)
        x.XCloseDisplay(d)
        """;

    // Waits until a share of the pixels in a box of the window (from its top left) are of a kind:
    // what a player would look for before the next key, so a slow machine is waited for, not raced.
    // Arguments: window, kind, x0, y0, x1, y1, least share, most share.
    private const string SeeWindow = """
        import ctypes, sys, time
        x = ctypes.cdll.LoadLibrary("libX11.so.6")
        class XImage(ctypes.Structure):
            _fields_ = [(n, ctypes.c_int) for n in ("width", "height", "xoffset", "format")] + [("data", ctypes.c_void_p)] + \
                       [(n, ctypes.c_int) for n in ("byte_order", "bitmap_unit", "bitmap_bit_order", "bitmap_pad", "depth", "bytes_per_line", "bits_per_pixel")]
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XGetImage.restype = ctypes.POINTER(XImage)
        x.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
        x.XFree.argtypes = [ctypes.c_void_p]
        # A box the window does not cover yet (it is being resized) is no picture, not a reason to stop.
        ignore = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p, ctypes.c_void_p)(lambda d, e: 0)
        x.XSetErrorHandler(ignore)
        kinds = {
            "drawn": lambda r, g, b: r + g + b > 60,
            "gold": lambda r, g, b: r > 240 and 190 < g < 225 and 50 < b < 110,
            "cream": lambda r, g, b: r > 225 and g > 220 and b > 205 and r - b < 30,
            "sky": lambda r, g, b: abs(r - 0xA9) + abs(g - 0xCB) + abs(b - 0xE6) < 40,
        }
        window, kind, x0, y0, x1, y1 = int(sys.argv[1]), sys.argv[2], *map(int, sys.argv[3:7])
        least, most = float(sys.argv[7]), float(sys.argv[8])
        d = x.XOpenDisplay(None)
        def share():
            image = x.XGetImage(d, window, x0, y0, x1 - x0, y1 - y0, 0xFFFFFFFF, 2)   # ZPixmap: B, G, R, pad
            if not image: return None
            i = image.contents
            width, height, stride = i.width, i.height, i.bytes_per_line
            raw = ctypes.string_at(i.data, stride * height)
            x.XFree(i.data)
            x.XFree(image)
            test, hits, seen = kinds[kind], 0, 0
            for y in range(0, height, 2):
                for p in range(y * stride, y * stride + 4 * width, 8):
                    seen += 1
                    hits += test(raw[p + 2], raw[p + 1], raw[p])
            return hits / seen
        deadline = time.monotonic() + 60
        while True:
            last = share()
            if last is not None and least <= last <= most: sys.exit(0)
            if time.monotonic() > deadline:
                sys.exit(f"gave up waiting for {kind} in ({x0}, {y0})-({x1}, {y1}) at {least}..{most} of it; last seen {last}")
            time.sleep(0.1)
        """;

    /// <summary>
    /// Runs a shell script in its own virtual display. The script starts the game with "$GAME", finds
    /// its window with the function window, and waits for what the window shows with
    /// <c>see KIND X0 Y0 X1 Y1 LEAST [MOST]</c>; a wait that gives up stops the game and the script
    /// with the reason.
    /// </summary>
    private static (int ExitCode, string Output) RunInDisplay(string folder, string script)
    {
        var game = Path.Combine(folder, "run.sh");
        File.WriteAllText(Path.Combine(folder, "close.py"), CloseWindow);
        File.WriteAllText(Path.Combine(folder, "see.py"), SeeWindow);
        File.WriteAllText(game, $$"""
            GAME="{{DotnetProcess.Dotnet}} {{GameProcess.GameAssembly}}"
            give_up() { echo "$1" >&2; kill -TERM $game 2>/dev/null; wait $game; exit 1; }
            window() { for i in $(seq 1 600); do w=$(xdotool search --name '^Coil$' 2>/dev/null | head -1); [ -n "$w" ] && { echo $w; return; }; sleep 0.1; done; }
            close_window() { python3 {{Path.Combine(folder, "close.py")}} "$1"; }
            see() { python3 {{Path.Combine(folder, "see.py")}} "$w" "$1" "$2" "$3" "$4" "$5" "$6" "${7:-1}" || give_up "the window never showed it"; }
            {{script}}
            """);
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(game);
        // A display of its own: xdotool finds the window by its title, and the run's shared display
        // has other tests' windows of the same title on it.
        using var display = VirtualDisplay.Server != null ? VirtualDisplay.Start() : null;
        display?.Apply(start);
        var result = DotnetProcess.Finish(start, TimeSpan.FromSeconds(300));
        return (result.ExitCode, result.Output + result.Errors);
    }

    /// <summary>
    /// Starts the flow test in a window of the given size, waits until the window shows the game and
    /// plays the script's steps on it (<c>$w</c> is the window, <c>$game</c> the game's process; the
    /// steps end the game). The game must end cleanly; its last picture is at Shot and its settings in Data.
    /// </summary>
    private static (string Output, string Data, string Shot) PlayFlowTest(TempFolder folder, int width, int height, string shotName, string steps)
    {
        var data = Path.Combine(folder.Path, "data");
        var shot = Path.Combine(folder.Path, shotName);
        var (code, output) = RunInDisplay(folder.Path, $"""
            $GAME --scene FlowTest --width {width} --height {height} --data-dir {data} --screenshot {shot} &
            game=$!
            w=$(window); [ -n "$w" ] || give_up "the game opened no window"
            see drawn 0 0 {width} {height} 0.9
            {steps}
            """);
        Assert.True(code == 0, $"exit {code}:\n{output}");
        return (output, data, shot);
    }

    /// <summary>Width over height of the box around the coral pawn: a ball is as wide as it is high.</summary>
    private static double PawnAspect(Png png)
    {
        int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (r < 200 || g < 70 || g > 150 || b > 120 || r - g < 90) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        Assert.True(x1 >= 0, "the pawn is not in the picture");
        return (x1 - x0 + 1) / (double)(y1 - y0 + 1);
    }

    [DriveWindowFact]
    public void A_window_resized_mid_game_shows_the_world_undistorted_over_its_whole_new_shape_and_remembers_it()
    {
        Assert.True(Xdotool != null, "xdotool is not installed (.ci/run installs it)");
        using var folder = new TempFolder("coil-resize-");
        var (output, data, shot) = PlayFlowTest(folder, 720, 900, "resized.png", """
            xdotool windowsize $w 1280 720
            see drawn 1200 640 1280 720 0.9
            kill -TERM $game; wait $game
            """);
        // Without a sound device (as in a virtual display) one line says so, not the sound libraries' thirty.
        Assert.DoesNotContain("ALSA lib", output);
        Assert.True(output.Split('\n').Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, output);
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The view reaches every corner: no black bars.
        foreach (var (x, y) in new[] { (3, 3), (1276, 3), (3, 716), (1276, 716), (640, 716) })
        {
            var (r, g, b) = png[x, y];
            Assert.True(r + g + b > 60, $"black at ({x}, {y}): the picture does not fill the window");
        }
        Assert.InRange(PawnAspect(png), 0.85, 1.18);
        Assert.Equal((1280, 720), (StoredSettings.Int(data, "WindowWidth"), StoredSettings.Int(data, "WindowHeight")));
    }

    [DriveWindowFact]
    public void The_flow_test_is_played_to_the_end_screen_and_back_with_the_keyboard_alone_and_the_close_button_exits_cleanly()
    {
        Assert.True(Xdotool != null, "xdotool is not installed (.ci/run installs it)");
        using var folder = new TempFolder("coil-keyboard-");
        // Up rolls the pawn out of the arena: the game is lost and the end menu opens a second
        // later with Play again focused. Enter plays again; Escape pauses; two Downs
        // reach Main menu and Enter goes there; Down shows the focus on the launcher's first button.
        // Each key waits for the screen it is meant for. Rings are looked for round the buttons of
        // the pause panel, top to bottom.
        var (output, data, shot) = PlayFlowTest(folder, 1280, 720, "menu.png", """
            xdotool keydown Up; see gold 440 368 840 468 0.01; xdotool keyup Up
            xdotool key Return; see cream 400 250 440 480 0 0.1
            xdotool key Escape; see gold 440 260 840 360 0.01
            xdotool key Down; see gold 440 368 840 468 0.01
            xdotool key Down; see gold 440 476 840 576 0.01
            xdotool key Return; see sky 0 0 1280 40 0.9
            xdotool key Down; see gold 0 0 1280 720 0.002
            close_window $w; wait $game
            """);
        // The lost game wrote its record; the close button saved the window's place.
        Assert.InRange(StoredSettings.Int(data, "Record_FlowTest_Classic"), 0, 4);
        Assert.Equal((1280, 720), (StoredSettings.Int(data, "WindowWidth"), StoredSettings.Int(data, "WindowHeight")));
        // The launcher, with the focus ring (gold) drawn, and no pawn: the flow test is gone.
        var png = Png.Read(shot);
        var gold = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (r > 240 && g > 190 && g < 225 && b > 50 && b < 110) gold++;
            }
        Assert.True(gold > 40, $"no focus ring in the launcher ({gold} gold pixels):\n{output}");
    }

    [DriveWindowFact]
    public void A_click_quicker_than_a_frame_presses_the_button_under_it()
    {
        Assert.True(Xdotool != null, "xdotool is not installed (.ci/run installs it)");
        using var folder = new TempFolder("coil-click-");
        // xdotool's click lets go a few milliseconds after it presses, well within a frame.
        // The pause button sits at the right of the top bar (from the window's top left).
        var (_, _, shot) = PlayFlowTest(folder, 1280, 720, "paused.png", """
            xdotool mousemove --window $w 1210 66; sleep 0.5; xdotool click 1
            see cream 400 250 440 480 0.9
            kill -TERM $game; wait $game
            """);
        var cream = FlowSmokeTests.CreamShare(Png.Read(shot), 400, 250, 440, 480);
        Assert.True(cream > 0.9, $"the click did not pause the game ({cream:P0} of the pixels are the pause panel's)");
    }
}

/// <summary>A test that drives a window from outside: skipped where there is no window or no xdotool, except under CI, where it fails.</summary>
public sealed class DriveWindowFactAttribute : FactAttribute
{
    public DriveWindowFactAttribute()
    {
        if (GameProcess.IsCi) return;
        if (!GameProcess.CanOpenWindow) Skip = $"No window: {GameProcess.NoWindowReason}.";
        else if (DesktopSmokeTests.Xdotool == null) Skip = "No xdotool to drive the window (apt-get install xdotool).";
    }
}
