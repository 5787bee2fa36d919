using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Bench;

/// <summary>
/// Writes a clip of the game's assets, synthesised as the game does, to a 16-bit mono WAV file, the
/// clip played <c>times</c> over, so that a loop's seam can be heard and measured with other tools.
/// </summary>
internal static class ClipWav
{
    public static void Run(string clipPath, string wavPath, int times)
    {
        var clip = new AssetDatabase(BenchAssets.Shipped).Load<AudioClip>(clipPath);
        using var file = File.Create(wavPath);
        using var w = new BinaryWriter(file);
        var frames = clip.SampleCount * times;
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (var t = 0; t < times; t++)
            foreach (var s in clip.Samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        Console.WriteLine($"{clipPath}: {clip.Length:0.000} s, {clip.SampleCount} samples, loop {clip.IsLoop}, first {clip.Samples[0]:0.00000}, last {clip.Samples[^1]:0.00000} -> {wavPath} ({times}x)");
    }
}
