using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Halyard.Engine;

public enum AnalyticsEvent
{
    LevelStarted,
    LevelCompleted,
    LevelFailed,
}

/// <summary>One level report as it was sent.</summary>
public readonly record struct AnalyticsReport(AnalyticsEvent Event, int Level, DateTimeOffset Time)
{
    /// <summary>The event's name in the report file: "level_started", "level_completed", "level_failed".</summary>
    public string EventName => Event switch
    {
        AnalyticsEvent.LevelStarted => "level_started",
        AnalyticsEvent.LevelCompleted => "level_completed",
        _ => "level_failed",
    };
}

/// <summary>
/// The analytics half of the analytics and remote-configuration service: level started, completed
/// and failed reports, each appended as one JSON line ({"event":"level_completed","level":5,"time":"…"})
/// to "analytics.jsonl" in the data folder, and kept in memory (the latest <see cref="MaxKept"/>).
/// A failing disk loses the line, not the game: one error is logged until a write succeeds again.
/// A line a full disk cut short is left alone and the next report starts on a line of its own; past
/// <see cref="MaxFileBytes"/> the file becomes "analytics.1.jsonl" (replacing the older one) and a new
/// one begins.
/// </summary>
public sealed class Analytics
{
    public const string DefaultFileName = "analytics.jsonl";
    public const int MaxKept = 256;

    /// <summary>Size past which the file is rotated: about 7,000 levels of reports.</summary>
    public const long DefaultMaxFileBytes = 1 << 20;

    // Room for all it keeps from the start: a level's first report makes nothing either.
    private readonly Queue<AnalyticsReport> recent = new(MaxKept + 1);
    private readonly Log log;
    private readonly Func<DateTimeOffset> clock;
    private bool failureLogged;
    private bool endChecked;

    // Kept, so a report (one in the frame a level ends) makes no buffer, writer, text or file details:
    // the line's bytes and their writer, the report file's folder and its details, read afresh each time.
    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Utf8JsonWriter lineWriter;
    private readonly string folder;
    private readonly FileInfo reportInfo;

    public Analytics(string reportFile, Log log, Func<DateTimeOffset>? clock = null)
    {
        ReportFile = Path.GetFullPath(reportFile);
        this.log = log;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        folder = Path.GetDirectoryName(ReportFile)!;
        reportInfo = new FileInfo(ReportFile);
        // The details' first read of an existing file makes the file's name (for its hidden flag): made now, not mid-level.
        _ = reportInfo.Name;
        lineWriter = new Utf8JsonWriter(line);
    }

    public string ReportFile { get; }

    /// <summary>Size past which the file is rotated (tests use a small one).</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    /// <summary>The one older file kept by rotation: "analytics.1.jsonl" beside the report file.</summary>
    public string OlderFile => Path.ChangeExtension(ReportFile, null) + ".1" + Path.GetExtension(ReportFile);

    /// <summary>The latest reports, oldest first.</summary>
    public IReadOnlyCollection<AnalyticsReport> Reports => recent;

    public AnalyticsReport? LastReport => recent.Count > 0 ? recent.Last() : null;

    public event Action<AnalyticsReport>? Reported;

    public void LevelStarted(int level) => Report(AnalyticsEvent.LevelStarted, level);

    public void LevelCompleted(int level) => Report(AnalyticsEvent.LevelCompleted, level);

    public void LevelFailed(int level) => Report(AnalyticsEvent.LevelFailed, level);

    public void Report(AnalyticsEvent kind, int level)
    {
        var report = new AnalyticsReport(kind, level, clock());
        recent.Enqueue(report);
        while (recent.Count > MaxKept)
            recent.Dequeue();
        Append(report);
        Reported?.Invoke(report);
    }

    private void Append(AnalyticsReport report)
    {
        line.ResetWrittenCount();
        lineWriter.Reset(line);
        var w = lineWriter;
        w.WriteStartObject();
        w.WriteString("event", report.EventName);
        w.WriteNumber("level", report.Level);
        Span<char> time = stackalloc char[32];
        report.Time.ToUniversalTime().TryFormat(time, out int timeLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        w.WriteString("time", time[..timeLength]);
        w.WriteEndObject();
        w.Flush();
        line.GetSpan(1)[0] = (byte)'\n';
        line.Advance(1);
        try
        {
            if (!Directory.Exists(folder))
                Directory.CreateDirectory(folder);
            var info = reportInfo;
            info.Refresh();
            if (info.Exists && info.Length >= MaxFileBytes)
            {
                File.Move(ReportFile, OlderFile, overwrite: true);
                endChecked = true;
            }
            // The file written by an earlier launch (or by a write that failed) may end in a torn line.
            // A missing file (a fresh data folder) has no torn line: it is not opened to find out.
            bool newLine = !endChecked && info.Exists && AppendFile.LastByte(ReportFile) is int last && last >= 0 && last != '\n';
            endChecked = true;
            var bytes = line.WrittenSpan;
            AppendFile.Append(ReportFile, newLine ? [(byte)'\n', .. bytes] : bytes);
            failureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            endChecked = false;
            if (!failureLogged)
                log.Error($"Could not append the analytics report to '{ReportFile}': {e.Message}");
            failureLogged = true;
        }
    }

    /// <summary>Reads a report file back (tests and tools); lines that are not reports are skipped.</summary>
    public static IReadOnlyList<AnalyticsReport> ReadFile(string path)
    {
        var result = new List<AnalyticsReport>();
        if (!File.Exists(path))
            return result;
        foreach (var line in File.ReadLines(path, Encoding.UTF8))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                AnalyticsEvent? kind = root.GetProperty("event").GetString() switch
                {
                    "level_started" => AnalyticsEvent.LevelStarted,
                    "level_completed" => AnalyticsEvent.LevelCompleted,
                    "level_failed" => AnalyticsEvent.LevelFailed,
                    _ => null,
                };
                if (kind == null)
                    continue;
                var time = DateTimeOffset.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture);
                result.Add(new AnalyticsReport(kind.Value, root.GetProperty("level").GetInt32(), time));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
            }
        }
        return result;
    }
}
