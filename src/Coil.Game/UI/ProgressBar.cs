using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Common;

namespace Coil.Game.UI;

/// <summary>
/// A horizontal fill bar whose shown fill eases toward its value. The fill image is expected to be
/// anchored on the bar's left edge with coinciding horizontal anchors, so its size is its width.
/// </summary>
public sealed class ProgressBar : Behaviour
{
    private float _value;
    public Image? progressImage;
    public float transitionTime = 0.05f;

    private RectTransform? rectTransform;
    private float currentValue;
    private float progressSpeed;

    /// <summary>The target fraction, kept in [0, 1].</summary>
    public float Value
    {
        get => _value;
        // NaN would stick in the smoothing for good and leave the fill with no width at all.
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Shows the target at once, with no easing from the old fill.</summary>
    public void Reset()
    {
        currentValue = _value;
        progressSpeed = 0f;
    }

    protected override void Start() => rectTransform = GetComponent<RectTransform>();

    protected override void Update()
    {
        currentValue = MathEx.Smooth(currentValue, _value, ref progressSpeed, transitionTime, Time.DeltaTime);
        if (rectTransform == null || progressImage == null) return;
        var w = rectTransform.Rect.width;
        var fill = progressImage.RectTransform;
        fill.sizeDelta = new Vector2(w * currentValue, fill.sizeDelta.Y);
    }
}
