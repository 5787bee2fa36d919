/*
 * Loads the shipped EngineDemo scene on a headless host, runs it, and inspects what its
 * RenderSystem has collected. ShippedAssets finds the real assets by climbing from the test's
 * output directory to the folder holding Coil.slnx, so the exact counts here must change together
 * with the scene.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class EngineDemoTests
{
    private static string ShippedAssets
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Coil.slnx"))) return Path.Combine(dir.FullName, "assets");
            throw new DirectoryNotFoundException($"no Coil.slnx above {AppContext.BaseDirectory}");
        }
    }

    [Fact]
    public void The_engine_demo_loads_with_its_shaders_and_keeps_a_live_burst_and_batched_props_headless()
    {
        var host = HeadlessHost.Create(ShippedAssets);
        var scene = host.Runtime.LoadSceneNow("EngineDemo");
        host.Run(120);

        var system = scene.GetSystem<RenderSystem>();
        Assert.Equal(2, system.Cameras.Count);
        Assert.NotNull(system.Light);
        Assert.Equal(FogMode.Linear, system.Settings!.fogMode);
        system.RefreshStaticBatches();
        Assert.Equal(601, system.StaticBatches.Sum(b => b.Count));
        var used = system.StaticBatches.Where(b => b.Count > 0).ToList();
        // Batches must differ in mesh, material, layer or cell; two with the same key would mean
        // renderers that could share a batch were split. Empty batches are left out first.
        Assert.Equal(used.Count, used.Select(b => (b.Mesh, b.Material, b.Layer, b.Cell)).Distinct().Count());
        // The division is between integers, 601 / 4 = 150, so at most 149 batches pass.
        Assert.True(used.Count < 601 / 4, $"{used.Count} batches for 601 static renderers of four kinds");
        Assert.Equal(12, system.SkinnedRenderers.Count);
        Assert.All(system.SkinnedRenderers, s => Assert.True(s.mesh!.BoneWeights.Count == s.mesh.VertexCount));
        var fountain = scene.Find("Fountain")!.GetComponent<ParticleSystem>()!;
        Assert.True(fountain.IsAlive() && fountain.ParticleCount > 0);
        foreach (var r in system.DynamicRenderers.Concat<Renderer>(system.SkinnedRenderers))
            Assert.NotNull(r.material?.Shader);
    }
}
