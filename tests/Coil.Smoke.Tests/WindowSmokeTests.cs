using System.Text.RegularExpressions;

namespace Coil.Smoke.Tests;

/// <summary>
/// The engine demo in a real window: the renderer, the UI and the screenshot together. The picture
/// is checked where the demo's layout puts things that do not move: the title plate and the button
/// of the UI, the sky above the fogged horizon, the lit ground, and the camera's render texture
/// shown in the top-right corner.
/// </summary>
public class WindowSmokeTests
{
    private const int Width = 720, Height = 900;

    [WindowFact]
    public void The_engine_demo_draws_its_3D_view_render_texture_and_UI_into_the_screenshot()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-smoke-");
        var shot = Path.Combine(folder.Path, "demo.png");
        var result = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["COIL_FRAME_STATS"] = "1" },
            "--scene", "EngineDemo", "--frames", "180", "--screenshot", shot,
            "--width", $"{Width}", "--height", $"{Height}", "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}:\n{result.Errors}");
        var png = Png.Read(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        var colours = png.DistinctColours();
        Assert.True(colours > 500, $"the picture is nearly blank: {colours} colours");

        // UI: the dark title plate with white text on it, and the coral button.
        var title = Region(png, 24, 24, 400, 112);
        Assert.True(title.Mean.Luma < 0.35, $"the title plate is missing: mean {title.Mean}");
        Assert.True(title.ShareWhere(p => p.Luma > 0.85) > 0.01, "the title plate has no text on it");
        AssertNear((0xE8, 0x60, 0x4C), Region(png, 22, 846, 44, 866).Mean, "the panel button");

        // 3D: the sky at the top between the plates is the camera's clear colour, the fog matches it.
        AssertNear((0xA9, 0xCB, 0xE6), Region(png, 420, 2, 444, 10).Mean, "the sky");
        var ground = Region(png, 10, 420, 120, 560);
        Assert.True(ground.ShareWhere(p => p.G > p.R + 10 && p.G > p.B + 10) > 0.6, $"the lit green ground is missing: mean {ground.Mean}");
        Assert.True(ground.Spread > 0.01, "the ground is one flat colour: no lighting, texture or shapes");

        // The top view in its frame is the second camera's render texture on a raw image.
        var preview = Region(png, 470, 30, 690, 150);
        Assert.True(preview.ShareWhere(p => p.G > p.R + 10 && p.G > p.B + 10) > 0.5, $"the render texture is not shown: mean {preview.Mean}");

        // Once warmed up, a frame of the demo allocates nothing on the managed heap: not its
        // update, not the 3D drawing, not the UI. Present is left out: it is the buffer swap inside the
        // GL driver, where no game code runs, and under a loaded test run the runtime's own work there
        // (a few kilobytes, once) lands in the measured frames.
        var stats = Regex.Match(result.Errors, @"frame stats: .*\(update (\d+), 3D (\d+), UI (\d+), present (\d+)\)");
        Assert.True(stats.Success, $"the game reported no frame stats:\n{result.Errors}");
        Assert.True(stats.Groups[1].Value == "0" && stats.Groups[2].Value == "0" && stats.Groups[3].Value == "0",
            $"a warmed-up frame allocated: {stats.Value}\n{result.Errors}");

        // The demo's two cameras share one shadow map a frame, and the report says what a frame drew.
        var work = Regex.Match(result.Errors, @"frame stats: median .*: update [\d.]+ ms, 3D [\d.]+ ms, UI [\d.]+ ms, present [\d.]+ ms; (\d+) draw calls, (\d+) shadow passes, (\d+) triangles a frame");
        Assert.True(work.Success, $"the game reported no phase times and draw counts:\n{result.Errors}");
        Assert.Equal("1", work.Groups[2].Value);
        Assert.True(int.Parse(work.Groups[1].Value) > 10 && long.Parse(work.Groups[3].Value) > 1000, work.Value);
        Assert.Matches(@"frame stats: the first frame was done \d+ ms after the process started", result.Errors);
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_stops_the_window_within_its_first_frames_with_the_data_error_and_the_GL_log_under_it()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-smoke-");
        var assets = MadeAssets.WithShippedShaders(folder.Path, "scenes");
        File.WriteAllText(Path.Combine(assets, "shaders", "Broken.glsl"),
            "#version 330\n#ifdef VERTEX\n#include \"mesh_vertex.glsl\"\n#endif\n#ifdef FRAGMENT\nout vec4 finalColor;\nvoid main() { finalColor = vec4(nothing, 1.0); }\n#endif\n");
        File.WriteAllText(Path.Combine(assets, "shaders", "BrokenMaterial.json"), """{ "shader": "shaders/Broken.glsl" }""");
        // The broken material is on an object that is switched off: nothing would draw it for a long while,
        // yet its program compiles in the frames just after the first.
        File.WriteAllText(Path.Combine(assets, "scenes", "Shaders.json"), """
            { "objects": [
              { "name": "Camera", "components": [ { "type": "Camera" } ] },
              { "name": "Later", "active": false, "components": [ { "type": "MeshRenderer", "material": "shaders/BrokenMaterial" } ] } ] }
            """);

        var result = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string>(),
            "--assets", assets, "--scene", "Shaders", "--frames", "30", "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.Equal(2, result.ExitCode);
        var lines = result.Errors.Split('\n').Select(l => l.TrimEnd()).SkipWhile(l => !l.StartsWith("error:")).ToList();
        Assert.True(lines.Count >= 2, $"no data error:\n{result.Errors}");
        Assert.StartsWith("error: shaders/Broken.glsl: $: the plain variant of the shader does not compile or link", lines[0]);
        var log = lines.Skip(1).TakeWhile(l => l.StartsWith("    ")).ToList();
        Assert.Contains(log, l => l.Contains("nothing"));
        Assert.DoesNotContain("SHADER:", string.Join("\n", lines.Take(log.Count + 1)));
    }

    /// <summary>
    /// Two boxes in the dark drawn with the same lit shader: one material glows red, the other names
    /// no glow at all. After a few frames each has been drawn after the other, and a value the glowing
    /// one left in the shader's program must not light the plain one.
    /// </summary>
    [WindowFact]
    public void A_material_that_names_no_glow_stays_dark_beside_one_that_glows()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-smoke-");
        var assets = MadeAssets.WithShippedShaders(folder.Path, "scenes", "meshes", "data");
        File.Copy(Path.Combine(RepoPaths.Assets, "meshes", "Box.json"), Path.Combine(assets, "meshes", "Box.json"));
        File.WriteAllText(Path.Combine(assets, "data", "Glow.json"),
            """{ "shader": "shaders/Lit.glsl", "colors": { "_Color": [1, 1, 1, 1], "_Emission": [1, 0, 0, 1] } }""");
        File.WriteAllText(Path.Combine(assets, "data", "Plain.json"),
            """{ "shader": "shaders/Lit.glsl", "colors": { "_Color": [1, 1, 1, 1] } }""");
        File.WriteAllText(Path.Combine(assets, "scenes", "Glow.json"), """
            { "objects": [
              { "name": "Camera", "position": [0, 0, -5],
                "components": [ { "type": "Camera", "fieldOfView": 50, "clearColor": "#2040C0" } ] },
              { "name": "Dark", "components": [ { "type": "RenderSettings", "ambientLight": [0, 0, 0, 1], "fogMode": "Off" } ] },
              { "name": "Glowing", "position": [-1.2, 0, 0], "scale": [1.8, 1.8, 1],
                "components": [ { "type": "MeshRenderer", "mesh": "meshes/Box", "material": "data/Glow" } ] },
              { "name": "Plain", "position": [1.2, 0, 0], "scale": [1.8, 1.8, 1],
                "components": [ { "type": "MeshRenderer", "mesh": "meshes/Box", "material": "data/Plain" } ] } ] }
            """);
        var shot = Path.Combine(folder.Path, "glow.png");

        var result = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string>(),
            "--assets", assets, "--scene", "Glow", "--frames", "10", "--screenshot", shot,
            "--width", "400", "--height", "300", "--multisampling", "0", "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
        var png = Png.Read(shot);
        AssertNear((0x20, 0x40, 0xC0), Region(png, 190, 10, 210, 20).Mean, "the clear colour between the boxes' tops");
        AssertNear((255, 0, 0), Region(png, 94, 140, 114, 160).Mean, "the glowing box");
        AssertNear((0, 0, 0), Region(png, 286, 140, 306, 160).Mean, "the plain box");
    }

    /// <summary>
    /// Thirty glows of one material, as a level puts one on every lantern and fruit, and a puff of
    /// another: the thirty go to the screen together, so the frame's draw calls stay a handful.
    /// </summary>
    [WindowFact]
    public void Particle_systems_of_one_material_draw_in_one_call()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-smoke-");
        var assets = MadeAssets.WithShippedShaders(folder.Path, "scenes", "data");
        File.WriteAllText(Path.Combine(assets, "data", "Glow.json"),
            """{ "shader": "shaders/Particle.glsl", "queue": "Transparent", "floats": { "_Additive": 1 } }""");
        File.WriteAllText(Path.Combine(assets, "data", "Puff.json"),
            """{ "shader": "shaders/Particle.glsl", "queue": "Transparent", "floats": { "_Additive": 0 } }""");
        static string System(string name, int x, string material) =>
            $$"""{ "name": "{{name}}", "position": [{{x}}, 0, 0], "components": [ { "type": "ParticleSystem", "rateOverTime": 20, "startLifetime": [1, 1], "startSpeed": [0.2, 0.2], "startSize": [0.3, 0.3], "maxParticles": 30, "material": "{{material}}" } ] }""";
        var glows = Enumerable.Range(0, 30).Select(i => System($"Glow {i}", i - 15, "data/Glow"));
        File.WriteAllText(Path.Combine(assets, "scenes", "Glows.json"),
            $$"""{ "objects": [ { "name": "Camera", "position": [0, 0, -30], "components": [ { "type": "Camera" } ] }, {{string.Join(", ", glows)}}, {{System("Puff", 0, "data/Puff")}} ] }""");

        var result = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["COIL_FRAME_STATS"] = "1" },
            "--assets", assets, "--scene", "Glows", "--frames", "60", "--width", "400", "--height", "300",
            "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
        var work = Regex.Match(result.Errors, @"frame stats: median .*; (\d+) draw calls, \d+ shadow passes, (\d+) triangles a frame");
        Assert.True(work.Success, $"the game reported no draw counts:\n{result.Errors}");
        Assert.True(int.Parse(work.Groups[1].Value) <= 4, work.Value);
        Assert.True(long.Parse(work.Groups[2].Value) > 30 * 2, $"the glows drew nothing: {work.Value}");
    }

    /// <summary>
    /// Particle systems behind and beside the camera cost nothing, while those it sees still draw,
    /// also one that lives in its node's space: there the particles' own positions lie around the
    /// world's origin, which this camera, far off to the side, does not see.
    /// </summary>
    [WindowFact]
    public void Only_the_particle_systems_the_camera_sees_are_drawn()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-smoke-");
        var assets = MadeAssets.WithShippedShaders(folder.Path, "scenes", "data");
        File.WriteAllText(Path.Combine(assets, "data", "Glow.json"),
            """{ "shader": "shaders/Particle.glsl", "queue": "Transparent", "floats": { "_Additive": 1 } }""");
        // Twenty long-lived particles each from the first frame on: forty triangles a system, every frame.
        static string System(string name, (int X, int Y, int Z) at, string space) =>
            $$"""{ "name": "{{name}}", "position": [{{at.X}}, {{at.Y}}, {{at.Z}}], "components": [ { "type": "ParticleSystem", "rateOverTime": 0, "bursts": [ { "time": 0, "count": 20 } ], "startLifetime": [100, 100], "startSpeed": [0.2, 0.2], "startSize": [0.3, 0.3], "maxParticles": 20, "simulationSpace": "{{space}}", "material": "data/Glow" } ] }""";
        (string Name, (int, int, int) At, string Space, bool Seen)[] systems =
        [
            ("Ahead", (100, 0, 0), "World", true),
            ("Ahead, carried", (104, 2, 0), "Local", true),
            ("Behind", (100, 0, -60), "World", false),
            ("Behind, carried", (100, 0, -60), "Local", false),
            ("Beside", (300, 0, 0), "World", false),
            ("Above", (100, 200, 0), "World", false),
            ("Beyond the far plane", (100, 0, 5000), "World", false),
            ("At the origin", (0, 0, 0), "World", false),
        ];
        var objects = systems.SelectMany(s => Enumerable.Range(0, s.Seen ? 1 : 4).Select(i => System($"{s.Name} {i}", s.At, s.Space)));
        File.WriteAllText(Path.Combine(assets, "scenes", "Aside.json"),
            $$"""{ "objects": [ { "name": "Camera", "position": [100, 0, -30], "components": [ { "type": "Camera", "farClipPlane": 1000 } ] }, {{string.Join(", ", objects)}} ] }""");

        var result = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["COIL_FRAME_STATS"] = "1" },
            "--assets", assets, "--scene", "Aside", "--frames", "30", "--width", "400", "--height", "300",
            "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
        var work = Regex.Match(result.Errors, @"frame stats: median .*; \d+ draw calls, \d+ shadow passes, (\d+) triangles a frame");
        Assert.True(work.Success, $"the game reported no draw counts:\n{result.Errors}");
        Assert.Equal(systems.Count(s => s.Seen) * 20 * 2, long.Parse(work.Groups[1].Value));
    }

    /// <summary>
    /// The flow test's two phases that write a text variable every frame: a timed game, whose clock
    /// counts down, and the countdown after a resume (Escape, then Resume). Neither may allocate.
    /// </summary>
    [WindowFact]
    public void A_timed_game_and_the_resume_countdown_allocate_nothing_a_frame()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-smoke-");
        (string Phase, string? Input, int Frames)[] phases = [("timed game", null, 400), ("countdown", "30:Escape 330:click@360,490", 480)];
        foreach (var (phase, input, frames) in phases)
        {
            var data = Path.Combine(folder.Path, phase.Replace(' ', '-'));
            Directory.CreateDirectory(data);
            // The timed mode is the stored game mode 2; the countdown runs in the default mode.
            if (input == null) File.WriteAllText(Path.Combine(data, "settings.json"), """{ "version": 1, "values": { "GameMode": { "int": 2 } } }""");
            List<string> args = ["--scene", "FlowTest", "--frames", $"{frames}", "--width", $"{Width}", "--height", $"{Height}", "--data-dir", data];
            if (input != null) args.AddRange(["--input", input]);
            var result = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["COIL_FRAME_STATS"] = "1" }, [.. args]);

            Assert.True(result.ExitCode == 0, $"{phase}: the game exited with {result.ExitCode}:\n{result.Errors}");
            // Every phase at once: the total over the last frames.
            var stats = Regex.Match(result.Errors, @"frame stats: .* allocated (\d+) bytes \(update .*\)");
            Assert.True(stats.Success, $"{phase}: the game reported no frame stats:\n{result.Errors}");
            Assert.True(stats.Groups[1].Value == "0", $"{phase}: {stats.Value}");
        }
    }

    /// <summary>
    /// Two games of a level with no hand on the stick: the snake eats what lies ahead, hits a prop some
    /// five seconds in, the end panel shows, "Play again", and the same once more. The first meal's "+1"
    /// is the largest text so far, and the hint under the stick the smallest, each at a size of the font
    /// no label drew before. No UI frame after the opening one allocates more than a little: the font's
    /// other sizes are read on a worker, not as megabytes of picture in the middle of a frame.
    /// </summary>
    [WindowFact]
    public void A_game_in_a_window_draws_its_first_meal_and_end_panel_without_a_burst_of_allocation()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-smoke-");
        var result = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["COIL_FRAME_STATS"] = "1" },
            "--scene", "Meadow", "--seed", "2", "--games", "2", "--report", "--width", "1280", "--height", "720",
            "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
        var line = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        Assert.True(line != null, $"no report line:\n{result.Output}\n{result.Errors}");
        using (var report = System.Text.Json.JsonDocument.Parse(line))
            Assert.True(report.RootElement.GetProperty("score").GetProperty("max").GetInt32() > 0, $"the snake ate nothing: {result.Output}\n{result.Errors}");
        var peak = Regex.Match(result.Errors, @"frame stats: the largest allocation of one frame after the opening one: .*; UI (\d+) in frame (\d+)");
        Assert.True(peak.Success, $"the game reported no largest allocation:\n{result.Errors}");
        // A size handed to the GPU builds its glyph lookups, some tens of kilobytes; one read in the frame is megabytes.
        Assert.True(long.Parse(peak.Groups[1].Value) < 256 * 1024, $"a UI frame allocated {peak.Groups[1].Value} bytes (frame {peak.Groups[2].Value}):\n{result.Errors}");
    }

    [WindowFact]
    public void A_font_file_of_random_bytes_gives_one_warning_and_the_system_font()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-smoke-");
        // Seeds that the native loader once crashed on are as random as any: take a few.
        for (var seed = 1; seed <= 3; seed++)
        {
            var bad = Path.Combine(folder.Path, $"bad{seed}.ttf");
            var bytes = new byte[20_000];
            new Random(seed).NextBytes(bytes);
            File.WriteAllBytes(bad, bytes);

            var result = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string>(),
                "--scene", "FlowTest", "--frames", "5", "--font", bad, "--data-dir", Path.Combine(folder.Path, "data"));

            Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
            var fontLines = result.Errors.Split('\n').Where(l => l.Contains("font", StringComparison.OrdinalIgnoreCase)).ToArray();
            var line = Assert.Single(fontLines);
            Assert.Contains($"the font \"{bad}\" cannot be used", line);
            Assert.Contains("instead", line);   // the system font draws the texts
        }
    }

    [WindowFact]
    public void A_second_start_draws_its_texts_from_the_atlas_the_first_start_saved()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-smoke-");
        var cache = Path.Combine(folder.Path, "cache");
        Png Start(string name)
        {
            var shot = Path.Combine(folder.Path, name);
            // Paused at once: the pause menu's title and buttons are texts over a still panel. One
            // seed for both starts, so the world behind the panel is the same one.
            var result = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cache },
                "--scene", "FlowTest", "--seed", "7", "--frames", "200", "--input", "5:Escape", "--screenshot", shot,
                "--width", $"{Width}", "--height", $"{Height}", "--data-dir", Path.Combine(folder.Path, "data"));
            Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
            return Png.Read(shot);
        }

        var built = Start("built.png");
        var saved = Directory.GetFiles(Path.Combine(cache, "coil"), "*.atlas");
        Assert.NotEmpty(saved);
        // Beside them, which methods the start compiled, for the next one to compile ahead.
        Assert.True(new FileInfo(Path.Combine(cache, "coil", "start.jitprofile")) is { Exists: true, Length: > 0 }, "the start left no notes of what it compiled");
        var stamps = saved.Select(File.GetLastWriteTimeUtc).ToArray();
        var cached = Start("cached.png");
        Assert.Equal(stamps, saved.Select(File.GetLastWriteTimeUtc));   // read, not made again

        // The panel's title, "Paused". The panel lets a trace of the moving world through, so
        // only a difference as large as a glyph's edge counts.
        var differing = 0;
        for (var y = 240; y < 330; y++)
            for (var x = 150; x < 570; x++)
            {
                var (a, b) = (built[x, y], cached[x, y]);
                if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 24) differing++;
            }
        Assert.True(differing == 0, $"{differing} pixels of the texts differ between the built and the cached atlas");
    }

    private readonly record struct Pixel(double R, double G, double B)
    {
        public double Luma => (0.299 * R + 0.587 * G + 0.114 * B) / 255.0;
        public override string ToString() => $"({R:F0}, {G:F0}, {B:F0})";
    }

    private sealed class Sample(List<Pixel> pixels)
    {
        public Pixel Mean => new(pixels.Average(p => p.R), pixels.Average(p => p.G), pixels.Average(p => p.B));
        public double ShareWhere(Func<Pixel, bool> test) => pixels.Count(test) / (double)pixels.Count;

        /// <summary>Standard deviation of brightness.</summary>
        public double Spread
        {
            get
            {
                var mean = pixels.Average(p => p.Luma);
                return Math.Sqrt(pixels.Average(p => (p.Luma - mean) * (p.Luma - mean)));
            }
        }
    }

    private static Sample Region(Png png, int x0, int y0, int x1, int y1)
    {
        var list = new List<Pixel>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                list.Add(new Pixel(r, g, b));
            }
        return new Sample(list);
    }

    private static void AssertNear((int R, int G, int B) expected, Pixel actual, string what, double tolerance = 24)
    {
        var distance = Math.Sqrt(Math.Pow(actual.R - expected.R, 2) + Math.Pow(actual.G - expected.G, 2) + Math.Pow(actual.B - expected.B, 2));
        Assert.True(distance <= tolerance, $"{what}: expected about ({expected.R}, {expected.G}, {expected.B}), found {actual}");
    }
}
