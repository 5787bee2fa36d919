/*
 * Drives SoundPlayer through a TestWorld whose frames are stepped by hand, so that the end of a
 * sound can be pinned to an exact frame. xUnit builds a new instance of the class for each test
 * case: the constructor gives it an empty scene, the Player helper adds speakers to that scene,
 * and Dispose ends the world. Tests call Play, step some frames and read IsPlaying just before and
 * just after the expected end.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Audio;

/// <summary>Players without an audio device, as in every headless run: they keep time by the real-time clock.</summary>
public sealed class SoundPlayerTests : IDisposable
{
    // Frames of 10 ms and a clip of 100 ms: the clip ends exactly on the tenth frame.
    private readonly TestWorld _world = new(frameTime: 0.01f);
    /// <summary>
    /// The samples are all zero because just the length matters here: 4410 / 44100 = 0.1 s.
    /// </summary>
    private readonly AudioClip _clip = AudioClip.FromSamples(new float[4410], 44100, "tenth");

    public SoundPlayerTests() => _world.NewScene();

    public void Dispose() => _world.Dispose();

    private SoundPlayer Player(string name = "Speaker", AudioClip? clip = null)
    {
        // Each player sits on an object of its own and gets the shared clip unless another is
        // passed. A null argument also means the shared clip, so a test that wants no clip has to
        // clear the field afterwards.
        var player = _world.Scene.CreateObject(name).AddComponent<SoundPlayer>();
        player.clip = clip ?? _clip;
        return player;
    }

    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(2f, 1f, 5)]
    [InlineData(0.5f, 1f, 20)]
    [InlineData(1f, 0f, 10)]    // a paused game does not hold sounds back
    [InlineData(0f, 1f, 1000)]  // no pitch at all would never end: the lowest pitch is a hundredth
    public void A_sound_plays_for_the_clip_length_over_the_pitch_in_real_time(float pitch, float timeScale, int frames)
    {
        // The frame counts rest on the clock that stands in for a device, so this precondition is
        // checked first.
        Assert.False(AudioDevice.IsAvailable);
        _world.Runtime.Time.TimeScale = timeScale;
        var player = Player();
        player.pitch = pitch;

        player.Play();
        Assert.True(player.IsPlaying);
        // Stopping one frame short pins the end from both sides. At pitch 2 the clip takes 0.1 / 2
        // = 0.05 s, so it still plays after 4 frames and is over after 5. At pitch 0 the limit of
        // 0.01 gives 0.1 / 0.01 = 10 s, or 1000 frames.
        _world.Frame(frames - 1);
        Assert.True(player.IsPlaying);
        _world.Frame();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Two_players_of_one_clip_keep_their_own_time()
    {
        var first = Player("First");
        var second = Player("Second");

        first.Play();
        _world.Frame(5);
        second.Play();
        // The first player has now had its ten frames and the second only five. End times kept on
        // the shared clip would make both stop together.
        _world.Frame(5);
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
        _world.Frame(5);
        Assert.False(second.IsPlaying);
    }

    [Fact]
    public void Stop_silences_at_once_and_playing_again_starts_from_the_beginning()
    {
        var player = Player();

        player.Play();
        _world.Frame(3);
        player.Stop();
        Assert.False(player.IsPlaying);

        player.Play();
        _world.Frame(5);
        player.Play();      // restarts: a full clip from here
        // Fourteen frames have passed since the earlier Play, more than the clip lasts, so the
        // sound can only still be on if the second Play reset its time.
        _world.Frame(9);
        Assert.True(player.IsPlaying);
        _world.Frame();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_looping_sound_plays_until_stopped_and_the_loop_setting_counts_from_the_next_play()
    {
        var player = Player();
        player.loop = true;

        player.Play();
        // Play has already taken the loop setting, so clearing it now does not end the running
        // sound: 100 frames are ten clip lengths and it still plays. The next Play reads the
        // cleared value and ends after one length.
        player.loop = false;
        _world.Frame(100);
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying);

        player.Play();
        _world.Frame(10);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void The_clip_counts_from_the_play_that_started_it()
    {
        var longer = AudioClip.FromSamples(new float[44100], 44100, "second");
        var player = Player();

        player.Play();
        player.clip = longer;       // as a pool does when it reuses a finished player
        // Ten frames finish the old 0.1 s clip. Had the new 1 s clip taken over, the player would
        // still be busy.
        _world.Frame(10);
        Assert.False(player.IsPlaying);
        Assert.Same(_clip, player.PlayingClip);

        // This Play picks up the longer clip, which lasts 100 frames, so it is still sounding
        // after 99.
        player.Play();
        _world.Frame(99);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Nothing_plays_without_a_clip_or_with_an_empty_one()
    {
        var none = Player();
        none.clip = null;
        var empty = Player("Empty", AudioClip.FromSamples([], 44100, "nothing"));

        // Looping is the harder case for an empty clip: a loop has no end of its own, so a player
        // that started one would report playing until stopped.
        empty.loop = true;

        none.Play();
        empty.Play();

        Assert.False(none.IsPlaying);
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void A_player_falls_silent_when_its_object_is_switched_off_or_destroyed_and_cannot_start_while_off()
    {
        var switchedOff = Player("Off");
        var destroyed = Player("Gone");
        switchedOff.Play();
        destroyed.Play();

        switchedOff.SceneObject.SetActive(false);
        Component.Destroy(destroyed.SceneObject);
        // The frame gives both changes time to take effect. The destroyed player is still asked
        // for IsPlaying afterwards, and must answer false instead of throwing.
        _world.Frame();

        Assert.False(switchedOff.IsPlaying);
        Assert.False(destroyed.IsPlaying);

        // The capture starts after the switch-off, so the warning found below comes from the
        // refused Play, and it names the clip.
        using var log = Log.Capture();
        switchedOff.Play();
        Assert.False(switchedOff.IsPlaying);
        Assert.Contains(log.Warnings, w => w.Contains("cannot play \"tenth\""));
    }

    [Fact]
    public void A_scene_sets_up_a_player_by_its_fields_and_it_plays_on_awake()
    {
        // The files must be in place before the scene loads, as loading resolves the clip path.
        // The second object leaves out playOnAwake to show that the default is to stay quiet.
        _world.WithFile("audio/Blip.json", """{ "layers": [ { "kind": "tone", "frequency": 880, "duration": 0.05 } ] }""")
            .WithFile("scenes/Main.json", """
                { "objects": [
                    { "name": "Speaker", "components": [ { "type": "SoundPlayer", "clip": "audio/Blip", "volume": 0.5, "pitch": 2, "loop": false, "playOnAwake": true } ] },
                    { "name": "Quiet", "components": [ { "type": "SoundPlayer", "clip": "audio/Blip" } ] } ] }
                """);

        var scene = _world.Runtime.LoadSceneNow("Main");
        var speaker = scene.Find("Speaker")!.GetComponent<SoundPlayer>()!;
        var quiet = scene.Find("Quiet")!.GetComponent<SoundPlayer>()!;

        Assert.Equal(("Blip", 0.5f, 2f), (speaker.clip!.Name, speaker.volume, speaker.pitch));
        // Both components name the same path and must share one loaded clip, not hold two equal
        // ones.
        Assert.Same(speaker.clip, quiet.clip);
        Assert.True(speaker.IsPlaying);
        Assert.False(quiet.IsPlaying);
        // 50 ms at pitch 2 take 25 ms, which is two and a half frames, so the sound is over by the
        // third.
        _world.Frame(3);    // 50 ms at pitch 2
        Assert.False(speaker.IsPlaying);
    }
}
