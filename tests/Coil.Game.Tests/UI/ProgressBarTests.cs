/*
 * Checks the progress bar on a small canvas: the value it stores, the width it gives its fill
 * image and the easing between the two. A test sets Bar.Value, runs frames through UiRig and reads
 * Shown, the fill's width as a fraction of the bar's. Reset drops the easing, so tests call it,
 * followed by one frame, to reach a known starting point.
 */
using System.Numerics;
using Coil.Engine.UI;
using Coil.Game.UI;

namespace Coil.Game.Tests.UI;

public class ProgressBarTests
{
    /// <summary>A bar with a fill image anchored on its left edge, as the hunger meter is built.</summary>
    private sealed class BarRig : IDisposable
    {
        /// <summary>
        /// The frame time is the step the easing advances by, so a large value puts its stability
        /// to the test.
        /// </summary>
        public BarRig(float frameTime = 1f / 60f, bool stretched = false)
        {
            Ui = new UiRig(frameTime);
            // Fixed: 300 units wide. Stretched: the canvas's 360 units less 120.
            BarRect = stretched
                ? Ui.Rect("Bar", Ui.Root, new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-120f, 20f))
                : Ui.Rect("Bar", Ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300f, 20f));
            // Both anchors lie on the bar's left edge, so sizeDelta.X is the fill's width itself,
            // starting at 0. Vertically it stretches, and -4 makes it 4 units lower than the bar.
            FillRect = Ui.Rect("Fill", BarRect.Node, new(0f, 0f), new(0f, 1f), new(0f, 0.5f), Vector2.Zero, new(0f, -4f));
            var fill = FillRect.SceneObject.AddComponent<Image>();
            Bar = BarRect.SceneObject.AddComponent<ProgressBar>();
            Bar.progressImage = fill;
            Ui.Frame();
        }

        public UiRig Ui { get; }
        public RectTransform BarRect { get; }
        public RectTransform FillRect { get; }
        public ProgressBar Bar { get; }

        /// <summary>The fraction the fill shows: its width over the bar's.</summary>
        public float Shown => FillRect.Rect.width / BarRect.Rect.width;

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Comparisons with NaN are false, so it can slip through a simple clamp; it has to end up as
    /// 0. Infinity becomes 1 like any other value that is too large.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Setting_the_value_keeps_it_within_zero_and_one(float set, float stored)
    {
        using var rig = new BarRig();
        rig.Bar.Value = set;
        Assert.Equal(stored, rig.Bar.Value);
    }

    [Fact]
    public void Reset_shows_the_target_on_the_next_frame_without_easing()
    {
        using var rig = new BarRig();
        rig.Bar.Value = 1f;
        rig.Ui.Frame();
        // After one frame the fill is under way but not there yet, which shows that easing was in
        // progress before Reset cut it short.
        Assert.InRange(rig.Shown, 0.01f, 0.99f);

        rig.Bar.Value = 0.25f;
        rig.Bar.Reset();
        rig.Ui.Frame();
        // 0.25 of 300 units is 75. The height offset of -4 must survive, since the bar may change
        // only the width.
        Assert.Equal(75f, rig.FillRect.sizeDelta.X);
        Assert.Equal(-4f, rig.FillRect.sizeDelta.Y);
    }

    [Theory]
    [InlineData(false, 300f)]
    [InlineData(true, 240f)]
    public void The_fill_is_the_bar_width_times_the_shown_fraction(bool stretched, float barWidth)
    {
        using var rig = new BarRig(stretched: stretched);
        // The stretched bar has a sizeDelta of -120 but is 360 − 120 = 240 units wide, so the fill
        // must be computed from the laid-out width: 0.6 × 240 = 144.
        Assert.Equal(barWidth, rig.BarRect.Rect.width);
        rig.Bar.Value = 0.6f;
        rig.Bar.Reset();
        rig.Ui.Frame();
        Assert.Equal(barWidth * 0.6f, rig.FillRect.Rect.width, 3);
        // Its left edge stays on the bar's.
        Assert.Equal(rig.BarRect.ScreenRect.x, rig.FillRect.ScreenRect.x, 3);
    }

    [Theory]
    [InlineData(1f, 0f, 1f / 60f)]
    [InlineData(0f, 1f, 1f / 60f)]
    [InlineData(0.2f, 0.9f, 1f / 60f)]
    // long frames: a spring stepped this coarsely would swing past the target
    [InlineData(1f, 0f, 0.25f)]
    [InlineData(0f, 1f, 0.25f)]
    public void The_fill_eases_toward_the_target_and_never_passes_it(float from, float to, float frameTime)
    {
        using var rig = new BarRig(frameTime);
        rig.Bar.Value = from;
        rig.Bar.Reset();
        rig.Ui.Frame();
        rig.Bar.Value = to;

        // Compared frame by frame: if the step and the remaining way have the same sign, or either
        // is zero, their product is not negative.
        var previous = rig.Shown;
        // 200 frames are about 3.3 seconds at 1/60 and 50 seconds at 0.25, enough to settle within
        // four decimals.
        for (var i = 0; i < 200; i++)
        {
            rig.Ui.Frame();
            var shown = rig.Shown;
            Assert.InRange(shown, MathF.Min(from, to), MathF.Max(from, to));
            // Only ever toward the target.
            Assert.True((to - previous) * (shown - previous) >= 0f, $"frame {i}: {previous} to {shown}");
            previous = shown;
        }
        Assert.Equal(to, rig.Shown, 4);
    }

    [Fact]
    public void With_time_stopped_the_fill_does_not_move()
    {
        using var rig = new BarRig();
        rig.Bar.Value = 1f;
        rig.Ui.Frame(2);
        var shown = rig.Shown;
        Assert.InRange(shown, 0.01f, 0.99f);

        rig.Ui.Runtime.Time.TimeScale = 0f;
        rig.Ui.Frame(30);
        // Compared exactly, without a tolerance: 30 frames without scaled time must not move the
        // fill at all.
        Assert.Equal(shown, rig.Shown);

        rig.Ui.Runtime.Time.TimeScale = 1f;
        rig.Ui.Frame();
        Assert.True(rig.Shown > shown);
    }
}
