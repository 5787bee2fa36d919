using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Localization;

namespace Coil.Game.Snakes;

/// <summary>
/// What a player sees of a meal: a pop of bits at the head, a "+1" that floats up from the head on the
/// in-game display, and a swell that runs down the body to the tail, where the new segment grows.
/// Sits on the player's snake object beside its controller, and hears the same "OnEat".
/// </summary>
public sealed class MealEffect : Behaviour
{
    /// <summary>The pop shown at the head; an effect that removes itself when it is over.</summary>
    public Template? popPrefab;

    /// <summary>A label for the in-game display, anchored at its bottom left; its text is set to <see cref="gainText"/>.</summary>
    public Template? gainPrefab;

    /// <summary>The label's raw text, tags and all.</summary>
    public string gainText = "#meal_gain";

    /// <summary>Where above the head, in world units, the label starts.</summary>
    public Vector3 gainOffset = new(0, 1.2f, 0);

    /// <summary>How far the label floats up, in canvas units, and in how many seconds it is gone.</summary>
    public float gainRise = 70;
    public float gainTime = 0.9f;

    /// <summary>Extra girth at the swell's peak (0.45 is nearly half as much again), its half-width in segments, and its pace in segments a second.</summary>
    public float swellScale = 0.45f;
    public float swellWidth = 1.1f;
    public float swellSpeed = 9;

    private SnakeEntity? snake;
    private Engine.Rendering.Camera? view;
    private readonly List<Gain> gains = new();
    private readonly List<float> swells = new();
    private bool swollen;

    private record struct Gain(RectTransform Rect, CanvasGroup Group)
    {
        public float age;
    }

    /// <summary>The labels still floating.</summary>
    public int GainsShown => gains.Count;

    /// <summary>The swells still running down the body.</summary>
    public int SwellsRunning => swells.Count;

    protected override void Start()
    {
        snake = GetComponent<SnakeEntity>();
        view = GetComponentInChildren<Engine.Rendering.Camera>();
        // A new game builds a new body: what ran down the old one is over.
        if (GameManager.Instance is { } gm) gm.OnStart += Clear;
        // Made now, enough for a quick run of meals, so that eating builds no copy in play.
        if (popPrefab != null) Scene.PoolOf(popPrefab).Prewarm(Prewarmed, LevelManager.ParticlesIn(Scene));
        if (gainPrefab != null) Scene.PoolOf(gainPrefab).Prewarm(Prewarmed, GameUIManager.Instance?.gameUIRoot?.Node);
    }

    /// <summary>Pops and labels made ahead: more than the meals one label's time can hold.</summary>
    private const int Prewarmed = 6;

    public void OnEat()
    {
        if (snake?.HeadObject is not { } head) return;
        if (popPrefab != null) Reuse(popPrefab, head.Position + head.Forward * 0.4f, Quaternion.Identity, LevelManager.ParticlesIn(Scene));
        swells.Add(0);
        ShowGain();
    }

    private void ShowGain()
    {
        if (gainPrefab == null || GameUIManager.Instance?.gameUIRoot is not { } display) return;
        var obj = Reuse(gainPrefab, display.Node);
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        var group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
        // Set now rather than at the label's start, so its first frame shows the text and not its tag.
        if (obj.GetComponent<LocalizableText>() is { } text) text.Text = gainText;
        var gain = new Gain(rect, group);
        gains.Add(gain);
        Place(gain);
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        for (var i = gains.Count - 1; i >= 0; i--)
        {
            var gain = gains[i];
            gain.age += dt;
            if (gain.age >= gainTime || !gain.Rect.IsAlive)
            {
                if (gain.Rect.IsAlive) Release(gain.Rect.SceneObject);
                gains.RemoveAt(i);
                continue;
            }
            gains[i] = gain;
            Place(gain);
        }
        Swell(dt);
    }

    /// <summary>Over the head as the camera sees it now, risen by its age, popping in and fading out.</summary>
    private void Place(in Gain gain)
    {
        var t = gainTime > 0 ? Math.Clamp(gain.age / gainTime, 0, 1) : 1;
        var parent = gain.Rect.ParentRect;
        if (snake?.HeadObject is not { } head || view == null || parent == null)
        {
            gain.Group.alpha = 0;
            return;
        }
        var screen = view.WorldToScreenPoint(head.Position + gainOffset);
        if (!(screen.Z > 0) || !float.IsFinite(screen.X))
        {
            gain.Group.alpha = 0;
            return;
        }
        var across = new Vector2(screen.X / view.PixelWidth, screen.Y / view.PixelHeight) * parent.Rect.Size;
        var rise = 1 - (1 - t) * (1 - t);
        gain.Rect.anchoredPosition = across + new Vector2(0, gainRise * rise);
        gain.Group.alpha = t < 0.55f ? 1 : 1 - (t - 0.55f) / 0.45f;
        var pop = t < 0.15f ? 0.6f + 0.55f * (t / 0.15f) : t < 0.3f ? 1.15f - 0.15f * ((t - 0.15f) / 0.15f) : 1;
        gain.Rect.Node.LocalScale = new Vector3(pop, pop, 1);
    }

    /// <summary>
    /// Thickens the segments near each swell, which runs from the head to the tail. A segment's far bone
    /// is a child of its near one, so it carries the ratio of the two girths.
    /// </summary>
    private void Swell(float dt)
    {
        if (snake == null) return;
        var parts = snake.BodyParts;
        for (var i = swells.Count - 1; i >= 0; i--)
        {
            swells[i] += dt * swellSpeed;
            if (swells[i] > parts.Count + 3 * swellWidth) swells.RemoveAt(i);
        }
        if (swells.Count == 0 && !swollen) return;
        for (var i = 1; i < parts.Count; i++)
        {
            var near = Girth(i);
            if (parts[i].startBone is { } start) start.LocalScale = new Vector3(near);
            if (parts[i].endBone is { } end) end.LocalScale = new Vector3(Girth(i + 1) / near);
        }
        swollen = swells.Count > 0;
    }

    /// <summary>The girth at a segment's near end: 1, and more where a swell passes.</summary>
    public float Girth(int segment)
    {
        var g = 1f;
        foreach (var at in swells)
        {
            var d = (segment - at) / Math.Max(0.01f, swellWidth);
            g += swellScale * MathF.Exp(-d * d);
        }
        return g;
    }

    private void Clear()
    {
        foreach (var gain in gains)
            if (gain.Rect.IsAlive) Release(gain.Rect.SceneObject);
        gains.Clear();
        swells.Clear();
        swollen = false;
    }
}
