using System.Numerics;
using Coil.Engine.UI;
using Color = Coil.Engine.Core.Color;

namespace Coil.Engine.Platform;

/// <summary>A service that shows full-screen adverts by placement.</summary>
public interface IAdvertisingService
{
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether an advert of the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows the placement's advert over the game; returns at once.</summary>
    void Show(string placementId);
}

/// <summary>The advertising service of this process; on the desktop the house adverts.</summary>
public static class Advertising
{
    private static IAdvertisingService? _current;
    private static IAdvertisingService? _made;

    public static IAdvertisingService Current
    {
        get => _current ??= _made = new HouseAdvertService(DesktopDevice.Shared);
        set => _current = value;
    }

    /// <summary>Whether someone set a service of their own instead of the house adverts.</summary>
    internal static bool IsReplaced => _current != null && !ReferenceEquals(_current, _made);

    /// <summary>Back to the house adverts, made anew (with nothing shown yet) at the next use.</summary>
    internal static void Reset()
    {
        _current = null;
        _made = null;
    }
}

/// <summary>What a house advert says: the game promotes something of its own that the player has not got yet.</summary>
public sealed record HouseAdvert(string Headline, string Text, Color Accent, Color? Swatch = null, Color? SwatchSpots = null)
{
    /// <summary>The card's corner label; the service adds its test-mode one.</summary>
    public string Badge { get; init; } = "";

    /// <summary>The label of a test advert (the service runs in test mode).</summary>
    public string TestBadge { get; init; } = "TEST";
}

/// <summary>
/// The desktop's advertising service: instead of a network's adverts, a full-screen card of the
/// game's own, chosen by <see cref="Promotions"/>. The card's close button comes after
/// <see cref="CloseDelay"/> seconds, as an interstitial's does.
/// </summary>
/// <remarks>
/// It waits its turn, so that an advert never costs the player the sight of how their game ended:
/// it is ready only when <see cref="GamesBetween"/> games have ended (<see cref="NoteGameOver"/>) and
/// <see cref="SecondsBetween"/> seconds of real time have passed since the last card (or since the
/// device started), counted for the whole process, whatever scenes come and go. A card asked for is
/// held back until the game says the moment has come (<see cref="MayAppear"/>, such as an end panel
/// being open) and that has lasted <see cref="SettleTime"/> seconds; it appears in the
/// <see cref="Update"/> of that frame, and never while the moment is not there.
/// </remarks>
public sealed class HouseAdvertService : IAdvertisingService
{
    private readonly DesktopDevice _device;

    public HouseAdvertService(DesktopDevice device) => _device = device;

    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    public bool IsInitialized { get; private set; }
    public int Initializations { get; private set; }

    /// <summary>Seconds before the card can be closed.</summary>
    public float CloseDelay { get; set; } = 3f;

    /// <summary>Games that end between two cards, the one that brings a card included.</summary>
    public int GamesBetween { get; set; } = 3;

    /// <summary>Seconds of real time between two cards, and before the first.</summary>
    public double SecondsBetween { get; set; } = 240;

    /// <summary>Seconds the moment must have lasted before a card held back appears.</summary>
    public double SettleTime { get; set; } = 1.5;

    /// <summary>The game's adverts to choose from now; none means nothing to show.</summary>
    public Func<IReadOnlyList<HouseAdvert>>? Promotions { get; set; }

    /// <summary>Whether the game can take a card now; none: never.</summary>
    public Func<bool>? MayAppear { get; set; }

    /// <summary>The adverts shown so far, in order.</summary>
    public List<HouseAdvert> Shown { get; } = new();

    /// <summary>Whether a card was asked for and waits for its moment.</summary>
    public bool IsPending { get; private set; }

    private int _next;
    private int _gamesSinceLast;
    private double? _lastShown;
    private double? _momentSince;

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        IsInitialized = !string.IsNullOrEmpty(GameId);
        Initializations++;
    }

    /// <summary>A game has ended; the game tells the service, which counts them between cards.</summary>
    public void NoteGameOver() => _gamesSinceLast++;

    public bool IsReady(string placementId) =>
        IsInitialized && !string.IsNullOrEmpty(placementId) && !IsPending && !IsShowing
        && _gamesSinceLast >= GamesBetween && _device.Now - (_lastShown ?? 0) >= SecondsBetween
        && (Promotions?.Invoke().Count ?? 0) > 0;

    /// <summary>Holds a card back for its moment; <see cref="Update"/> shows it.</summary>
    public void Show(string placementId)
    {
        if (!IsReady(placementId)) return;
        IsPending = true;
        _momentSince = null;
    }

    /// <summary>Brings a card held back once its moment has lasted; the game calls it every frame.</summary>
    public void Update()
    {
        if (!IsPending) return;
        if (MayAppear?.Invoke() != true)
        {
            _momentSince = null;
            return;
        }
        var now = _device.Now;
        _momentSince ??= now;
        if (now - _momentSince.Value < SettleTime) return;
        IsPending = false;
        // What is promoted is chosen now: the game may have unlocked something while the card waited.
        var choices = Promotions?.Invoke() ?? [];
        if (choices.Count == 0) return;
        var advert = choices[_next++ % choices.Count];
        Shown.Add(advert);
        _lastShown = now;
        _gamesSinceLast = 0;
        _device.Windows.Show(new HouseAdvertWindow(_device, advert, TestMode, CloseDelay));
    }

    private bool IsShowing
    {
        get
        {
            foreach (var w in _device.Windows.Windows)
                if (w is HouseAdvertWindow) return true;
            return false;
        }
    }
}

/// <summary>The full-screen card of a house advert, with its close button after a short wait.</summary>
public sealed class HouseAdvertWindow : PlatformWindow
{
    private readonly DesktopDevice _device;
    private readonly double _opened;

    internal HouseAdvertWindow(DesktopDevice device, HouseAdvert advert, bool testMode, float closeDelay)
    {
        _device = device;
        Advert = advert;
        TestMode = testMode;
        CloseDelay = closeDelay;
        _opened = device.Now;
        FocusedControl = 0;
    }

    public HouseAdvert Advert { get; }
    public bool TestMode { get; }
    public float CloseDelay { get; }

    public bool CanClose => _device.Now - _opened >= CloseDelay;

    protected internal override IReadOnlyList<int> FocusOrder => CanClose ? [0] : [];

    private (Rect Card, Rect Close, Rect Badge, Rect Headline, Rect Text, Rect Picture, float Top, float Unit) LayOut(Vector2 screen)
    {
        var u = PlatformLayer.Unit(screen);
        var margin = 24 * u;
        var card = new Rect(margin, margin, screen.X - 2 * margin, screen.Y - 2 * margin);
        var close = new Rect(card.XMax - 84 * u, card.y + 20 * u, 64 * u, 64 * u);
        var badge = new Rect(card.x + 24 * u, card.y + 28 * u, 260 * u, 48 * u);
        var pictureSize = MathF.Min(card.width * 0.55f, card.height * 0.42f);
        // On an upright screen the card is taller than its content: half the spare height goes to the
        // coloured band around the picture, the rest stays below the text, so nothing hangs at the top.
        var content = 96 * u + pictureSize + 28 * u + 16 * u + 80 * u + 4 * u + 120 * u;
        var spare = MathF.Max(0, card.height - content - 36 * u);
        var picture = new Rect(card.Center.X - pictureSize * 0.5f, card.y + 96 * u + spare * 0.25f, pictureSize, pictureSize);
        var top = picture.YMax + 28 * u + spare * 0.25f - card.y;
        var headline = new Rect(card.x + 40 * u, card.y + top + 16 * u, card.width - 80 * u, 80 * u);
        var text = new Rect(card.x + 48 * u, headline.YMax + 4 * u, card.width - 96 * u, MathF.Max(60 * u, card.YMax - headline.YMax - 36 * u));
        return (card, close, badge, headline, text, picture, top, u);
    }

    public override int HitTest(Vector2 point, Vector2 screen)
    {
        var l = LayOut(screen);
        if (CanClose && l.Close.Contains(point)) return 0;
        return l.Card.Contains(point) ? Body : Outside;
    }

    protected internal override void OnClick(int control)
    {
        if (CanClose) Close();
    }

    protected internal override void OnCancel()
    {
        if (CanClose) Close();
    }

    protected internal override void Draw(OverlayPainter painter, Vector2 screen)
    {
        var l = LayOut(screen);
        var u = l.Unit;
        var accent = Advert.Accent;
        painter.Fill(new Rect(0, 0, screen.X, screen.Y), 0, new Color(0.03f, 0.05f, 0.08f, 0.92f));
        painter.Fill(l.Card, 30 * u, new Color(0.1f, 0.13f, 0.18f, 1f));
        painter.Fill(new Rect(l.Card.x, l.Card.y, l.Card.width, l.Top), 30 * u, accent);
        painter.Fill(new Rect(l.Card.x, l.Card.y + l.Top - 30 * u, l.Card.width, 30 * u), 0, accent);

        var badge = TestMode ? Advert.TestBadge : Advert.Badge;
        if (!string.IsNullOrEmpty(badge))
        {
            painter.Fill(l.Badge, 12 * u, TestMode ? new Color(0.98f, 0.84f, 0.35f, 1f) : new Color(0, 0, 0, 0.3f));
            painter.Text(badge, l.Badge, 24 * u, TestMode ? new Color(0.2f, 0.13f, 0.02f, 1f) : Color.White);
        }

        // The picture: a coiled snake in the promoted skin's colours (the first skin's for a level or a mode).
        var c = l.Picture.Center;
        var r = l.Picture.width * 0.5f;
        painter.Circle(c, r, new Color(1, 1, 1, 0.22f));
        var body = Advert.Swatch ?? new Color(0.25f, 0.64f, 0.3f, 1f);
        var spots = Advert.SwatchSpots ?? new Color(0.95f, 0.82f, 0.23f, 1f);
        const int Segments = 34;
        var head = Vector2.Zero;
        var headSize = 0f;
        for (var i = 0; i < Segments; i++)
        {
            // From the tail at the centre outward along a spiral, growing thicker toward the head.
            var t = i / (float)(Segments - 1);
            var a = 1.2f + t * 9.2f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r * (0.1f + 0.62f * t));
            var size = r * (0.05f + 0.1f * t);
            painter.Circle(p, size, body);
            if (i % 3 == 1) painter.Circle(p, size * 0.42f, spots);
            head = p;
            headSize = size;
        }
        painter.Circle(head, headSize * 1.25f, body);
        var eye = headSize * 0.32f;
        painter.Circle(head + new Vector2(-headSize * 0.45f, -headSize * 0.35f), eye, Color.White);
        painter.Circle(head + new Vector2(headSize * 0.45f, -headSize * 0.35f), eye, Color.White);
        painter.Circle(head + new Vector2(-headSize * 0.45f, -headSize * 0.3f), eye * 0.5f, new Color(0.08f, 0.08f, 0.1f, 1f));
        painter.Circle(head + new Vector2(headSize * 0.45f, -headSize * 0.3f), eye * 0.5f, new Color(0.08f, 0.08f, 0.1f, 1f));

        painter.Text(Advert.Headline, l.Headline, 56 * u, Color.White);
        painter.Text(Advert.Text, l.Text, 30 * u, new Color(0.92f, 0.94f, 0.97f, 1f), TextAnchor.UpperCenter);

        if (CanClose)
        {
            painter.Circle(l.Close.Center, l.Close.width * 0.5f, new Color(0, 0, 0, 0.45f));
            painter.Text("\u00D7", l.Close, 52 * u, Color.White);
        }
        else
        {
            var left = Math.Max(0, CloseDelay - (_device.Now - _opened));
            painter.Text(Math.Ceiling(left).ToString(System.Globalization.CultureInfo.InvariantCulture), l.Close, 30 * u, new Color(1, 1, 1, 0.8f));
        }
    }
}
