using BenchmarkDotNet.Attributes;
using Coil.Engine.UI;
using Coil.Game.Localization;

namespace Coil.Bench;

/// <summary>
/// A timed game's clock: the game manager writes the time left into a text variable every frame, and
/// the in-game display's labels (one showing the clock, the rest other variables or fixed texts) hear of it.
/// </summary>
[MemoryDiagnoser]
public class LabelBench
{
    private BenchAssets _assets = null!;
    private LocalizationManager _manager = null!;
    private int _second;

    [GlobalSetup]
    public void Setup()
    {
        _assets = new BenchAssets();
        var scene = _assets.Host.Runtime.NewScene("Bench");
        _manager = scene.CreateObject("Localization").AddComponent<LocalizationManager>();
        string[] texts = ["#{gameTimer}", "#{score}", "#{record}", "#{pauseTimer}", "Time", "Score", "Best", "Food"];
        foreach (var text in texts)
        {
            var obj = scene.CreateObject(text);
            obj.AddComponent<Label>().Text = text;
            obj.AddComponent<LocalizableText>();
        }
        _assets.Host.Run(2);
        _manager.SetVariable("gameTimer", "1:59");
    }

    /// <summary>The same second as last frame.</summary>
    [Benchmark(Baseline = true)]
    public void UnchangedVariable()
    {
        Span<char> text = stackalloc char[8];
        text[..4].Fill('0');
        "1:59".AsSpan().CopyTo(text);
        _manager.SetVariable("gameTimer", text[..4]);
    }

    /// <summary>A new second: the clock's label rebuilds its text.</summary>
    [Benchmark]
    public void ChangedVariable()
    {
        _second = (_second + 1) % 60;
        Span<char> text = stackalloc char[8];
        text[0] = '1';
        text[1] = ':';
        _second.TryFormat(text[2..], out var n, "D2");
        _manager.SetVariable("gameTimer", text[..(2 + n)]);
    }

    [GlobalCleanup]
    public void Cleanup() => _assets.Dispose();
}
