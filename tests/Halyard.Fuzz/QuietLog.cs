using Halyard.Engine;

namespace Halyard.Fuzz;

/// <summary>Log helpers for the targets: a log that keeps its lines and prints nothing, and what it says about a file.</summary>
public static class QuietLog
{
    public static Log Create()
    {
        var log = new Log { Output = null };
        log.Capture();
        return log;
    }

    /// <summary>The warning and error lines.</summary>
    public static List<LogEntry> Problems(this Log log) => log.Captured.Where(e => e.Level >= LogLevel.Warning).ToList();

    /// <summary>True when a warning or error line mentions the text.</summary>
    public static bool Mentions(this Log log, string text) =>
        log.Captured.Any(e => e.Level >= LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>The first lines of the log, for a failure message.</summary>
    public static string Excerpt(this Log log, int lines = 6) =>
        string.Join("\n", log.Captured.Take(lines).Select(e => $"  [{e.Level}] {(e.Message.Length > 300 ? e.Message[..300] + "…" : e.Message)}"));
}
