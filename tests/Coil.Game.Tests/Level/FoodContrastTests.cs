using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Level;

namespace Coil.Game.Tests.Level;

/// <summary>Food that a player can tell from the ground it lies on.</summary>
public class FoodContrastTests
{
    /// <summary>How far apart two colours must be (red, green and blue from 0 to 1) for food to stand out.</summary>
    private const float LeastDistance = 0.4f;

    [Theory]
    [InlineData("Meadow")]
    [InlineData("Desert")]
    [InlineData("Snowfield")]
    [InlineData("Garden")]
    [InlineData("Volcano")]
    public void No_food_has_a_look_alike_on_the_ground_or_among_the_props_it_lies_between(string scene)
    {
        using var game = new ShippedGame();
        game.Runtime.LoadSceneNow(scene);
        game.Host.Run(1);
        var level = LevelManager.Instance!;
        Assert.NotEmpty(level.foodPrefabs);

        // What lies underfoot: the ground's colours, and the colours of the props that do not block,
        // where a patch of one colour seen from above is at least half the size of a fruit.
        var underfoot = new List<(string What, Color Colour)>();
        var ground = game.Scene.FindObjectsOfType<MeshRenderer>().First(r => r.SceneObject.Name == "Ground").material!;
        if (ground.GetTexture(Material.MainTextureProperty) is PixelTexture texture)
        {
            for (var y = 0; y < texture.Height; y += 4)
                for (var x = 0; x < texture.Width; x += 4)
                    underfoot.Add(("the ground", ground.Color * texture.GetPixel(x, y)));
        }
        else underfoot.Add(("the ground", ground.Color));

        foreach (var food in level.foodPrefabs)
        {
            var (fruit, fruitArea) = Patches(food.Prototype).MaxBy(p => p.Area);
            foreach (var prop in level.propsPrefabs.Where(p => !p.hasCollision))
                foreach (var (colour, area) in Patches(prop.objectPrefab!.Prototype))
                    if (area >= fruitArea * 0.5f) underfoot.Add((prop.objectPrefab.Name, colour));

            foreach (var (what, colour) in underfoot)
            {
                var d = Distance(fruit, colour);
                Assert.True(d >= LeastDistance, $"{food.Name} ({fruit}) is hard to tell from {what} ({colour}) in {scene}: {d:F2} apart");
            }
        }
    }

    /// <summary>The colours of an object's meshes, each with the ground area it covers seen from straight above.</summary>
    private static IEnumerable<(Color Colour, float Area)> Patches(SceneObject obj)
    {
        var areas = new Dictionary<Color, float>();
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var mesh = r.mesh!;
            var tint = r.material?.Color ?? Color.White;
            var scale = r.Node.LossyScale;
            var t = mesh.Triangles;
            for (var k = 0; k < t.Count; k += 3)
            {
                var (a, b, c) = (mesh.Vertices[t[k]] * scale, mesh.Vertices[t[k + 1]] * scale, mesh.Vertices[t[k + 2]] * scale);
                // The side that faces up only: a sphere's underside is not seen from the follow camera.
                if (mesh.Normals[t[k]].Y + mesh.Normals[t[k + 1]].Y + mesh.Normals[t[k + 2]].Y <= 0) continue;
                var colour = mesh.Colors.Count > 0 ? tint * mesh.Colors[t[k]] : tint;
                areas[colour] = areas.GetValueOrDefault(colour) + MathF.Abs(Vector3.Cross(b - a, c - a).Y) * 0.5f;
            }
        }
        return areas.Select(p => (p.Key, p.Value));
    }

    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
