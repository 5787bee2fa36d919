namespace Coil.Engine.Platform;

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Coil";

    /// <summary>The size asked for on the command line; none: the last run's, else one that fits the monitor.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Start in full screen whatever the last run ended in.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Stop after this many frames; none: run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the window's picture here after the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A font file to use instead of the one found on the system.</summary>
    public string? FontPath { get; init; }

    /// <summary>
    /// Keeps frame statistics whatever COIL_FRAME_STATS says and hands them here when the window
    /// stops, instead of printing the report; none: the report, when the variable asks for it.
    /// </summary>
    public Action<FrameStats>? StatsDone { get; init; }

    /// <summary>Called once the scene has started, with the statistics being kept (none when none are).</summary>
    public Action<FrameStats?>? StatsStarted { get; init; }
}
