/*
 * Loads the EngineDemo sample scene headless, runs it for 120 steps and inspects what its render
 * system and fountain hold. The sample components are registered before the load, because scene
 * files name components by type, and the run comes before the checks so that particles exist.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.Rendering;
using Coil.Samples;

namespace Coil.Game.Tests.Samples;

public class EngineDemoTests
{
    [Fact]
    public void The_engine_demo_loads_with_its_shaders_and_keeps_a_live_burst_and_batched_props_headless()
    {
        ComponentTypes.Register(SampleLibrary.Components);
        var host = HeadlessHost.Create(new AssetDatabase([RepoPaths.Assets, RepoPaths.SampleAssets]));
        var scene = host.Runtime.LoadSceneNow("EngineDemo");
        host.Run(120);

        var system = scene.GetSystem<RenderSystem>();
        Assert.Equal(2, system.Cameras.Count);
        Assert.NotNull(system.Light);
        Assert.Equal(FogMode.Linear, system.Settings!.fogMode);
        system.RefreshStaticBatches();
        Assert.Equal(601, system.StaticBatches.Sum(b => b.Count));
        var used = system.StaticBatches.Where(b => b.Count > 0).ToList();
        // No two batches in use may share mesh, material, layer and cell; such a pair should have
        // been one batch.
        Assert.Equal(used.Count, used.Select(b => (b.Mesh, b.Material, b.Layer, b.Cell)).Distinct().Count());
        // Integer division gives 150, so batches must average more than four renderers.
        Assert.True(used.Count < 601 / 4, $"{used.Count} batches for 601 static renderers of four kinds");
        Assert.Equal(12, system.SkinnedRenderers.Count);
        Assert.All(system.SkinnedRenderers, s => Assert.True(s.mesh!.BoneWeights.Count == s.mesh.VertexCount));
        var fountain = scene.Find("Fountain")!.GetComponent<ParticleSystem>()!;
        Assert.True(fountain.IsAlive() && fountain.ParticleCount > 0);
        foreach (var r in system.DynamicRenderers.Concat<Renderer>(system.SkinnedRenderers))
            Assert.NotNull(r.material?.Shader);
    }
}
