namespace Halyard.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line the log received.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log. Lines go to <see cref="Output"/> (standard error by default) and to every
/// listener; tests call <see cref="Capture"/> to keep the lines in memory and assert on them.
/// </summary>
public sealed class Log
{
    private List<LogEntry>? captured;

    /// <summary>Where lines are written; null keeps the log silent.</summary>
    public TextWriter? Output { get; set; } = Console.Error;

    /// <summary>Lines below this level are not written to <see cref="Output"/> (they still reach listeners and captures).</summary>
    public LogLevel MinimumOutputLevel { get; set; } = LogLevel.Info;

    public event Action<LogEntry>? Written;

    /// <summary>Lines kept since <see cref="Capture"/> was called; empty when not capturing.</summary>
    public IReadOnlyList<LogEntry> Captured => (IReadOnlyList<LogEntry>?)captured ?? Array.Empty<LogEntry>();

    /// <summary>Starts keeping every line in memory (for tests).</summary>
    public void Capture() => captured ??= new List<LogEntry>();

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        captured?.Add(entry);
        if (Output != null && level >= MinimumOutputLevel)
            Output.WriteLine(level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " } + message);
        Written?.Invoke(entry);
    }

    /// <summary>True when a captured line of the level contains the text.</summary>
    public bool Contains(LogLevel level, string text)
    {
        foreach (var e in Captured)
            if (e.Level == level && e.Message.Contains(text, StringComparison.Ordinal))
                return true;
        return false;
    }
}
