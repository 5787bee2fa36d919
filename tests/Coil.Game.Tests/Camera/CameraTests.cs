/*
 * Checks how a camera entity sizes its render texture from the window and the stored quality,
 * follows a target, shakes, and orbits with a rotator. xUnit builds a new instance per test case,
 * so settings, screen size and clock start afresh in the TestGame field and end with Dispose. A
 * test sets up settings and screen, calls AddCamera, then runs frames and reads the texture, node
 * or look direction. Nothing advances between calls to Frame, so the number of frames run is the
 * elapsed time that the expected values assume.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Camera;
using Cam = Coil.Engine.Rendering.Camera;

namespace Coil.Game.Tests.Camera;

public sealed class CameraTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private CameraEntity AddCamera(Action<CameraEntity>? setup = null)
    {
        var obj = _game.Scene.CreateObject("Camera");
        obj.AddComponent<Cam>();
        var entity = obj.AddComponent<CameraEntity>();
        // Setup runs before the caller's first frame, so the fields it sets are in place when that
        // frame starts and updates the entity.
        setup?.Invoke(entity);
        return entity;
    }

    [Theory]
    [InlineData(null, 720, 900, 360, 450)]
    [InlineData(null, 721, 901, 360, 450)]    // halves go to the even neighbour
    [InlineData(1f, 1280, 720, 1280, 720)]
    [InlineData(0.25f, 722, 1000, 180, 250)]  // 180.5 rounds to 180
    [InlineData(0f, 720, 900, 144, 180)]      // never below the lowest quality the options offer
    public void The_texture_is_the_screen_scaled_by_the_stored_quality(float? quality, int screenW, int screenH, int w, int h)
    {
        // Null leaves the setting absent, which tests the default of one half: 721 × 0.5 = 360.5
        // gives 360. A stored 0 is different: it is raised to 0.2, so 720 becomes 144.
        if (quality is { } q) _game.Runtime.Settings.SetFloat("ResolutionQuality", q);
        _game.Runtime.Screen.Width = screenW;
        _game.Runtime.Screen.Height = screenH;
        var camera = AddCamera();
        _game.Frame();
        var texture = camera.GetComponent<Cam>()!.targetTexture!;
        Assert.Equal((w, h, 16), (texture.Width, texture.Height, texture.DepthBits));
    }

    [Theory]
    // from a portrait window to landscape, full screen, odd sides and the one-pixel floor
    [InlineData(0.5f, 720, 900, 1280, 800, 640, 400)]
    [InlineData(1f, 720, 900, 1920, 1080, 1920, 1080)]
    [InlineData(0.5f, 1280, 720, 641, 479, 320, 240)]     // 320.5 and 239.5 go to the even neighbours
    [InlineData(0.3f, 720, 900, 333, 777, 100, 233)]
    [InlineData(0.5f, 720, 900, 1, 1, 1, 1)]
    [InlineData(0f, 720, 900, 1280, 720, 256, 144)]
    public void A_resized_window_gets_a_picture_of_its_own_shape_at_the_same_quality_from_the_next_frame(
        float quality, int fromW, int fromH, int toW, int toH, int w, int h)
    {
        _game.Runtime.Settings.SetFloat("ResolutionQuality", quality);
        _game.Runtime.Screen.Width = fromW;
        _game.Runtime.Screen.Height = fromH;
        var camera = AddCamera();
        _game.Frame();
        var texture = camera.GetComponent<Cam>()!.targetTexture!;

        // The quality is read once, at creation: a later change waits for the next scene.
        _game.Runtime.Settings.SetFloat("ResolutionQuality", 0.9f);
        // Only the window changes the size here. For 1280 × 800 at the first quality of 0.5 the
        // texture is 640 × 400; had the new 0.9 been picked up, it would be 1152 × 720.
        _game.Runtime.Screen.Width = toW;
        _game.Runtime.Screen.Height = toH;
        _game.Frame();

        // The same texture object, so the raw images that show it need not be told.
        Assert.Same(texture, camera.GetComponent<Cam>()!.targetTexture);
        Assert.Equal((w, h), (texture.Width, texture.Height));
        // The aspect comes from the rounded texture, not the window: 320 / 240 is 1.3333, while
        // 641 / 479 is about 1.3382, a gap that five decimals would show.
        Assert.Equal(w / (float)h, camera.GetComponent<Cam>()!.Aspect, 5);
    }

    [Theory]
    [InlineData(1e30f, 720, 900)]
    [InlineData(float.PositiveInfinity, 360, 450)]   // not a finite number: as if never chosen
    [InlineData(float.NegativeInfinity, 360, 450)]
    [InlineData(float.NaN, 360, 450)]
    [InlineData(30f, 720, 900)]
    [InlineData(1000f, 720, 900)]
    [InlineData(-5f, 144, 180)]                      // read as 0, drawn at the lowest quality: a picture, not one colour
    public void A_stored_quality_out_of_range_is_read_by_the_rule_of_the_games_own_writes(float stored, int w, int h)
    {
        // The screen is left at the test game's default of 720 × 900. Finite values are clamped,
        // so 30 draws at full size, but an infinity falls back to one half instead of clamping to
        // 1.
        _game.Runtime.Settings.SetFloat("ResolutionQuality", stored);
        var camera = AddCamera();
        _game.Frame();
        var texture = camera.GetComponent<Cam>()!.targetTexture!;
        Assert.Equal((w, h), (texture.Width, texture.Height));
        // The property must hide the bad stored value too. NaN would fail here, since it sorts
        // below 0.
        Assert.InRange(CameraEntity.ResolutionQuality, 0f, 1f);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.75f, 0.75f)]
    public void ResolutionQuality_is_stored_clamped(float written, float stored)
    {
        CameraEntity.ResolutionQuality = written;
        // The fallback of -1 lies outside the valid range, so a write that never reached the
        // settings cannot pass for the stored 0 of the second case.
        Assert.Equal(stored, _game.Runtime.Settings.GetFloat("ResolutionQuality", -1));
        Assert.Equal(stored, CameraEntity.ResolutionQuality);
    }

    [Fact]
    public void The_camera_follows_its_target_and_eases_its_distance_without_ever_overshooting()
    {
        var target = _game.Scene.CreateObject("Target");
        var camera = AddCamera(c =>
        {
            c.lookDirection = new Vector3(0, -1, 1);
            c.lookObject = target.Node;
            c.lookDistance = 10;
            c.initialLookDistance = 2;
        });
        _game.Frame();

        // The look direction is given unnormalised, with length √2. Scaling the distance by it
        // directly would put the camera about 1.41 times too far away.
        var dir = Vector3.Normalize(new Vector3(0, -1, 1));
        var lastDistance = 2f;
        for (var i = 0; i < 240; i++)
        {
            target.Node.Position = new Vector3(i * 0.05f, 0, 0);
            _game.Frame();
            // The lower bound is the previous frame's distance, so this proves both that the
            // distance never shrinks and that it never exceeds 10.
            Assert.InRange(camera.CurrentLookDistance, lastDistance, 10f);
            lastDistance = camera.CurrentLookDistance;
            // Moving right only: the camera never passes the target's x.
            Assert.True(camera.Node.Position.X <= target.Node.Position.X + 1e-4f);
        }
        Assert.InRange(camera.CurrentLookDistance, 9.95f, 10f);   // four smoothing times of 1 s
        // The target now rests at x = 11.95, and two more seconds let the camera's lag die out
        // before its exact place is checked.
        _game.Frame(120);
        // Uses the current distance rather than 10, so what little easing remains does not count
        // as a position error.
        var expected = target.Node.Position - dir * camera.CurrentLookDistance;
        Assert.True(Vector3.Distance(expected, camera.Node.Position) < 1e-3f);
        Assert.True(Vector3.Distance(dir, camera.Node.Forward) < 1e-5f);
    }

    [Fact]
    public void A_shake_circles_the_view_for_its_duration_and_then_returns_to_the_base_rotation()
    {
        var camera = AddCamera(c => c.lookDirection = new Vector3(0, -1, 1));
        _game.Frame();
        // Taken after a frame, once the camera has been turned to its look direction; before that
        // there is no base rotation to compare with.
        var baseForward = camera.Node.Forward;

        camera.ShakeFor(5, 20, 0.2f, smooth: false);
        var shaken = 0;
        for (var t = 1; t <= 12; t++)   // 12 frames of 1/60 s = 0.2 s: all within the shake
        {
            _game.Frame();
            // Rounding can push the dot product of two unit vectors just above 1, where Acos
            // returns NaN, hence the clamp. The factor turns radians into degrees.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(baseForward, camera.Node.Forward), -1, 1)) * 57.29578f;
            Assert.InRange(angle, 4.9f, 5.1f);   // a pitch and a yaw whose squares sum to the amplitude's
            shaken++;
        }
        // The thirteenth frame ends at about 0.217 s, the first one past the shake's 0.2 s.
        _game.Frame();
        Assert.True(Vector3.Distance(baseForward, camera.Node.Forward) < 1e-5f);
        Assert.Equal(12, shaken);
    }

    [Fact]
    public void A_smooth_shake_fades_to_nothing_and_time_scale_zero_freezes_everything()
    {
        var target = _game.Scene.CreateObject("Target");
        var camera = AddCamera(c => { c.lookDirection = new Vector3(1, -1, 0); c.lookObject = target.Node; });
        _game.Frame(60);
        var baseForward = camera.Node.Forward;
        camera.ShakeFor(10, 30, 0.5f, smooth: true);
        _game.Frame(3);
        var early = Vector3.Distance(baseForward, camera.Node.Forward);
        _game.Frame(24);
        // 27 frames are 0.45 s of the 0.5 s shake, so it is still running and the small deflection
        // comes from the fade, not from the end.
        var late = Vector3.Distance(baseForward, camera.Node.Forward);
        Assert.True(late < early / 3, $"{late} should be well below {early}");

        // About three frames of the shake remain at this point, so the exact rotation check below
        // shows that the shake is frozen as well as the following.
        _game.Runtime.Time.TimeScale = 0;
        var position = camera.Node.Position;
        var rotation = camera.Node.Rotation;
        target.Node.Position = new Vector3(5, 0, 5);
        _game.Frame(30);
        Assert.True(Vector3.Distance(position, camera.Node.Position) < 1e-5f);
        Assert.Equal(rotation, camera.Node.Rotation);
    }

    [Fact]
    public void The_orbit_turns_the_look_direction_about_the_vertical_keeping_its_elevation()
    {
        var camera = AddCamera(c => c.lookDirection = new Vector3(0, -1, 1));
        var rotator = camera.SceneObject.AddComponent<CameraRotator>();
        rotator.anglularSpeed = 0.5f;
        _game.Frame();   // start steps
        _game.Frame(120);   // two seconds
        var t = _game.Runtime.Time.ScaledTime;   // the first update ran in the start frame
        // The angle counts from +x, not from the starting heading of +z. After about 2 s at 0.5
        // radians per second it is near 1 radian, giving roughly (0.54, -1, 0.84); the radius 1 is
        // the starting horizontal length.
        var expected = new Vector3(MathF.Cos(0.5f * t), -1, MathF.Sin(0.5f * t));
        Assert.True(Vector3.Distance(expected, camera.lookDirection) < 1e-3f, $"{expected} vs {camera.lookDirection}");

        _game.Runtime.Time.TimeScale = 0;
        var frozen = camera.lookDirection;
        _game.Frame(10);
        Assert.Equal(frozen, camera.lookDirection);
    }

    [Theory]
    [InlineData(0f, 1f, -1f, 0f, 1f, -1f)]       // no speed: set once to (r, y, 0)
    [InlineData(0f, 0f, -1f, 0f, 0f, -1f)]       // vertical stays vertical
    [InlineData(0f, 3f, 2f, 4f, 5f, 2f)]         // only the horizontal length carries over
    public void With_no_orbit_speed_the_direction_becomes_its_horizontal_length_along_x(float speed, float x, float y, float z, float ex, float ey)
    {
        var camera = AddCamera(c => c.lookDirection = new Vector3(x, y, z));
        camera.SceneObject.AddComponent<CameraRotator>().anglularSpeed = speed;
        // The second frame shows that applying the rule again changes nothing: (3, 2, 4) becomes
        // (5, 2, 0), whose horizontal length is still 5.
        _game.Frame(2);
        Assert.Equal(new Vector3(ex, ey, 0), camera.lookDirection);
    }
}
