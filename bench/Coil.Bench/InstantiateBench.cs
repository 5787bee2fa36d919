using System.Numerics;
using BenchmarkDotNet.Attributes;
using Coil.Engine.Core;

namespace Coil.Bench;

/// <summary>
/// A level's props in one frame: 4,900 copies of a static prop template (a box collider and a mesh
/// renderer on a child, as a level's prop templates are built) placed on a 70 × 70 grid.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBench
{
    private const int Side = 70;

    private BenchAssets _assets = null!;
    private Template _prop = null!;
    private Scene _scene = null!;
    private SceneObject _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        _assets = new BenchAssets(
            ("meshes/Crate.json", """{ "builder": "box", "size": [1, 1, 1] }"""),
            ("templates/Crate.json", """
            { "name": "Crate", "static": true, "layer": 3,
              "components": [ { "type": "BoxCollider", "size": [1.2, 1, 1.2], "center": [0, 0.5, 0] } ],
              "children": [ { "name": "Model", "static": true, "scale": [1.2, 1, 1.2], "position": [0, 0.5, 0],
                "components": [ { "type": "MeshRenderer", "mesh": "meshes/Crate" } ] } ] }
            """));
        _prop = _assets.Host.Runtime.Assets.LoadTemplate("templates/Crate.json");
    }

    [IterationSetup]
    public void NewScene()
    {
        _scene = _assets.Host.Runtime.NewScene("Bench");
        _assets.Host.RunFrame();
        _parent = _scene.CreateObject("Props");
        _parent.IsStatic = true;
    }

    [Benchmark]
    public SceneObject Instantiate4900Props()
    {
        SceneObject last = null!;
        for (var x = 0; x < Side; x++)
            for (var z = 0; z < Side; z++)
                last = _scene.Instantiate(_prop, new Vector3(x * 2f, 0f, z * 2f), Quaternion.Identity, _parent.Node);
        return last;
    }

    [GlobalCleanup]
    public void Cleanup() => _assets.Dispose();
}
