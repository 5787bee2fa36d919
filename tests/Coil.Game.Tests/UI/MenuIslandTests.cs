/*
 * Runs the shipped main menu without a window for a simulated minute and checks the snake's path
 * against the scenery. The island's bounds and the title's rectangle are read once after the first
 * frame, then the position of each body part is tested against them every frame.
 */
using System.Numerics;
using Coil.Engine.Storage;
using Coil.Engine.UI;
using Coil.Game.Camera;
using Coil.Game.Snakes;

namespace Coil.Game.Tests.UI;

/// <summary>The main menu's 3D part: the crawling snake and the preview islands, as shipped.</summary>
public sealed class MenuIslandTests
{
    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(720, 1280, 0)]
    [InlineData(1280, 720, 1)]   // the second level's island
    public void The_menu_snake_crawls_on_the_island_and_stays_above_the_title(int width, int height, int level)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt("CurrentLevel", level);
        using var game = new ShippedGame(settings: settings);
        // The size is set before the scene loads, so the menu starts with it.
        game.Runtime.Screen.Width = width;
        game.Runtime.Screen.Height = height;
        game.Runtime.LoadSceneNow("MainMenu");
        game.Host.Run(1);

        var island = game.Scene.Find(level == 0 ? "Previews/Meadow/Lawn" : "Previews/Desert/Sand")!;
        Assert.True(island.ActiveInHierarchy);
        // Half the scale serves as radius: a scale of 10 gives 5, and parts must stay within 4.7.
        // Distances are taken from the world's origin, so the island has to be centred there.
        var radius = island.Node.LossyScale.X * 0.5f;
        var top = island.Node.Position.Y + island.Node.LossyScale.Y * 0.5f;
        var title = game.Scene.Find("Canvas/Main Panel/Title")!.GetComponent<RectTransform>()!.ScreenRect;
        var camera = game.Scene.FindObjectOfType<CameraEntity>()!.Cam!;
        var snake = game.Scene.FindObjectOfType<SnakeMover>()!.GetComponent<SnakeEntity>()!;

        // A minute: several laps of the snake and most of a turn of the camera round the island.
        for (var frame = 0; frame < 3600; frame++)
        {
            game.Host.RunFrame();
            foreach (var part in snake.BodyParts)
            {
                var p = part.model.Position;
                var off = new Vector2(p.X, p.Z).Length();
                Assert.True(off < radius - 0.3f, $"frame {frame}: {part.model.SceneObject.Name} at {p}, {off:F2} from the middle of an island of radius {radius}");
                Assert.True(p.Y > top, $"frame {frame}: {part.model.SceneObject.Name} at {p} is in the ground, whose top is at {top}");
                var screen = camera.WorldToScreenPoint(p);
                // Rescales from the camera's own pixel height to the screen's: 200 of 360 becomes
                // 400 of 720. Y grows upwards, so above the title means a larger value.
                var y = screen.Y * height / camera.PixelHeight;
                Assert.True(y > title.YMax, $"frame {frame}: {part.model.SceneObject.Name} is drawn at {y:F0} px, over the title ({title})");
            }
        }
    }
}
