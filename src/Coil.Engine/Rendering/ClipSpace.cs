using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>
/// Where the left-handed world (y up, +z forward) meets OpenGL's right-handed eye space, and the
/// only place that knows. Matrices here are System.Numerics matrices (row vectors, <c>v * M</c>).
/// </summary>
/// <remarks>
/// The view transform ends in a mirror of z: the camera's forward +z becomes GL's -z, x and y stay,
/// so the picture on screen is the world as the camera sees it, not its mirror image. The mirror
/// does not change how a triangle winds on the screen: a face that faces the camera has corners
/// running clockwise in the world and still runs clockwise in window coordinates. GL calls
/// counter-clockwise faces front, so the renderer culls GL's front faces instead of its back ones
/// (<see cref="FrontFacesWindClockwiseOnScreen"/>).
/// </remarks>
public static class ClipSpace
{
    /// <summary>Faces that face the viewer wind clockwise on screen (y up), as in the world.</summary>
    public const bool FrontFacesWindClockwiseOnScreen = true;

    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to GL eye space for a camera at <paramref name="position"/> looking along its own +z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>
    /// GL's perspective: eye space looks down -z, the visible depth range maps to [-1, 1].
    /// <paramref name="fieldOfViewDegrees"/> is the vertical angle.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 180f) * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>GL's orthographic projection of a box <paramref name="width"/> × <paramref name="height"/> centred on the view axis.</summary>
    public static Matrix4x4 Orthographic(float width, float height, float near, float far) => new(
        2f / width, 0, 0, 0,
        0, 2f / height, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// A world point in window pixels from the bottom left (y up) with its depth in [0, 1] as z;
    /// null when the point is behind the camera.
    /// </summary>
    public static Vector3? WorldToScreen(Vector3 world, Matrix4x4 viewProjection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-6f) return null;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1f) * 0.5f * width, (ndc.Y + 1f) * 0.5f * height, (ndc.Z + 1f) * 0.5f);
    }

    /// <summary>The world ray through a window pixel (from the bottom left).</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenToRay(Vector2 pixel, Matrix4x4 viewProjection, float width, float height)
    {
        Matrix4x4.Invert(viewProjection, out var inverse);
        var x = pixel.X / width * 2f - 1f;
        var y = pixel.Y / height * 2f - 1f;
        var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    /// <summary>Whether a triangle with these window corners (y up) is drawn, by the rule the renderer gives GL.</summary>
    public static bool IsFrontFacing(Vector2 a, Vector2 b, Vector2 c)
    {
        var twiceArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        return FrontFacesWindClockwiseOnScreen ? twiceArea < 0 : twiceArea > 0;
    }
}
