using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Testing;

namespace Coil.Engine.Tests.Platform;

/// <summary>The windows the platform lays over the game, as the game behind them sees the keyboard.</summary>
public sealed class PlatformLayerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly DesktopDevice _device = new();
    private readonly Presses _presses;

    public PlatformLayerTests()
    {
        _device.Attach(_world.Runtime);
        _presses = _world.NewScene().CreateObject("Presses").AddComponent<Presses>();
        _world.Frame();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Every fresh press the game sees, by key.</summary>
    private sealed class Presses : Behaviour
    {
        public readonly List<Key> Seen = new();
        public readonly List<PadButton> SeenOnPad = new();

        protected internal override void Update()
        {
            foreach (var key in new[] { Key.Escape, Key.Enter, Key.Down, Key.F11 })
                if (Input.GetKeyDown(key)) Seen.Add(key);
            foreach (var button in new[] { PadButton.A, PadButton.B })
                if (Input.GetPadButtonDown(button)) SeenOnPad.Add(button);
        }
    }

    /// <summary>A card that Escape closes, as an advert's or a dialog's does.</summary>
    private sealed class Card : PlatformWindow
    {
        public override int HitTest(Vector2 point, Vector2 screen) => Body;
        protected internal override void OnClick(int control) { }
        protected internal override void OnCancel() => Close();
        protected internal override void Draw(OverlayPainter painter, Vector2 screen) { }
    }

    [Fact]
    public void Keys_held_while_a_window_shows_or_closes_it_reach_the_game_only_after_they_are_let_go()
    {
        var card = new Card();
        _device.Windows.Show(card);
        _world.Input.Press(Key.Down);     // a steering key held as the window came up
        _world.Frame();
        _world.Input.Press(Key.Escape);   // the key that closes it
        _world.Frame();
        Assert.False(card.IsOpen);
        _world.Frame(10);
        Assert.Empty(_presses.Seen);

        _world.Input.Release(Key.Down).Release(Key.Escape);
        _world.Frame();
        _world.Tap(Key.Escape);
        _world.Tap(Key.Down);
        Assert.Equal([Key.Escape, Key.Down], _presses.Seen);
    }

    [Fact]
    public void The_pads_B_closes_a_window_and_reaches_the_game_only_when_pressed_again()
    {
        var card = new Card();
        _device.Windows.Show(card);
        _world.Input.PadConnect().PadPress(PadButton.A);   // pressing nothing: the card has no control
        _world.Frame();
        _world.Input.PadPress(PadButton.B);
        _world.Frame();
        Assert.False(card.IsOpen);
        _world.Frame(5);
        Assert.Empty(_presses.SeenOnPad);

        _world.Input.PadRelease(PadButton.A).PadRelease(PadButton.B);
        _world.Frame();
        _world.Tap(PadButton.B);
        Assert.Equal([PadButton.B], _presses.SeenOnPad);
    }

    [Fact]
    public void F11_reaches_the_window_host_while_a_window_shows()
    {
        var card = new Card();
        _device.Windows.Show(card);
        _world.Input.Press(Key.F11);
        _world.Frame();
        // The host reads the sampled input between frames, as here.
        Assert.True(_world.Runtime.Input.GetKeyDown(Key.F11));
        _world.Input.Release(Key.F11);
        _world.Frame();
        Assert.True(card.IsOpen);
        Assert.Equal([Key.F11], _presses.Seen);
    }
}
