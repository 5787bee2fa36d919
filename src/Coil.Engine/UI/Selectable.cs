using Coil.Engine.Core;

namespace Coil.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control that pointers press: it reacts to the pointer that lands on its graphic (or on a graphic
/// below it) and tints its <see cref="targetGraphic"/> by state.
/// </summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds of real time a tint takes to change.</summary>
    public float fadeDuration = 0.1f;

    internal bool IsPressedByPointer;
    internal bool IsHovered;
    internal bool IsFocused;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _tintProgress = 1f;
    private bool _tintStarted;

    /// <summary>Reacts now: interactable itself, active, and no group above forbids it.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressedByPointer ? SelectionState.Pressed
        : IsHovered || IsFocused ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The graphic that gets the state's tint: the one named, else the one on this object.</summary>
    public Graphic? TargetGraphic => targetGraphic ?? GetComponent<Graphic>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        // A control that comes back shows its state at once instead of fading from where it was left.
        _tintStarted = false;
        Scene.GetSystem<UiSystem>().Add(this);
    }

    protected internal override void OnDisable()
    {
        IsPressedByPointer = false;
        IsHovered = false;
        IsFocused = false;
        SceneObject.Scene?.FindSystem<UiSystem>()?.Remove(this);
    }

    private Color StateColor(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };

    /// <summary>Moves the tint toward the state's colour; the UI system calls it once a frame.</summary>
    internal virtual void UpdateVisuals(float unscaledDeltaTime)
    {
        var target = StateColor(State);
        if (!_tintStarted || fadeDuration <= 0f)
        {
            _tintFrom = _tintTo = target;
            _tintProgress = 1f;
            _tintStarted = true;
        }
        else if (target != _tintTo)
        {
            _tintFrom = Color.Lerp(_tintFrom, _tintTo, _tintProgress);
            _tintTo = target;
            _tintProgress = 0f;
        }
        else
        {
            _tintProgress = Math.Min(1f, _tintProgress + unscaledDeltaTime / fadeDuration);
        }
        if (TargetGraphic is { } g) g.Tint = Color.Lerp(_tintFrom, _tintTo, _tintProgress);
    }

    /// <summary>A pointer was pressed and released on this control while it was interactable.</summary>
    internal abstract void OnClick();
}

/// <summary>A control that raises <see cref="onClick"/> when a pointer is pressed and released on it.</summary>
public sealed class Button : Selectable
{
    public SceneEvent onClick = new();

    internal override void OnClick() => onClick.Invoke();
}

/// <summary>
/// A switch: a click flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>; the
/// <see cref="graphic"/> (a checkmark) shows only while it is on.
/// </summary>
public sealed class Toggle : Selectable
{
    public bool isOn = true;
    public Graphic? graphic;
    public SceneEvent<bool> onValueChanged = new();

    /// <summary>Setting a different state raises <see cref="onValueChanged"/>; setting the same one does nothing.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowGraphic();
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the event (restoring a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    internal override void UpdateVisuals(float unscaledDeltaTime)
    {
        base.UpdateVisuals(unscaledDeltaTime);
        ShowGraphic();
    }

    private void ShowGraphic()
    {
        if (graphic == null) return;
        if (graphic.Enabled != isOn) graphic.Enabled = isOn;
        // What is drawn on the graphic (a switch's knob on its "on" track) comes and goes with it.
        // Only a graphic below the toggle is hidden as a whole: hiding an ancestor would hide the toggle.
        var shown = graphic.SceneObject;
        if (shown.ActiveSelf != isOn && shown.Node.Parent?.IsChildOf(Node) == true) shown.SetActive(isOn);
    }

    internal override void OnClick() => IsOn = !isOn;
}
