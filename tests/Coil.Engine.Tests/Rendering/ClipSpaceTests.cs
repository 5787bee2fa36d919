/*
 * Checks ClipSpace by projecting known world points to pixels and looking at where they land.
 * ViewProjection builds the matrix for a camera pose and Screen maps a point through it; the two
 * theories run over the poses in Cameras, while the facts use a pose of their own. Together they
 * cover winding, handedness, the depth range and the way back from a pixel to a ray.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

/// <summary>The left-handed world as GL is given it: the picture is not mirrored and front faces stay visible.</summary>
public class ClipSpaceTests
{
    /// <summary>
    /// The target is not square, so its centre is (360, 450) and mixing up the two sides would show
    /// in the centre check.
    /// </summary>
    private const float Width = 720, Height = 900;

    public static TheoryData<Vector3, Vector3> Cameras => new()
    {
        { new Vector3(0, 0, -5), Vector3.Zero },          // looking along +z
        { new Vector3(0, 9, -15), new Vector3(32, 0, 0) }, // the level camera's kind of view, pitched down
        { new Vector3(3, 2, 1), new Vector3(10, 90, 0) },  // looking along +x
        { new Vector3(-4, 6, 8), new Vector3(40, 150, 20) },
        { new Vector3(0, 14, 0), new Vector3(90, 0, 0) },  // straight down
    };

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the view has to come before the
    /// projection. The planes at 0.3 and 100 are the ones the depth test measures against.
    /// </summary>
    private static Matrix4x4 ViewProjection(Vector3 position, Quaternion rotation) =>
        ClipSpace.View(position, rotation) * ClipSpace.Perspective(60f, Width / Height, 0.3f, 100f);

    private static Vector2 Screen(Vector3 world, Matrix4x4 vp)
    {
        // The result is null for a point behind the camera; the assertion names that point instead
        // of failing on Value. Depth is dropped here.
        var s = ClipSpace.WorldToScreen(world, vp, Width, Height);
        Assert.True(s.HasValue, $"{world} should be in front of the camera");
        return new Vector2(s.Value.X, s.Value.Y);
    }

    [Theory, MemberData(nameof(Cameras))]
    public void A_triangle_wound_clockwise_toward_the_camera_is_drawn_and_its_reverse_is_culled(Vector3 position, Vector3 euler)
    {
        var rotation = Euler.ToQuaternion(euler);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // In front of the camera: left-bottom, top, right-bottom as the camera sees them, i.e. clockwise.
        var centre = position + forward * 6f;
        // For the first pose the centre is (0, 0, 1), giving a = (-1, -1, 1), b = (0, 1, 1) and c
        // = (1, -1, 1).
        Vector3 a = centre - right - up, b = centre + up, c = centre + right - up;
        // In that pose the cross product is (0, 0, -4), which points back to the camera at z = -5.
        var normal = Vector3.Cross(b - a, c - a);
        Assert.True(Vector3.Dot(normal, position - centre) > 0, "the world's normal of a clockwise face points at its viewer");

        var vp = ViewProjection(position, rotation);
        Vector2 sa = Screen(a, vp), sb = Screen(b, vp), sc = Screen(c, vp);

        Assert.True(ClipSpace.IsFrontFacing(sa, sb, sc));
        // Swapping two corners reverses the winding, so a test that accepted both orders would
        // fail here.
        Assert.False(ClipSpace.IsFrontFacing(sa, sc, sb));
    }

    [Theory, MemberData(nameof(Cameras))]
    public void The_picture_keeps_the_worlds_right_and_up_so_it_is_not_a_mirror_image(Vector3 position, Vector3 euler)
    {
        var rotation = Euler.ToQuaternion(euler);
        var vp = ViewProjection(position, rotation);
        var ahead = position + Vector3.Transform(Vector3.UnitZ, rotation) * 10f;
        var centre = Screen(ahead, vp);

        // The offsets follow the camera's own axes, so even the pose turned about all three must
        // show them level and upright.
        var toRight = Screen(ahead + Vector3.Transform(Vector3.UnitX, rotation), vp);
        var above = Screen(ahead + Vector3.Transform(Vector3.UnitY, rotation), vp);

        Assert.Equal(Width / 2, centre.X, 2);
        Assert.Equal(Height / 2, centre.Y, 2);
        Assert.True(toRight.X > centre.X + 1 && MathF.Abs(toRight.Y - centre.Y) < 0.01f, $"node +x shows at {toRight}, centre {centre}");
        // Screen y grows upward: a larger Y is higher in the picture.
        Assert.True(above.Y > centre.Y + 1 && MathF.Abs(above.X - centre.X) < 0.01f, $"node +y shows at {above}, centre {centre}");
    }

    [Fact]
    public void Depth_runs_from_the_near_plane_to_the_far_one_and_points_behind_are_not_on_screen()
    {
        var vp = ViewProjection(Vector3.Zero, Quaternion.Identity);

        // Depth is 0 at the near plane and 1 at the far one, not -1 to 1.
        Assert.Equal(0f, ClipSpace.WorldToScreen(new Vector3(0, 0, 0.3f), vp, Width, Height)!.Value.Z, 4);
        Assert.Equal(1f, ClipSpace.WorldToScreen(new Vector3(0, 0, 100f), vp, Width, Height)!.Value.Z, 4);
        Assert.Null(ClipSpace.WorldToScreen(new Vector3(0, 0, -1f), vp, Width, Height));
    }

    [Fact]
    public void A_ray_through_a_pixel_passes_through_the_points_shown_there()
    {
        var rotation = Euler.ToQuaternion(new Vector3(25, -40, 0));
        var position = new Vector3(2, 5, -6);
        var vp = ViewProjection(position, rotation);
        var world = new Vector3(-1.5f, 0.5f, 4f);
        var pixel = Screen(world, vp);

        var (origin, direction) = ClipSpace.ScreenToRay(pixel, vp, Width, Height);

        // This is the foot of the perpendicular from the point to the ray; the formula holds only
        // for a direction of unit length.
        var closest = origin + direction * Vector3.Dot(world - origin, direction);
        Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"the ray misses {world} by {Vector3.Distance(closest, world)}");
        // The distance check treats the ray as an endless line, so a direction pointing backward
        // would pass it; this one rules that out.
        Assert.True(Vector3.Dot(direction, Vector3.Transform(Vector3.UnitZ, rotation)) > 0);
    }
}
