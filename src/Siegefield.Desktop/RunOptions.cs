namespace Siegefield.Desktop;

/// <summary>How one run of the program was asked to go, after the command line was read and checked.</summary>
internal sealed record RunOptions
{
    public string? Scene { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    /// <summary>Seconds each frame advances the clock; null means measured frame time (window) or 1/60 s (headless).</summary>
    public double? FixedStep { get; init; }

    public int Seed { get; init; }

    /// <summary>The challenge this run plays (--challenge); its level is <see cref="Scene"/> and its seed <see cref="Seed"/>.</summary>
    public Game.Shared.ChallengeCode? Challenge { get; init; }

    public string? InputFile { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>Report file, or "-" for standard output.</summary>
    public string? Report { get; init; }

    public bool Touch { get; init; }

    public string? Prefs { get; init; }

    /// <summary>Port to host a two-player session on, when hosting.</summary>
    public int? HostPort { get; init; }

    public string? JoinAddress { get; init; }

    public int? JoinPort { get; init; }

    /// <summary>The join is a watcher's (--watch): it sees the battle and commands nothing.</summary>
    public bool Watch { get; init; }

    /// <summary>This program's player is played by the computer (with --host or --join).</summary>
    public bool Computer { get; init; }

    /// <summary>Host, and start a computer player 2 in a second process that joins over the loopback network.</summary>
    public bool VersusComputer { get; init; }

    /// <summary>Regular time of a two-player battle this program hosts, in seconds; null for the default.</summary>
    public int? TimeLimitSeconds { get; init; }

    public const int MinTimeLimit = 5;
    public const int MaxTimeLimit = 3600;

    /// <summary>Helper threads for the simulation (0: all on one thread); null for the process's shared pool.</summary>
    public int? Workers { get; init; }

    public const int MaxWorkers = 64;

    /// <summary>Window width and height in pixels; null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public const int MinWindowSide = 200;
    public const int MaxWindowSide = 8192;

    /// <summary>Frames a window run with a screenshot draws when no frame count was given.</summary>
    public const int ScreenshotFrames = 3;

    public const int DefaultPort = 7777;

    /// <summary>The frame the run stops after, or null to run until asked to stop.</summary>
    public int? FrameLimit => Frames ?? (Screenshot is not null ? ScreenshotFrames : null);
}

/// <summary>A command line that cannot run: one line for standard error.</summary>
internal sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}
