namespace Granwalk.App;

/// <summary>What the command line asked for.</summary>
internal sealed record AppOptions
{
    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public double? Seconds { get; init; }

    public bool Bot { get; init; }

    /// <summary>With <see cref="Bot"/>: the human-like bot's style ("--bot human"), else null.</summary>
    public Bot.HumanStyle? Human { get; init; }

    public int? Stages { get; init; }

    public int Seed { get; init; }

    public string? DataDir { get; init; }

    public string? SettingsFile { get; init; }

    public string? LogFile { get; init; }

    public string? Screenshot { get; init; }

    public IReadOnlyList<(int Frame, string File)> ScreenshotsAt { get; init; } = [];

    public string? Report { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>The window's clocks advance 1/60 s per frame (repeatable windowed runs).</summary>
    public bool SteadyClock { get; init; }

    /// <summary>Every tenth frame's draw list is written to this file (for the frame benchmark).</summary>
    public string? RecordDraws { get; init; }

    /// <summary>Each sound clip started is logged to this file with its place in the mixed stream (for the sound tests).</summary>
    public string? SoundLog { get; init; }

    /// <summary>Ignore the game's frame-rate cap in the window (frame-cost measurements).</summary>
    public bool Uncapped { get; init; }

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public string? Scene { get; init; }

    /// <summary>The language asked for with --language ("zh" or "en"), else null.</summary>
    public string? Language { get; init; }

    public bool CheckContent { get; init; }

    /// <summary>Also write the run's replay to this file at exit.</summary>
    public string? Record { get; init; }

    /// <summary>Play this replay file instead of live input, checking it frame for frame.</summary>
    public string? Replay { get; init; }

    /// <summary>Cleared stages between two soak samples of the report.</summary>
    public int SoakEvery { get; init; } = 50;

    /// <summary>Attribute each steady frame's allocations to their cause in the report (<c>--trace-allocations</c>).</summary>
    public bool TraceAllocations { get; init; }
}
