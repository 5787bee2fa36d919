/*
 * Loads the shipped sound effects through an asset database of their own, with no world or
 * runtime, and measures the rendered samples. A new recipe in the audio folder is picked up by the
 * loading test by itself, but its length, loudness and clean ends are checked only once it has a
 * row in the list of sounds.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Audio;

/// <summary>The recipes the game ships with, read from the repository's assets folder.</summary>
public sealed class ShippedSoundsTests
{
    private static readonly string AssetsRoot = RepoPaths.Assets;

    [Theory]
    [InlineData("Eat", 0.3)]
    [InlineData("Crash", 0.6)]
    [InlineData("Click", 0.1)]
    [InlineData("Bump", 0.3)]
    [InlineData("Star", 0.6)]
    [InlineData("Countdown", 0.2)]
    [InlineData("GameOver", 1.5)]
    [InlineData("NewRecord", 1.0)]
    [InlineData("Eat2", 0.3)]
    [InlineData("Eat3", 0.3)]
    [InlineData("Eat4", 0.3)]
    [InlineData("Timber", 0.3)]
    [InlineData("Rustle", 0.5)]
    [InlineData("Stone", 0.3)]
    [InlineData("Thorn", 0.3)]
    public void Each_sound_of_the_game_is_short_audible_and_within_full_scale(string name, double longest)
    {
        var clip = new AssetDatabase(AssetsRoot).Load<AudioClip>($"audio/{name}");

        Assert.InRange(clip.Length, 0.01, longest);
        Assert.InRange(Waves.Peak(clip.Samples), 0.2f, 1f);
        // Starting at zero and ending within 0.01 of it keeps the sound from clicking as it begins
        // and stops.
        Assert.Equal(0f, clip.Samples[0]);
        Assert.InRange(Math.Abs(clip.Samples[^1]), 0, 0.01f);
    }

    [Fact]
    public void Every_recipe_in_the_assets_folder_loads()
    {
        var assets = new AssetDatabase(AssetsRoot);
        var files = Directory.GetFiles(Path.Combine(AssetsRoot, "audio"), "*.json");

        // With an empty folder the loop below would pass without checking anything. Subfolders are
        // not searched, so the tunes in audio/music are not covered here.
        Assert.NotEmpty(files);
        foreach (var file in files)
            Assert.True(assets.Load<AudioClip>("audio/" + Path.GetFileName(file)).SampleCount > 0, file);
    }

    [Fact]
    public void The_game_over_sound_falls_and_the_new_record_sound_rises()
    {
        var assets = new AssetDatabase(AssetsRoot);
        var gameOver = assets.Load<AudioClip>("audio/GameOver");
        var record = assets.Load<AudioClip>("audio/NewRecord");

        // The fall must be more than an octave between the two windows, and the rise on the next
        // line more than a factor of 1.5.
        Assert.True(Waves.Frequency(gameOver.Samples, gameOver.SampleRate, 0.05, 0.2) > 2 * Waves.Frequency(gameOver.Samples, gameOver.SampleRate, 0.6, 0.75));
        Assert.True(Waves.Frequency(record.Samples, record.SampleRate, 0.01, 0.08) < Waves.Frequency(record.Samples, record.SampleRate, 0.3, 0.4) / 1.5);
    }
}
