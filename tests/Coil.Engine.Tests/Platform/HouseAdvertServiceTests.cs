/*
 * Drives the house advert service through deaths, waits and end panels on a clock moved by hand. A
 * death is noted, and if the pacing of games and seconds allows, the advert is asked for and stays
 * pending. Update then brings the card up once the end panel has been open for the settle time.
 * The helpers share the service, the clock and the end panel flag, so the order of their calls
 * within a test tells the story of a play session.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Testing;

namespace Coil.Engine.Tests.Platform;

/// <summary>When the desktop's house adverts are ready and when their card comes up.</summary>
public sealed class HouseAdvertServiceTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly DesktopDevice _device = new();
    private readonly HouseAdvertService _ads;
    private readonly List<HouseAdvert> _promoted = [new("Desert", "Score 15 on Meadow", Color.White)];
    private bool _endPanelOpen;

    public HouseAdvertServiceTests()
    {
        _device.Attach(_world.Runtime);
        _ads = new HouseAdvertService(_device) { GamesBetween = 3, SecondsBetween = 240, SettleTime = 1.5 };
        // Both delegates read the fields when called, so a test can change the promotions or the
        // panel after setup and the service sees it.
        _ads.Promotions = () => _promoted;
        _ads.MayAppear = () => _endPanelOpen;
        _ads.Initialize("coil", false);
    }

    public void Dispose() => _world.Dispose();

    private void Wait(double seconds) => _world.Host.Clock.Advance(TimeSpan.FromSeconds(seconds));

    private void Games(int count)
    {
        for (var i = 0; i < count; i++) _ads.NoteGameOver();
    }

    /// <summary>
    /// Null when no window shows or when the top one is of another kind.
    /// </summary>
    private HouseAdvertWindow? Card => _device.Windows.Top as HouseAdvertWindow;

    /// <summary>A death that the game's pacing lets through: asked, and shown when ready.</summary>
    private bool Death()
    {
        _ads.NoteGameOver();
        if (!_ads.IsReady("death")) return false;
        _ads.Show("death");
        return true;
    }

    /// <summary>The end panel comes up a second after the death and stays open for a while.</summary>
    private void EndPanelFor(double seconds)
    {
        _endPanelOpen = true;
        // Steps of 0.25 add up exactly in floating point, so the tests can aim right at the settle
        // time.
        for (var t = 0.0; t < seconds; t += 0.25)
        {
            _ads.Update();
            Wait(0.25);
        }
        // Without this last update the service would not see the final quarter second.
        _ads.Update();
    }

    /// <summary>
    /// Both limits are inclusive: three games and 240 seconds are just enough.
    /// </summary>
    [Theory]
    [InlineData(2, 300, false)]   // too few games
    [InlineData(3, 200, false)]   // too soon
    [InlineData(3, 240, true)]
    [InlineData(9, 900, true)]
    public void Ready_only_after_a_few_games_and_minutes(int games, double seconds, bool ready)
    {
        Games(games);
        Wait(seconds);
        Assert.Equal(ready, _ads.IsReady("death"));
    }

    [Theory]
    [InlineData("", "death")]
    [InlineData("coil", "")]
    public void Not_ready_without_a_game_or_a_placement(string gameId, string placement)
    {
        _ads.Initialize(gameId, false);
        // The pacing is met from here on, so only the id or the placement can make the answer no.
        Games(3);
        Wait(300);
        Assert.False(_ads.IsReady(placement));
    }

    [Fact]
    public void Not_ready_with_nothing_left_to_promote()
    {
        Games(3);
        Wait(300);
        _promoted.Clear();
        Assert.False(_ads.IsReady("death"));
    }

    [Fact]
    public void The_card_waits_until_the_end_panel_has_shown_for_a_moment()
    {
        // Two games here and the one noted by Death make the three that are needed.
        Games(2);
        Wait(300);
        Assert.True(Death());
        _ads.Update();
        Assert.Null(Card);             // the crash and the end panel first
        Assert.True(_ads.IsPending);
        Assert.False(_ads.IsReady("death"));

        // This second passes with the panel closed and must not count towards the settle time.
        Wait(1);
        EndPanelFor(1.25);
        Assert.Null(Card);
        // Starts with an update at 1.25 s and ends with one at 1.5 s, the settle time exactly.
        EndPanelFor(0.25);
        Assert.NotNull(Card);
        Assert.Equal(_promoted, _ads.Shown);
        Assert.False(_ads.IsPending);
        Assert.False(_ads.IsReady("death"));   // one at a time
    }

    [Fact]
    public void A_card_held_back_never_comes_up_during_play_and_waits_for_the_next_end_panel()
    {
        Games(2);
        Wait(300);
        Assert.True(Death());
        // Half a second short of the settle time, so the card is still pending when the panel
        // closes.
        EndPanelFor(1);
        _endPanelOpen = false;         // "Play again" before the moment had lasted
        for (var i = 0; i < 100; i++)
        {
            Wait(1);
            _ads.Update();
        }
        Assert.Null(Card);

        _ads.NoteGameOver();
        EndPanelFor(1.5);              // the moment starts over with the next end panel
        Assert.NotNull(Card);
        // The advert held back earlier is the one shown now; the new death adds no second one.
        Assert.Single(_ads.Shown);
    }

    [Fact]
    public void After_a_card_the_next_waits_for_as_many_games_and_minutes_again()
    {
        Games(2);
        Wait(300);
        Death();
        EndPanelFor(2);
        // A new card cannot be ready while this one is open.
        Card!.Close();
        _endPanelOpen = false;

        // Quick deaths, as after any number of scene loads: the service is the process's.
        for (var game = 0; game < 10; game++)
        {
            Wait(20);
            Assert.False(Death());
        }
        Wait(40);
        Assert.True(Death());
        EndPanelFor(2);
        Assert.Equal(2, _ads.Shown.Count);
    }

    [Fact]
    public void What_is_promoted_is_chosen_when_the_card_comes_up()
    {
        Games(2);
        Wait(300);
        Death();
        var unlocked = _promoted[0];
        // The promotions change between the request and the card, so an advert picked at the time
        // of death would show up as the old one.
        _promoted.Clear();
        _promoted.Add(new HouseAdvert("A skin", "Score 10", Color.Red));
        EndPanelFor(2);
        Assert.Equal("A skin", Card!.Advert.Headline);
        Assert.DoesNotContain(unlocked, _ads.Shown);
    }
}
