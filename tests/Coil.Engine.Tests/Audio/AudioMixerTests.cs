/*
 * Checks the mixer by pulling samples out of it by hand: a test sets volumes, starts a tune or a
 * sound, renders a buffer and compares single samples with the level the gains should give. Each
 * Render call goes on from where the one before stopped, so the order of the calls is the
 * timeline, and an index into a buffer is a time in samples. The clips mostly hold one constant
 * level, which makes a sample equal to level times gain. Every test gets its own world and
 * in-memory settings store, so volumes set in one do not reach the next.
 */
using Coil.Engine.Audio;
using Coil.Engine.Storage;

namespace Coil.Engine.Tests.Audio;

/// <summary>The game's own mix: music that fades between tunes, interface sounds, and the two volumes.</summary>
public sealed class AudioMixerTests : IDisposable
{
    private const int Rate = AudioClip.DefaultSampleRate;
    private readonly SettingsStore _store = SettingsStore.InMemory();
    private readonly TestWorld _world;

    public AudioMixerTests() => _world = new TestWorld(settings: _store);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up on each use from this test's runtime; the tests rely on getting the same mixer
    /// back each time, since what one line sets the next one reads.
    /// </summary>
    private AudioMixer Mixer => AudioMixer.Of(_world.Runtime);

    /// <summary>A clip that holds one level throughout, so the mix shows the gains alone.</summary>
    private static AudioClip Level(float level, string name, double seconds = 1) =>
        AudioClip.FromSamples(Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray(), Rate, name);

    private float[] Render(double seconds)
    {
        // Rounded, not truncated: 7 / (double)Rate times Rate may land just under 7, and a cast
        // alone would then lose a sample.
        var buffer = new float[(int)Math.Round(seconds * Rate)];
        Mixer.Render(buffer);
        return buffer;
    }

    [Fact]
    public void A_new_tune_fades_in_while_the_old_one_fades_out_over_the_fade_time()
    {
        Mixer.MusicVolume = 1;
        var menu = Level(0.5f, "Menu");
        var level = Level(-0.25f, "Level");

        // With a one-second fade the gain at sample Rate / 2 is 0.5, so the level 0.5 sounds at
        // 0.25; from sample Rate on it sounds in full.
        Mixer.PlayMusic(menu, 1f);
        var fadeIn = Render(1.5);
        Assert.Equal(0, fadeIn[0], 3);
        Assert.Equal(0.25, fadeIn[Rate / 2], 3);
        Assert.Equal(0.5, fadeIn[Rate], 3);
        Assert.Equal(0.5, fadeIn[^1], 3);

        Mixer.PlayMusic(level, 0.5f);
        var cross = Render(1);
        Assert.Equal(0.5, cross[0], 2);
        // Half way: half of each.
        Assert.Equal(0.5 * 0.5 - 0.5 * 0.25, cross[Rate / 4], 2);
        // The half-second fade has just ended here, so the old tune adds nothing and the new one
        // stands alone at its full level.
        Assert.Equal(-0.25, cross[Rate / 2 + 1], 3);
        Assert.Equal(-0.25, cross[^1], 3);
        Assert.Same(level, Mixer.Music);
    }

    [Fact]
    public void The_tune_that_already_plays_goes_on_where_it_was_and_none_fades_the_music_out()
    {
        Mixer.MusicVolume = 1;
        // Each sample holds its own time in seconds, so a rendered value tells how far into the
        // tune the mixer is.
        var ramp = AudioClip.FromSamples(Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray(), Rate, "Ramp");
        Mixer.PlayMusic(ramp, 0);
        Render(0.5);

        // Half a second has played, so going on gives 0.5; a restart would give 0, and so would
        // the start of a two-second fade.
        Mixer.PlayMusic(ramp, 2);
        Assert.Equal(0.5, Render(0.01)[0], 3);

        // The ramp stands at about 0.51 when the fade begins. Rendering 0.2 s outlasts the 0.1 s
        // fade, so the last sample must be exactly silent.
        Mixer.PlayMusic(null, 0.1f);
        var fadeOut = Render(0.2);
        Assert.True(fadeOut[0] > 0.4f);
        Assert.Equal(0f, fadeOut[^1]);
        Assert.Null(Mixer.Music);
    }

    [Fact]
    public void The_music_loops_without_a_gap()
    {
        Mixer.MusicVolume = 1;
        // A new volume is glided to, so some milliseconds are rendered before the tune starts;
        // otherwise its first samples could be scaled by a gain still on its way to 1.
        Render(0.05);
        var clip = AudioClip.FromSamples([0.1f, 0.2f, 0.3f], Rate, "Three");
        Mixer.PlayMusic(clip, 0);

        // Seven samples of a three-sample clip cross the loop point twice.
        var mix = Render(7 / (double)Rate);
        float[] expected = [0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f];
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], mix[i], 4);
    }

    [Fact]
    public async Task A_tune_still_being_made_waits_silent_without_holding_the_game_up_and_then_starts_from_its_first_sample()
    {
        Mixer.MusicVolume = 1;
        Render(0.05);
        // The test decides when the tune's samples exist: until SetResult is called, the clip has
        // none to give.
        var making = new TaskCompletionSource<float[]>();
        var tune = AudioClip.Rendering(making.Task, Rate, "Late");

        var mixer = Mixer;
        // Run on another thread and raced against ten seconds, so a mixer that blocked on the
        // samples fails with a message instead of hanging the test run.
        var play = Task.Run(() => mixer.PlayMusic(tune, 0));
        Assert.True(play == await Task.WhenAny(play, Task.Delay(TimeSpan.FromSeconds(10))), "the mixer waited for the tune's samples");
        Assert.All(Render(0.01), s => Assert.Equal(0f, s));
        making.SetResult([0.1f, 0.2f, 0.3f]);

        // The silent 10 ms rendered while waiting must not count as playing time, so the first
        // sample now is 0.1.
        var mix = Render(4 / (double)Rate);
        float[] expected = [0.1f, 0.2f, 0.3f, 0.1f];
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], mix[i], 4);
        Assert.Same(tune, Mixer.Music);
    }

    [Fact]
    public void A_tune_replaced_before_it_was_made_never_plays()
    {
        Mixer.MusicVolume = 1;
        Render(0.05);
        var making = new TaskCompletionSource<float[]>();
        Mixer.PlayMusic(AudioClip.Rendering(making.Task, Rate, "Late"), 0.5f);
        var next = Level(0.25f, "Next");

        Mixer.PlayMusic(next, 0);
        // The samples arrive only after the tune was replaced. Had the mixer kept it, its level of
        // 0.5 would show up in the mix beside the 0.25 of the next tune.
        making.SetResult(Enumerable.Repeat(0.5f, Rate).ToArray());

        Assert.All(Render(0.1), s => Assert.Equal(0.25f, s, 4));
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_music_volume_is_stored_and_the_music_follows_it_within_milliseconds(float set, float applied)
    {
        Mixer.MusicVolume = 1;
        Mixer.PlayMusic(Level(0.8f, "Tune"), 0);
        Render(0.05);

        Mixer.MusicVolume = set;
        var after = Render(0.05);

        // The value is clamped to 0 to 1 before it is stored, so 1.5 is kept as 1. The fallback of
        // -1 tells a missing key from a stored 0.
        Assert.Equal(applied, _store.GetFloat(AudioMixer.MusicVolumeKey, -1));
        Assert.Equal(applied, Mixer.MusicVolume);
        Assert.Equal(0.8 * applied, after[^1], 3);
        // Glides rather than jumps: a step in level mid-wave would click.
        Assert.True(Math.Abs(after[0] - 0.8f) < 0.05f);
    }

    [Fact]
    public void The_effects_volume_is_stored_and_scales_interface_sounds_but_not_the_music()
    {
        Mixer.MusicVolume = 1;
        Mixer.PlayMusic(Level(0.2f, "Tune"), 0);
        Mixer.EffectsVolume = 0.5f;
        Render(0.05);

        Mixer.PlayInterfaceSound(Level(0.4f, "Click", 0.01));
        Assert.True(Mixer.IsPlayingInterfaceSound);
        // The click lasts 10 ms of the 20 ms rendered: sample 10 holds both sounds, 0.2 + 0.5 *
        // 0.4 = 0.4, and the last sample only the music.
        var mix = Render(0.02);

        Assert.Equal(0.5f, _store.GetFloat(AudioMixer.EffectsVolumeKey, -1));
        Assert.Equal(0.2 + 0.5 * 0.4, mix[10], 3);
        Assert.Equal(0.2, mix[^1], 3);
        Assert.False(Mixer.IsPlayingInterfaceSound);
    }

    [Fact]
    public void A_game_starts_with_the_volumes_its_store_holds_and_defaults_without()
    {
        // This test's own store is still empty, so the defaults apply; the second world below is
        // given a store filled beforehand.
        Assert.Equal(AudioMixer.DefaultMusicVolume, Mixer.MusicVolume);
        Assert.Equal(AudioMixer.DefaultEffectsVolume, Mixer.EffectsVolume);

        var store = SettingsStore.InMemory();
        store.SetFloat(AudioMixer.MusicVolumeKey, 0.3f);
        store.SetFloat(AudioMixer.EffectsVolumeKey, 0.7f);
        using var world = new TestWorld(settings: store);
        var mixer = AudioMixer.Of(world.Runtime);

        Assert.Equal(0.3f, mixer.MusicVolume);
        Assert.Equal(0.7f, mixer.EffectsVolume);
        Assert.NotSame(Mixer, mixer);
    }

    [Fact]
    public void A_scene_s_music_track_fades_the_game_over_to_its_tune_and_the_next_scene_s_same_tune_plays_on()
    {
        Mixer.MusicVolume = 1;
        var tune = Level(0.5f, "Tune");
        var scene = _world.NewScene("First");
        var track = scene.CreateObject("Music").AddComponent<MusicTrack>();
        track.clip = tune;
        track.fadeTime = 0.5f;
        _world.Frame();

        Assert.Same(tune, Mixer.Music);
        // Outlasts the half-second fade, so the tune is at its full level when the next scene
        // comes.
        Render(1);

        var next = _world.NewScene("Second");
        next.CreateObject("Music").AddComponent<MusicTrack>().clip = tune;
        _world.Frame();

        // A tune faded in afresh would start below 0.5.
        Assert.Equal(0.5, Render(0.01)[0], 3);
    }
}
