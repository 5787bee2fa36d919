/*
 * Loads scenes of the shipped game and judges their sound by the state of the runtime's AudioMixer
 * and by the clips that components carry. Tests load a scene with LoadSceneNow and let the host
 * run before they look, so that scene objects and mixer have had time to start. The in-memory
 * settings store is shared between test and game: a test can seed volumes before a scene loads and
 * read back what the options wrote.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Engine.UI;
using Coil.Game.Level;
using Coil.Game.Services;
using Coil.Game.Snakes;
using Coil.Game.UI;

namespace Coil.Game.Tests.Services;

/// <summary>The game's sound in the shipped scenes: tunes, volumes in the options, clicks, meals and hits.</summary>
public sealed class GameAudioTests : IDisposable
{
    /// <summary>
    /// Kept by the test and handed to the game, so both read and write the same store.
    /// </summary>
    private readonly SettingsStore _settings = SettingsStore.InMemory();
    private readonly ShippedGame _game;

    public GameAudioTests()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        _game = new ShippedGame(settings: _settings);
    }

    public void Dispose()
    {
        _game.Dispose();
        DesktopDevice.Shared.Windows.CloseAll();
    }

    private Runtime Runtime => _game.Runtime;
    private AudioMixer Mixer => AudioMixer.Of(Runtime);

    [Fact]
    public void The_menu_and_each_level_have_a_tune_of_their_own_that_the_music_fades_to()
    {
        var tunes = new List<AudioClip>();
        foreach (var scene in new[] { "MainMenu", "Meadow", "Desert", "MainMenu" })
        {
            Runtime.LoadSceneNow(scene);
            _game.Host.Run(2);
            var tune = Mixer.Music;
            Assert.NotNull(tune);
            Assert.True(tune.IsLoop, scene);
            tunes.Add(tune);
        }
        // The first three scenes must differ from one another. The second visit to the menu must
        // give the very same clip object as the first, so a tune is not made anew per visit.
        Assert.Equal(3, tunes.Take(3).Distinct().Count());
        Assert.Same(tunes[0], tunes[3]);
    }

    [Fact]
    public void The_options_show_the_stored_volumes_and_a_step_applies_and_stores_the_new_one_but_never_wraps()
    {
        _settings.SetFloat(AudioMixer.MusicVolumeKey, 0.3f);
        _settings.SetFloat(AudioMixer.EffectsVolumeKey, 0f);
        Runtime.LoadSceneNow("MainMenu");
        _game.Host.Run(2);
        var options = Runtime.Scene.FindObjectOfType<AudioOptions>()!;
        var music = options.musicVolume!;
        var effects = options.effectsVolume!;

        Assert.Equal("30 %", music.CurrentItem);
        Assert.Equal("0 %", effects.CurrentItem);
        // Compared without a tolerance: merely showing "30 %" must not write a rounded value back
        // to the store.
        Assert.Equal(0.3f, _settings.GetFloat(AudioMixer.MusicVolumeKey));

        music.rightButton!.onClick.Invoke();
        Assert.Equal(0.4f, Mixer.MusicVolume, 4);
        Assert.Equal(0.4f, _settings.GetFloat(AudioMixer.MusicVolumeKey), 4);
        Assert.Equal("40 %", music.CurrentItem);

        // The volume is already 0, so the step down has to stay there and not jump round to the
        // top.
        effects.leftButton!.onClick.Invoke();
        Assert.Equal("0 %", effects.CurrentItem);
        Assert.Equal(0f, Mixer.EffectsVolume);
        effects.rightButton!.onClick.Invoke();
        Assert.Equal(0.1f, _settings.GetFloat(AudioMixer.EffectsVolumeKey), 4);
        // The step's button clicks, at the volume just chosen.
        Assert.True(Mixer.IsPlayingInterfaceSound);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Meadow")]
    public void Every_button_of_a_shipped_scene_clicks_also_those_of_panels_that_are_closed(string scene)
    {
        Runtime.LoadSceneNow(scene);
        _game.Host.Run(2);
        var buttons = Runtime.Scene.FindObjectsOfType<Button>(includeInactive: true);
        Assert.NotEmpty(buttons);

        var silent = new List<string>();
        foreach (var button in buttons)
        {
            // Without this a click still sounding from the button before would let a silent one
            // pass.
            Mixer.Render(new float[Mixer.SampleRate]);    // lets any click before it finish
            button.onClick.Invoke();
            if (!Mixer.IsPlayingInterfaceSound) silent.Add(button.SceneObject.Name);
            // A button may load another scene, and the rest of the list then belongs to the scene
            // that is gone. The break comes after the check, so the button that did it is still
            // judged.
            if (Runtime.Scene.Name != scene) break;
        }
        Assert.Empty(silent);
    }

    [Theory]
    [InlineData("Meadow")]
    [InlineData("Desert")]
    [InlineData("Garden")]
    public void Every_solid_prop_and_the_ring_wall_of_a_level_sound_when_hit(string level)
    {
        Runtime.LoadSceneNow(level);
        _game.Host.Run(2);
        var manager = LevelManager.Instance!;
        // The ring wall's template is held apart from the props, so it is appended to go through
        // the same check.
        var templates = manager.propsPrefabs.Select(p => p.objectPrefab!).Append(manager.barrierPrefab!);

        foreach (var template in templates)
        {
            var obj = Runtime.Scene.Instantiate(template);
            // Without a collider nothing can hit the object, so it may be silent.
            if (obj.GetComponentInChildren<Collider>(includeInactive: true) == null) continue;
            var prop = obj.GetComponentInChildren<PropEntity>(includeInactive: true);
            Assert.True(prop != null && prop.hitSounds.Length > 0, $"{template.Name} is solid but silent");
        }
    }

    [Fact]
    public void The_player_eats_with_at_least_three_different_sounds()
    {
        Runtime.LoadSceneNow("Meadow");
        _game.Host.Run(2);
        var sounds = Runtime.Scene.FindObjectOfType<PlayerController>()!.eatSounds;

        Assert.True(sounds.Length >= 3);
        // Arrays compare by reference, so the first 4000 samples are joined into text and compared
        // as that. Two entries with the same opening samples count as one, which catches a sound
        // that is listed twice.
        Assert.Equal(sounds.Length, sounds.Select(s => s.Samples.ToArray()).DistinctBy(s => string.Join(",", s.Take(4000))).Count());
    }
}
