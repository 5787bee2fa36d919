using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Level;

namespace Coil.Game.Tests.Level;

/// <summary>What the sun leaves out of its shadows in a level, and what it must not.</summary>
public class ShadowCasterTests
{
    [Theory]
    [InlineData("Meadow")]
    [InlineData("Desert")]
    [InlineData("Snowfield")]
    [InlineData("Garden")]
    [InlineData("Volcano")]
    public void Every_food_and_every_head_throws_a_shadow_while_eyes_and_tongues_are_left_out(string scene)
    {
        using var game = new ShippedGame();
        game.Runtime.LoadSceneNow(scene);
        // The snakes are in the field once the first game has started.
        game.Host.Run(30);
        var light = game.Scene.FindObjectsOfType<DirectionalLight>().Single();
        var least = light.shadowMovingCasterMinRadius;

        // The radius the shadow pass compares: the mesh's bounding sphere under the object's matrix.
        static float Reach(MeshRenderer r)
        {
            var m = r.Node.LocalToWorld;
            var scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            return r.mesh!.Bounds.Extents.Length() * scale;
        }

        var level = LevelManager.Instance!;
        Assert.NotEmpty(level.foodPrefabs);
        foreach (var food in level.foodPrefabs)
        {
            var biggest = food.Prototype.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Max(Reach);
            Assert.True(biggest >= least, $"{food.Name} in {scene} throws no shadow: {biggest:F2} under {least:F2}");
        }
        var renderers = game.Scene.FindObjectsOfType<MeshRenderer>(includeInactive: true);
        var heads = renderers.Where(r => r.SceneObject.Name == "Head").ToList();
        Assert.NotEmpty(heads);
        Assert.All(heads, h => Assert.True(Reach(h) >= least, $"a snake's head in {scene} throws no shadow"));
        var small = renderers.Where(r => r.SceneObject.Name is "Eye L" or "Eye R" or "Pupil" or "Tongue").ToList();
        Assert.NotEmpty(small);
        Assert.All(small, r => Assert.True(Reach(r) < least, $"{r.SceneObject.Name} in {scene} is still drawn into the shadow map"));
    }
}
