using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    private const float Length = 1.2f;

    /// <summary>A segment as the snake's templates model it: bones at "Body/Bone 0" and "Body/Bone 0/Bone 1", a bone length apart.</summary>
    private static SkinnedMeshRenderer Segment(Scene scene, Vector3 at, Quaternion rotation)
    {
        var root = scene.CreateObject("Segment");
        root.SetActive(false);
        root.Node.Position = at;
        root.Node.Rotation = rotation;
        var body = scene.CreateObject("Body", root.Node);
        var start = scene.CreateObject("Bone 0", body.Node);
        var end = scene.CreateObject("Bone 1", start.Node);
        end.Node.LocalPosition = new Vector3(0, 0, Length);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.startBone = start.Node;
        skin.endBone = end.Node;
        root.SetActive(true);
        return skin;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_skin_stretches_from_the_start_bone_to_the_end_bone_wherever_the_copy_was_made()
    {
        using var world = new TestWorld();
        // Made somewhere else and turned, as a copy of a template is before the snake places it.
        var skin = Segment(world.NewScene(), new Vector3(0, -1, 0), Euler.ToQuaternion(new Vector3(0, 70, 0)));
        var a = new Vector3(3, 0.5f, 2);
        var b = new Vector3(4, 0.5f, 4);
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(1, 2));   // +z turned onto b − a

        // As the snake places a segment: the model at its point facing the next, the end bone on the next.
        skin.Node.SetPositionAndRotation(a, along);
        skin.startBone!.Position = a;
        skin.endBone!.SetPositionAndRotation(b, along);

        Near(a, skin.SkinPoint(Vector3.Zero, 0f));
        Near(b, skin.SkinPoint(new Vector3(0, 0, Length), 1f));
        Near((a + b) / 2, skin.SkinPoint(new Vector3(0, 0, Length / 2), 0.5f));

        // Through a bend, a point beside the end turns with the end bone, one beside the start with the start bone.
        var bend = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        skin.endBone.Rotation = bend;
        Near(b + Vector3.Transform(new Vector3(0.4f, 0, 0), bend), skin.SkinPoint(new Vector3(0.4f, 0, Length), 1f));
        Near(a + Vector3.Transform(new Vector3(0.4f, 0, 0), along), skin.SkinPoint(new Vector3(0.4f, 0, 0), 0f));
    }

    [Fact]
    public void Untouched_bones_leave_the_mesh_as_modelled_under_its_node()
    {
        using var world = new TestWorld();
        var rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        var skin = Segment(world.NewScene(), new Vector3(1, 2, 3), rotation);

        var p = new Vector3(0.3f, 0.1f, 0.8f);

        Near(skin.Node.TransformPoint(p), skin.SkinPoint(p, 0.25f));
        skin.GetSkinMatrices(out var start, out var end);
        Near(skin.Node.TransformPoint(p), Vector3.Transform(p, start));
        Near(skin.Node.TransformPoint(p), Vector3.Transform(p, end));
    }
}
