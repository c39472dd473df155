using Microsoft.Extensions.Logging;

namespace Siegefield.Desktop;

/// <summary>
/// The platform log: one line a message on standard error, "siegefield: " first like every other
/// line the program writes there, written at once on the thread that logs (the main thread).
/// </summary>
internal sealed class StderrLog : ILoggerProvider, ILogger
{
    private readonly TextWriter stderr;
    private readonly LogLevel least;

    public StderrLog(TextWriter stderr, LogLevel least)
    {
        this.stderr = stderr;
        this.least = least;
    }

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= least && logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
            return;
        var level = logLevel switch
        {
            LogLevel.Critical or LogLevel.Error => "error: ",
            LogLevel.Warning => "warning: ",
            _ => "",
        };
        lock (stderr)
            stderr.WriteLine("siegefield: " + level + formatter(state, exception));
    }

    public void Dispose()
    {
    }
}
