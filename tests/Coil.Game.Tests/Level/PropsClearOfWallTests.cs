/*
 * Measures how far blocking props lie from the barrier's ring. The first two tests build a small
 * map with LevelRig and judge props by their positions; the clearance and the level's position
 * must be set before the first frames run, because the map is made in them. The last test loads
 * shipped scenes and judges each solid collider by its extent, using Centre and Reach, against the
 * ground the wall covers.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Game.Level;

namespace Coil.Game.Tests.Level;

/// <summary>No blocking prop on the barrier ring or reaching across it.</summary>
public class PropsClearOfWallTests
{
    [Theory]
    [InlineData(1.5f, 0)]
    [InlineData(0f, 1)]   // no band: props stand wherever the draw puts them, the wall's cells too
    public void Blocking_props_keep_out_of_the_band_along_the_ring_and_stand_on_either_side_of_it(float clearance, int blockedOnRing)
    {
        using var rig = new LevelRig(levelSize: 20, seed: 4);
        rig.Level.barrierClearance = clearance;
        rig.Run(2);
        var level = rig.Level;
        Assert.Equal(10, level.Barrier!.radius);

        int onRing = 0, inside = 0, outside = 0;
        for (var i = 0; i < level.LevelSize; i++)
            for (var j = 0; j < level.LevelSize; j++)
            {
                // map holds, for each cell, the index into propsPrefabs of the prop drawn there,
                // while propsMap holds the object placed.
                if (!level.propsPrefabs[level.map[i, j]].hasCollision) continue;
                var p = level.propsMap[i, j]!.Node.Position;
                // Negative inside the ring and positive outside. With radius 10, a prop at (3, 4)
                // is 5 from the middle and gives -5, and one at (6, 8) gives 0, right on the ring.
                var off = new Vector2(p.X, p.Z).Length() - level.Barrier.radius;
                if (MathF.Abs(off) < 1.5f) onRing++;
                else if (off < 0) inside++;
                else outside++;
            }
        // Sign reduces the count to 0 or 1, so the expected value means none or at least one, not
        // an exact number. The band measured is 1.5 wide on each side in both cases, whatever
        // clearance was set.
        Assert.Equal(blockedOnRing, Math.Sign(onRing));
        // Guards against a map that keeps the band clear by having no blocking props on one side.
        Assert.True(inside > 0 && outside > 0, $"{inside} blocking props inside the band, {outside} outside it");
    }

    [Fact]
    public void A_ring_away_from_the_world_centre_keeps_its_band_round_itself()
    {
        using var rig = new LevelRig(levelSize: 20, seed: 4);
        rig.Level.barrierClearance = 1.5f;
        rig.Level.Node.Position = new Vector3(4, 0, -3);
        rig.Run(2);
        var level = rig.Level;
        var centre = level.Barrier!.Node.Position;
        Assert.Equal(new Vector3(4, 0, -3), centre);
        for (var i = 0; i < level.LevelSize; i++)
            for (var j = 0; j < level.LevelSize; j++)
            {
                var p = level.propsMap[i, j]!.Node.Position;
                // Distance is taken from the ring's own centre. A prop at (14, -3) is 10 from it
                // and so on the ring, though it is about 14.3 from the world's origin.
                if (MathF.Abs(new Vector2(p.X - centre.X, p.Z - centre.Z).Length() - level.Barrier.radius) < 1.5f)
                    Assert.False(level.propsPrefabs[level.map[i, j]].hasCollision, $"a blocking prop at {p}, on the ring round {centre}");
            }
    }

    [Theory]
    [InlineData("Meadow", 3)]
    [InlineData("Meadow", 8)]
    [InlineData("Desert", 3)]
    [InlineData("Desert", 8)]
    public void In_the_shipped_levels_no_blocking_prop_touches_the_wall_from_either_side(string scene, int seed)
    {
        using var game = new ShippedGame(seed);
        game.Runtime.LoadSceneNow(scene);
        game.Host.Run(2);
        var level = LevelManager.Instance!;
        var ring = level.Barrier!;
        var wall = ring.GetComponentInChildren<BarrierWall>()!;
        // What the wall covers on the ground, from its inner face (and the coping over it) to its outer one.
        var from = ring.radius - wall.capOverhang;
        // The wall's thickness grows outward from the radius, and the coping hangs over both
        // faces: radius 10, thickness 1 and overhang 0.2 cover 9.8 to 11.2.
        var to = ring.radius + wall.thickness + wall.capOverhang;
        var centre = new Vector2(ring.Node.Position.X, ring.Node.Position.Z);

        var checkedProps = 0;
        foreach (var prop in level.propsMap)
        {
            foreach (var collider in prop!.GetComponentsInChildren<Collider>())
            {
                if (collider.isTrigger) continue;
                var reach = Reach(collider);
                // The centre goes through the object's transform, so a prop's turn and scale also
                // move a collider that sits off its origin.
                var at = collider.Node.TransformPoint(Centre(collider));
                var off = Vector2.Distance(new Vector2(at.X, at.Z), centre);
                // The whole collider must lie on one side. With a wall from 9.8 to 11.2, a centre
                // at 8 with reach 1.5 ends at 9.5 and passes; with reach 2 it ends at 10 and
                // fails.
                Assert.True(off + reach < from || off - reach > to,
                    $"{prop.Name} at {prop.Node.Position} reaches from {off - reach:F2} to {off + reach:F2} from the ring's middle; the wall covers {from:F2} to {to:F2}");
                checkedProps++;
            }
        }
        // Counts solid colliders, so a prop with two adds two; the check keeps the test from
        // passing on a nearly empty map.
        Assert.True(checkedProps > 50, $"{checkedProps} blocking props");
    }

    private static Vector3 Centre(Collider c) => c switch
    {
        BoxCollider b => b.center,
        SphereCollider s => s.center,
        AxialCollider a => a.center,
        _ => Vector3.Zero,
    };

    /// <summary>How far a collider reaches from its centre across the ground, at its object's scale.</summary>
    private static float Reach(Collider c)
    {
        var scale = c.Node.LossyScale;
        var across = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        // Each result is a radius that holds at any turn about the vertical. A box uses half its
        // diagonal: 0.9 by 0.2 gives about 0.46. An axial collider uses the larger of radius and
        // half height, which covers one lying on its side. An unknown type throws, so it can't
        // pass unmeasured.
        return c switch
        {
            BoxCollider b => new Vector2(b.size.X * scale.X, b.size.Z * scale.Z).Length() * 0.5f,
            SphereCollider s => s.radius * across,
            CylinderCollider y => y.radius * across,
            AxialCollider k => MathF.Max(k.radius, k.height * 0.5f) * across,
            _ => throw new InvalidOperationException($"no reach known for {c.GetType().Name}"),
        };
    }
}
