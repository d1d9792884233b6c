/*
 * Exercises Analytics on real files in a temporary folder: the lines it appends, the reports it
 * keeps in memory, and how it copes with unwritable, torn, shared and overgrown files. xUnit makes
 * a new instance for each test, so the folder and the log are not shared between tests. Where the
 * text of a line matters, a fixed clock is passed in. Results are read back raw or through
 * Analytics.ReadFile, and the captured log shows whether anything was reported as wrong.
 */
using System.Text.Json;

namespace Halyard.Engine.Tests.Data;

public class AnalyticsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Log log = TestLog.Create();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Level_reports_are_appended_as_json_lines_and_kept_in_memory()
    {
        var time = new DateTimeOffset(2025, 3, 4, 5, 6, 7, 890, TimeSpan.Zero);
        string file = folder.File("data/" + Analytics.DefaultFileName);
        var analytics = new Analytics(file, log, () => time);
        analytics.LevelStarted(5);
        analytics.LevelCompleted(5);
        analytics.LevelFailed(6);

        var lines = File.ReadAllLines(file);
        Assert.Equal(
            new[]
            {
                "{\"event\":\"level_started\",\"level\":5,\"time\":\"2025-03-04T05:06:07.890Z\"}",
                "{\"event\":\"level_completed\",\"level\":5,\"time\":\"2025-03-04T05:06:07.890Z\"}",
                "{\"event\":\"level_failed\",\"level\":6,\"time\":\"2025-03-04T05:06:07.890Z\"}",
            },
            lines);
        Assert.Equal(
            new[] { AnalyticsEvent.LevelStarted, AnalyticsEvent.LevelCompleted, AnalyticsEvent.LevelFailed },
            analytics.Reports.Select(r => r.Event));

        // A later run appends to the same file.
        new Analytics(file, log, () => time).LevelStarted(7);
        // The second instance never saw the first three reports, so reading 5, 5, 6, 7 shows that
        // it appended and did not overwrite.
        var all = Analytics.ReadFile(file);
        Assert.Equal(new[] { 5, 5, 6, 7 }, all.Select(r => r.Level));
        Assert.All(File.ReadAllLines(file), l => JsonDocument.Parse(l).Dispose());
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void Memory_keeps_only_the_latest_reports()
    {
        var analytics = new Analytics(folder.File(Analytics.DefaultFileName), log);
        // Levels 0 to MaxKept + 9 are reported, ten more than are kept, so 0 to 9 drop out and the
        // oldest left is 10.
        for (int i = 0; i < Analytics.MaxKept + 10; i++)
            analytics.LevelStarted(i);
        Assert.Equal(Analytics.MaxKept, analytics.Reports.Count);
        Assert.Equal(10, analytics.Reports.First().Level);
        Assert.Equal(Analytics.MaxKept + 9, analytics.LastReport!.Value.Level);
    }

    [Fact]
    public void A_report_file_that_cannot_be_written_logs_once_and_the_game_goes_on()
    {
        string blocked = folder.File("is-a-folder");
        // A folder stands where the report file should be, so it cannot be opened for writing.
        // Both reports must still reach the event and the memory, with one error logged for the
        // two.
        Directory.CreateDirectory(blocked);
        var analytics = new Analytics(blocked, log);
        int heard = 0;
        analytics.Reported += _ => heard++;
        analytics.LevelStarted(1);
        analytics.LevelFailed(1);
        Assert.Equal(2, heard);
        Assert.Equal(2, analytics.Reports.Count);
        Assert.Single(log.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_report_after_the_first_makes_nothing_and_its_line_is_the_same()
    {
        // A level's end reports in the frame the run ends: the line's buffer, writer and file details are kept.
        var time = new DateTimeOffset(2025, 3, 4, 5, 6, 7, 890, TimeSpan.FromHours(3));
        string file = folder.File("data/" + Analytics.DefaultFileName);
        var analytics = new Analytics(file, log, () => time);
        // Left out of the measurement, because the first report may set up what later ones reuse.
        analytics.LevelStarted(5);
        var windows = new long[3];
        for (int i = 0; i < windows.Length; i++)
        {
            // The counter covers the current thread only. One window of zero bytes among the three
            // is enough, so a one-off allocation in another does not fail the test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            analytics.LevelCompleted(5 + i);
            windows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Contains(0L), string.Join(", ", windows));
        // 05:06 at an offset of three hours is 02:06 in UTC, and the last of the levels 5, 6 and 7
        // is 7.
        Assert.Equal("{\"event\":\"level_completed\",\"level\":7,\"time\":\"2025-03-04T02:06:07.890Z\"}", File.ReadAllLines(file)[^1]);
    }

    [Fact]
    public void The_first_reports_in_a_data_folder_without_a_report_file_make_nothing()
    {
        // Every new player's first level starts and ends so: the missing file used to be opened (and fail) to
        // look for a torn line, and the first read of the new file's size made its name.
        var time = new DateTimeOffset(2025, 3, 4, 5, 6, 7, 890, TimeSpan.Zero);
        long FirstReport(int i)
        {
            string file = folder.File($"player{i}/" + Analytics.DefaultFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var analytics = new Analytics(file, log, () => time);
            // The path, the folder and the Analytics exist by now, and the counter is read again
            // before the assertion, so only the two reports are measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            analytics.LevelStarted(1);
            analytics.LevelCompleted(1);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(
                "{\"event\":\"level_started\",\"level\":1,\"time\":\"2025-03-04T05:06:07.890Z\"}\n{\"event\":\"level_completed\",\"level\":1,\"time\":\"2025-03-04T05:06:07.890Z\"}",
                File.ReadAllText(file).TrimEnd('\n'));
            return made;
        }
        // A warm-up whose count is dropped, since code that runs for the first time may allocate.
        FirstReport(0);
        // ToList makes the four runs happen once. Enumerated again for the message, FirstReport
        // would append to files that already hold two lines, and its text check would fail.
        var firsts = Enumerable.Range(1, 4).Select(FirstReport).ToList();
        Assert.True(firsts.Contains(0L), string.Join(", ", firsts));
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void Writers_appending_to_one_file_at_the_same_time_lose_no_line()
    {
        // Each writer opens the file on its own, as two games on one folder would.
        string file = folder.File(Analytics.DefaultFileName);
        const int Writers = 4, Each = 300;
        var threads = Enumerable.Range(0, Writers).Select(w => new Thread(() =>
        {
            var analytics = new Analytics(file, log);
            // Writer 2, for example, reports levels 2000 to 2299. No two reports share a level, so
            // the set must hold 4 × 300 = 1,200.
            for (int i = 0; i < Each; i++)
                analytics.LevelCompleted(w * 1000 + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var levels = Analytics.ReadFile(file).Select(r => r.Level).ToHashSet();
        Assert.Equal(Writers * Each, levels.Count);
        // A writer's first look at the file's end may catch another's line half copied and start a line of
        // its own: an empty line, which readers skip. No report may be lost or torn.
        Assert.Equal(Writers * Each, File.ReadAllLines(file).Count(l => l.Length > 0));
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void A_torn_last_line_is_left_alone_and_the_next_report_starts_a_line_of_its_own()
    {
        string file = folder.File(Analytics.DefaultFileName);
        // What a full disk leaves: a whole line, then one cut short.
        File.WriteAllText(file, "{\"event\":\"level_started\",\"level\":1,\"time\":\"2025-01-01T00:00:00.000Z\"}\n{\"event\":\"level_comp");
        var analytics = new Analytics(file, log);
        analytics.LevelCompleted(1);
        analytics.LevelStarted(2);

        var lines = File.ReadAllLines(file);
        // The whole line, the torn piece and two new reports. Joined to the torn piece, the first
        // new report would leave three lines and be unreadable itself; ReadFile skips the piece
        // and returns three reports.
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"event\":\"level_comp", lines[1]);
        Assert.Equal(new[] { (AnalyticsEvent.LevelStarted, 1), (AnalyticsEvent.LevelCompleted, 1), (AnalyticsEvent.LevelStarted, 2) },
            Analytics.ReadFile(file).Select(r => (r.Event, r.Level)));
    }

    [Fact]
    public void Past_its_size_the_file_is_rotated_keeping_one_older_file()
    {
        string file = folder.File(Analytics.DefaultFileName);
        // A line takes about 72 bytes, so forty make some 2,900. That forces more than one
        // rotation, and a later one must replace the older file left by the one before.
        var analytics = new Analytics(file, log) { MaxFileBytes = 1000 };
        for (int level = 1; level <= 40; level++)
            analytics.LevelCompleted(level);

        // The extra 100 bytes leave room for one line that crosses the limit.
        Assert.True(new FileInfo(file).Length <= 1000 + 100);
        Assert.True(File.Exists(analytics.OlderFile));
        Assert.Equal(Path.Combine(folder.Path, "analytics.1.jsonl"), analytics.OlderFile);
        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);
        var older = Analytics.ReadFile(analytics.OlderFile).Select(r => r.Level).ToList();
        var newer = Analytics.ReadFile(file).Select(r => r.Level).ToList();
        Assert.Equal(40, newer[^1]);
        Assert.Equal(newer[0] - 1, older[^1]); // nothing lost at the newest rotation
        Assert.Empty(log.Captured);
    }
}
