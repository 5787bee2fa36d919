namespace Coil.Smoke.Tests;

/// <summary>
/// Things a camera draws see-through (particles, meshes of the transparent queue) over its picture.
/// The window shows a camera's picture as if laid over black, so a picture whose alpha came out
/// below one where something see-through lay reads darker there than it was drawn: a white puff of
/// snow over white snow would turn grey.
/// </summary>
public class SeeThroughSmokeTests
{
    private const int Width = 320, Height = 240;

    [WindowFact]
    public void Something_half_see_through_over_a_white_view_leaves_it_white_on_the_screen()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-smoke-");
        var assets = MadeAssets.WithShippedShaders(folder.Path, "scenes", "meshes", "data");
        File.Copy(Path.Combine(RepoPaths.Assets, "meshes", "Box.json"), Path.Combine(assets, "meshes", "Box.json"));
        File.WriteAllText(Path.Combine(assets, "data", "View.json"), """{ "kind": "renderTexture", "width": 320, "height": 240 }""");
        File.WriteAllText(Path.Combine(assets, "data", "Mist.json"), """{ "shader": "shaders/Particle.glsl", "queue": "Transparent", "floats": { "_Softness": 0.3 } }""");
        File.WriteAllText(Path.Combine(assets, "data", "Veil.json"), """{ "shader": "shaders/Unlit.glsl", "queue": "Transparent", "colors": { "_Color": [1, 1, 1, 0.5] } }""");
        // A white view with a half see-through white particle on its left and a half see-through white pane on its right.
        File.WriteAllText(Path.Combine(assets, "scenes", "SeeThrough.json"), """
            { "objects": [
              { "name": "Camera", "position": [0, 0, -6],
                "components": [ { "type": "Camera", "fieldOfView": 60, "clearColor": "#FFFFFF", "targetTexture": "data/View" } ] },
              { "name": "Mist", "position": [-1.6, 0, 0],
                "components": [ { "type": "ParticleSystem", "looping": true, "rateOverTime": 100, "maxParticles": 1, "startLifetime": [100, 100],
                                  "startSpeed": [0, 0], "startSize": [2.6, 2.6], "startColor": [1, 1, 1, 0.5], "startColor2": [1, 1, 1, 0.5],
                                  "shape": "Point", "material": "data/Mist" } ] },
              { "name": "Veil", "position": [1.6, 0, 0], "scale": [2.4, 2.4, 0.05],
                "components": [ { "type": "MeshRenderer", "mesh": "meshes/Box", "material": "data/Veil" } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas" } ],
                "children": [ { "name": "View", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                                               { "type": "RawImage", "texture": "data/View" } ] } ] } ] }
            """);
        var shot = Path.Combine(folder.Path, "shot.png");

        var result = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string>(),
            "--assets", assets, "--scene", "SeeThrough", "--frames", "20", "--screenshot", shot,
            "--width", $"{Width}", "--height", $"{Height}", "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
        var png = Png.Read(shot);
        foreach (var (what, x) in new[] { ("the particle", Width / 2 - 62), ("the see-through mesh", Width / 2 + 62), ("the bare view", 8) })
        {
            var (r, g, b) = png[x, Height / 2];
            Assert.True(r > 245 && g > 245 && b > 245, $"{what} shows ({r}, {g}, {b}) over a white view instead of white");
        }
    }
}
