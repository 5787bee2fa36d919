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
/// </summary>
public sealed class VirtualStick : Behaviour
{
    public float deadZone = 0.2f;
    public float fadeTime = 1f;
    public RectTransform? workArea;
    public RectTransform? touchPointElement;

    private float fadeTimer;
    private float stickRadius;
    private Vector2 stickCenter;
    private Image? image;
    private Image? touchPointImage;
    private RectTransform? rectTransform;
    private RectTransform? parentRect;
    private int currentFingerId = -1;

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

        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0)) OnTouchDown(0, mouse);
        else if (Input.GetMouseButtonUp(0)) OnTouchUp(0, mouse);
        else if (Input.GetMouseButton(0)) OnTouchMove(0, mouse);
    }

    // Left below zero on purpose: the painter skips what is not visible, and the fade needs no clamp.
    // A zero fade time would divide zero by zero while held, so it means "gone the moment it is let go".
    private float Alpha()
    {
        if (fadeTime > 0f) return 1f - fadeTimer / fadeTime;
        return fadeTimer > 0f ? 0f : 1f;
    }

    private void OnTouchDown(int fingerId, Vector2 pos)
    {
        if (currentFingerId != -1 || rectTransform == null) return;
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
