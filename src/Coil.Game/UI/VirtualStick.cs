using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.UI;
using Coil.Game.Common;

namespace Coil.Game.UI;

/// <summary>
/// The on-screen steering stick: one finger (or the primary mouse button, as finger 0) deflects the
/// knob and yields a strength and a direction. Without a work area the stick is fixed; with one it
/// jumps under the finger and fades out after release.
/// <para>
/// On the desktop the arrow keys, WASD and a gamepad's left stick deflect it too, as a finger held
/// at that deflection would: the knob shows it and <see cref="Angle"/> follows. Whichever input acted
/// last holds the stick: a key pressed while the mouse drags takes it over, a fresh press of the
/// mouse on the stick takes it back.
/// </para>
/// </summary>
public sealed class VirtualStick : Behaviour
{
    public float deadZone = 0.2f;
    public float fadeTime = 1f;
    public RectTransform? workArea;
    public RectTransform? touchPointElement;
    /// <summary>Share of the gamepad stick's travel that steers nothing (the stick never rests at exactly zero).</summary>
    public float padDeadZone = 0.25f;

    // Holders that are not fingers; -1 is free, fingers and the mouse are 0 and up.
    private const int KeysFingerId = -2, PadFingerId = -3, PilotFingerId = -4;

    private float fadeTimer;
    private float stickRadius;
    private Vector2 stickCenter;
    private Image? image;
    private Image? touchPointImage;
    private RectTransform? rectTransform;
    private RectTransform? parentRect;
    private int currentFingerId = -1;
    private Vector2 lastKeys;
    private bool padDeflected;

    /// <summary>Last deflection beyond the dead zone, up to 1; kept after release.</summary>
    public float Value { get; private set; }

    /// <summary>Direction of the last deflection beyond the dead zone, in degrees: 0 right, 90 up.</summary>
    public float Angle { get; private set; }

    public bool IsPressed => currentFingerId != -1;

    protected override void Start()
    {
        image = GetComponent<Image>();
        touchPointImage = touchPointElement?.GetComponent<Image>();
        rectTransform = GetComponent<RectTransform>();
        parentRect = Node.Parent?.SceneObject.GetComponent<RectTransform>();
        if (rectTransform != null)
        {
            var rect = rectTransform.Rect;
            stickRadius = 0.5f * rect.width;
            stickCenter = rect.Center;
        }
        // A floating stick is invisible until someone touches it.
        fadeTimer = fadeTime;
    }

    protected override void OnDisable()
    {
        currentFingerId = -1;
        fadeTimer = fadeTime;
        // Keys still held when it comes back take it again.
        lastKeys = Vector2.Zero;
        padDeflected = false;
    }

    protected override void Update()
    {
        if (currentFingerId == -1)
        {
            fadeTimer += Time.DeltaTime;
            if (touchPointElement != null) touchPointElement.Node.LocalPosition = new Vector3(stickCenter.X, stickCenter.Y, 0f);
        }
        else
        {
            fadeTimer = 0f;
        }

        if (workArea != null && image != null)
        {
            var c = image.color;
            var alpha = Alpha();
            image.color = new Color(c.R, c.G, c.B, alpha);
            if (touchPointImage != null) touchPointImage.color = new Color(c.R, c.G, c.B, alpha);
        }

        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: OnTouchDown(t.FingerId, t.Position); break;
                case TouchPhase.Moved: OnTouchMove(t.FingerId, t.Position); break;
                case TouchPhase.Ended or TouchPhase.Canceled: OnTouchUp(t.FingerId, t.Position); break;
            }
        }

        // A click quicker than a frame presses and lets go within it: both, in order.
        var mouse = Input.MousePosition;
        var changes = Input.MouseTransitionCount;
        for (var i = 0; i < changes; i++)
        {
            if (Input.GetMouseTransition(i)) OnTouchDown(0, mouse);
            else OnTouchUp(0, mouse);
        }
        if (changes == 0 && Input.GetMouseButton(0)) OnTouchMove(0, mouse);

        SteerByDevices();
    }

    private void SteerByDevices()
    {
        var keys = SteeringInput.Keys(Input);
        if (keys != lastKeys)
        {
            lastKeys = keys;
            if (keys != Vector2.Zero) currentFingerId = KeysFingerId;
            else if (currentFingerId == KeysFingerId) currentFingerId = -1;
        }
        if (currentFingerId == KeysFingerId) Deflect(keys);

        var pad = SteeringInput.Pad(Input, padDeadZone);
        if ((pad != Vector2.Zero) != padDeflected)
        {
            padDeflected = !padDeflected;
            if (padDeflected) currentFingerId = PadFingerId;
            else if (currentFingerId == PadFingerId) currentFingerId = -1;
        }
        if (currentFingerId == PadFingerId) Deflect(pad);
    }

    /// <summary>
    /// Pushes the stick all the way toward <paramref name="angle"/> (degrees, 0 right, 90 up) for a
    /// driver that is not a device, such as the autopilot. It holds the stick like a finger until a
    /// key, the pad or a press on the stick acts, each of which takes it over.
    /// </summary>
    public void Hold(float angle)
    {
        if (currentFingerId >= 0 || currentFingerId == KeysFingerId || currentFingerId == PadFingerId) return;
        currentFingerId = PilotFingerId;
        Deflect(MathEx.Heading2D(angle));
    }

    /// <summary>
    /// Leaves the stick resting toward <paramref name="angle"/>, as if it had last been let go there,
    /// unless something holds it now. A new game starts the snake along the level's chosen heading this way.
    /// </summary>
    public void RestAt(float angle)
    {
        if (currentFingerId != -1) return;
        Angle = angle;
    }

    /// <summary>Acts as a finger held at <paramref name="deflection"/> times the radius from the centre.</summary>
    private void Deflect(Vector2 deflection) => UpdateLocal(stickCenter + deflection * stickRadius);

    // Left below zero on purpose: the painter skips what is not visible, and the fade needs no clamp.
    // A zero fade time would divide zero by zero while held, so it means "gone the moment it is let go".
    private float Alpha()
    {
        if (fadeTime > 0f) return 1f - fadeTimer / fadeTime;
        return fadeTimer > 0f ? 0f : 1f;
    }

    private void OnTouchDown(int fingerId, Vector2 pos)
    {
        // Held by a finger: ignored. Held by keys or a pad: the touch acted last and takes it.
        if (currentFingerId >= 0 || rectTransform == null) return;
        var hitRegion = workArea ?? rectTransform;
        if (!hitRegion.ContainsScreenPoint(pos)) return;
        if (workArea != null && parentRect != null && parentRect.ScreenPointToLocalPoint(pos, out var local))
        {
            Node.LocalPosition = new Vector3(local.X, local.Y, 0f);
            stickCenter = rectTransform.Rect.Center;
        }
        currentFingerId = fingerId;
        UpdateTouch(pos);
    }

    private void OnTouchMove(int fingerId, Vector2 pos)
    {
        if (fingerId == currentFingerId) UpdateTouch(pos);
    }

    private void OnTouchUp(int fingerId, Vector2 pos)
    {
        _ = pos;
        if (fingerId == currentFingerId) currentFingerId = -1;
    }

    private void UpdateTouch(Vector2 pos)
    {
        if (rectTransform == null || !rectTransform.ScreenPointToLocalPoint(pos, out var p)) return;
        UpdateLocal(p);
    }

    private void UpdateLocal(Vector2 p)
    {
        var d = p - stickCenter;
        var m = d.Length();
        Vector2 knob;
        float v;
        // A finger on the very centre has no direction to put the knob on the rim along, even on a
        // stick squashed to no width.
        if (m < stickRadius || m == 0f)
        {
            knob = p;
            v = stickRadius > 0f ? m / stickRadius : 0f;
        }
        else
        {
            knob = stickCenter + stickRadius * d / m;
            v = 1f;
        }
        if (touchPointElement != null) touchPointElement.Node.LocalPosition = new Vector3(knob.X, knob.Y, 0f);
        if (v > deadZone)
        {
            Value = v;
            Angle = MathF.Atan2(d.Y, d.X) * MathEx.Rad2Deg;
        }
    }
}
