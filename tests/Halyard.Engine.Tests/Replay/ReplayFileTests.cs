/*
 * Sends a hand-built ReplayLog through ReplayFile.ToBytes and Parse, then damages the written text
 * to check the errors. SampleLog supplies the log for both, and BadFiles replaces exact fragments
 * of its text, so the two must change together. The text is line based, with the header first,
 * then frames numbered from 0, and an end record. Structural damage is refused with a
 * ReplayFileException, whereas a changed input only marks the log as edited. The last tests call
 * Read on real paths.
 */
using System.Numerics;
using System.Text;

namespace Halyard.Engine.Tests.Replay;

/// <summary>The replay file: what goes in comes back bit for bit, and a file that cannot be played says why.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Values that careless text conversion would alter, among them the largest and smallest
    /// positive floats, negative zero, and 16777217, which a float rounds to 16777216. Order and
    /// count matter: frame i takes entry i as its time, and BadFiles looks for 0.1 in frame 1 and
    /// for a total of 8 frames.
    /// </summary>
    private static readonly float[] AwkwardFloats = { 1f / 60f, 0.1f, 1e-7f, 3.4028235e38f, -0f, float.Epsilon, 16777217f, 0.33333334f };

    private static ReplayLog SampleLog()
    {
        var log = new ReplayLog
        {
            Header = new ReplayHeader
            {
                GameVersion = "1.0.0+test",
                Recorded = "2026-12-24T00:00:00Z",
                Seed = 42,
                LevelSeed = -123456789,
                SceneIndex = 1,
                Level = 7,
                Screen = new ReplayScreen(540, 960, new Rect(0, 40, 540, 880)),
                Now = 123.456789012345,
                UnscaledNow = 0.1 + 0.2,
                FixedNow = 1e-300,
                FrameCount = 9001,
                TimeScale = 1.25f,
                FixedDeltaTime = 0.025f,
                PhysicsAccumulator = 0.0033333333333333335,
                QualityLevel = 1,
                Pointer = new Vector2(270.5f, 0.1f),
                PointerHeld = true,
                PointerCapturedByUI = true,
                KeysDown = { Key.Left, Key.D },
                Preferences = Encoding.UTF8.GetBytes("{\"ints\":{\"Money\":12},\"floats\":{\"MPH\":0.1},\"strings\":{\"skillData\":\"{\\\"a\\\":1}\"}}"),
                RemoteConfig = Encoding.UTF8.GetBytes("{\"Debugger\":true}"),
            },
        };
        for (int i = 0; i < AwkwardFloats.Length; i++)
        {
            float f = AwkwardFloats[i];
            // The flags vary by frame; the Space key is down in odd frames only, which the
            // hand-edit test relies on.
            var inputs = new[]
            {
                new ReplayInput(ReplayInputKind.Pointer, new Vector2(f, -f), i % 2 == 0, 960f),
                new ReplayInput(ReplayInputKind.Finger, Finger: new Finger(3, new Vector2(f, 2), new Vector2(-f, 0), new Vector2(f * 3, 1), true, i == 0, i == 1)),
                new ReplayInput(ReplayInputKind.Middle, Flag: true),
                new ReplayInput(ReplayInputKind.Wheel, Value: -f),
                new ReplayInput(ReplayInputKind.Key, Key: Key.Space, Flag: i % 2 == 1),
                new ReplayInput(ReplayInputKind.ReleaseAllKeys),
            };
            // Frame 3 gets no inputs: its time is the largest float, so f * 3 above overflows to
            // infinity there. It also covers an empty frame, as frame 2 covers a screen change.
            // Frame 0 has digest 0, whose text the bad digest case replaces.
            log.Frames.Add(new ReplayFrame(f, i == 3 ? Array.Empty<ReplayInput>() : inputs, i == 2 ? new ReplayScreen(800, 600, new Rect(0, 0, 800, 600)) : null, (ulong)i * 0x9E3779B97F4A7C15UL));
        }
        // With all 64 bits set, a digest that passed through a double on its way would not come
        // back the same.
        log.Checkpoints.Add(new ReplayCheckpoint(3, 0xFFFFFFFFFFFFFFFFUL));
        log.Checkpoints.Add(new ReplayCheckpoint(7, 1));
        var outcome = new ReplayOutcome();
        outcome.Add("money", "12");
        outcome.Add("wheels", "3 ended; 00ff");
        // The frame count is taken after the loop has added the frames; Parse checks it against
        // the frames it reads.
        log.End = new ReplayEnd { Frames = log.Frames.Count, Reason = "level end", Outcome = outcome };
        return log;
    }

    [Fact]
    public void A_log_reads_back_bit_for_bit()
    {
        var log = SampleLog();
        var back = ReplayFile.Parse(ReplayFile.ToBytes(log));

        Assert.False(back.EditedAfterRecording);
        var (h, b) = (log.Header, back.Header);
        Assert.Equal((h.GameVersion, h.Seed, h.LevelSeed, h.SceneIndex, h.Level, h.Screen, h.FrameCount, h.QualityLevel), (b.GameVersion, b.Seed, b.LevelSeed, b.SceneIndex, b.Level, b.Screen, b.FrameCount, b.QualityLevel));
        // Comparing bits leaves no tolerance: 0.1 + 0.2 must come back as 0.30000000000000004, not
        // as 0.3.
        Assert.Equal(new[] { h.Now, h.UnscaledNow, h.FixedNow, h.PhysicsAccumulator }.Select(BitConverter.DoubleToInt64Bits), new[] { b.Now, b.UnscaledNow, b.FixedNow, b.PhysicsAccumulator }.Select(BitConverter.DoubleToInt64Bits));
        Assert.Equal((h.TimeScale, h.FixedDeltaTime, h.Pointer, h.PointerHeld, h.PointerCapturedByUI), (b.TimeScale, b.FixedDeltaTime, b.Pointer, b.PointerHeld, b.PointerCapturedByUI));
        Assert.Equal(h.KeysDown, b.KeysDown);
        Assert.Equal(h.RemoteConfig, b.RemoteConfig);
        // Only a fragment of the preferences is checked, not their exact bytes as for
        // RemoteConfig; the number must keep its short form 0.1.
        Assert.Contains("\"MPH\":0.1", Encoding.UTF8.GetString(b.Preferences), StringComparison.Ordinal);
        Assert.Equal(log.Frames.Count, back.Frames.Count);
        for (int i = 0; i < log.Frames.Count; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(log.Frames[i].FrameTime), BitConverter.SingleToInt32Bits(back.Frames[i].FrameTime));
            Assert.Equal(log.Frames[i].Inputs, back.Frames[i].Inputs);
            Assert.Equal((log.Frames[i].Screen, log.Frames[i].Digest), (back.Frames[i].Screen, back.Frames[i].Digest));
        }
        Assert.Equal(log.Checkpoints, back.Checkpoints);
        Assert.Equal(log.End!.Outcome.Values, back.End!.Outcome.Values);
        Assert.Equal((log.End.Frames, log.End.Reason), (back.End.Frames, back.End.Reason));
    }

    [Fact]
    public void Negative_zero_survives_the_round_trip()
    {
        // Compared with ==, -0 equals 0, so the test above would not notice its sign being lost.
        var back = ReplayFile.Parse(ReplayFile.ToBytes(SampleLog()));
        // The search also treats -0 and 0 as equal, but the list holds no plain 0, so it finds
        // entry 4.
        int i = Array.IndexOf(AwkwardFloats, -0f);
        Assert.True(float.IsNegative(back.Frames[i].FrameTime));
    }

    public static TheoryData<string, Func<string, string>, string> BadFiles() => new()
    {
        { "empty", _ => "", "is empty" },
        { "not JSON", _ => "PK\u0003\u0004 zip bytes\n", "is not a replay" },
        { "another JSON file", _ => "{\"ints\":{}}\n", "is not a replay" },
        { "a newer version", t => t.Replace("\"version\":1", "\"version\":2"), "version 2; this game plays version 1" },
        { "no version", t => t.Replace("\"version\":1,", ""), "has no version" },
        { "cut in the middle of a line", t => t[..(t.Length / 2)], "damaged at line" },
        { "cut at a line's end", t => string.Join('\n', t.Split('\n')[..5]) + "\n", "cut short" },
        { "a frame left out", t => RemoveLine(t, 3), "frame 3 comes where frame 2 should" },
        { "frames counted wrong", t => t.Replace("\"frames\":8", "\"frames\":9"), "counts 9 frames but 8" },
        { "the outcome edited", t => t.Replace("\"money\":\"12\"", "\"money\":\"13\""), "does not match its digest" },
        { "a frame time of text", t => t.Replace("\"f\":1,\"dt\":0.1", "\"f\":1,\"dt\":\"x\""), "line 3" },
        { "a negative frame time", t => t.Replace("\"f\":1,\"dt\":0.1", "\"f\":1,\"dt\":-1"), "is not a time" },
        { "an unknown key", t => t.Replace("\"Space\"", "\"Meta\""), "unknown key" },
        { "a key by number", t => t.Replace("[\"k\",\"Space\"", "[\"k\",\"5\""), "unknown key" },
        { "a screen of no size", t => t.Replace("[540,960,", "[0,960,"), "a screen of 0×960" },
        { "more after the end", t => t + t.Split('\n')[1] + "\n", "more after the end" },
        { "a bad digest", t => t.Replace("\"d\":\"0000000000000000\"", "\"d\":\"zz\""), "is not a digest" },
    };

    private static string RemoveLine(string text, int index)
    {
        var lines = text.Split('\n').ToList();
        lines.RemoveAt(index);
        return string.Join('\n', lines);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_played_says_what_is_wrong(string what, Func<string, string> damage, string message)
    {
        string text = Encoding.UTF8.GetString(ReplayFile.ToBytes(SampleLog()));
        string damaged = damage(text);
        // Guards the replacements in BadFiles: if the file format changes and a fragment no longer
        // matches, this names the row instead of leaving a puzzling failure below.
        Assert.True(damaged != text, $"the damage '{what}' changed nothing");
        // The second argument is the name that error messages give the file, checked at the end.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(Encoding.UTF8.GetBytes(damaged), "sample"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains("'sample'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_input_changed_by_hand_still_plays_but_is_marked_as_edited()
    {
        string text = Encoding.UTF8.GetString(ReplayFile.ToBytes(SampleLog()));
        // Hits frames 1, 5 and 7; frame 3 is odd too but has no inputs. Unlike an edited outcome,
        // this does not stop the file from being parsed.
        string edited = text.Replace("[\"k\",\"Space\",1]", "[\"k\",\"Space\",0]");
        Assert.NotEqual(text, edited);
        var log = ReplayFile.Parse(Encoding.UTF8.GetBytes(edited));
        Assert.True(log.EditedAfterRecording);
        // Input 4 is the key entry, fifth in SampleLog's array.
        Assert.False(log.Frames[1].Inputs[4].Flag);
    }

    [Fact]
    public void A_byte_order_mark_an_editor_added_is_read_past()
    {
        var bytes = ReplayFile.ToBytes(SampleLog());
        // These three bytes are the UTF-8 byte order mark.
        var marked = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(bytes).ToArray();
        var log = ReplayFile.Parse(marked);
        Assert.Equal(7, log.Header.Level);
        // The mark must not count as a change to the recording.
        Assert.False(log.EditedAfterRecording);
    }

    [Fact]
    public void A_folder_or_a_pipe_is_refused_without_waiting_on_it()
    {
        // A fresh GUID keeps parallel or repeated runs out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "halyard-replay-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Contains("is a folder", Assert.Throws<ReplayFileException>(() => ReplayFile.Read(dir)).Message, StringComparison.Ordinal);
            // The pipe part needs mkfifo and runs on Linux only; the finally block still removes
            // the folder on this early return.
            if (!OperatingSystem.IsLinux())
                return;
            string fifo = Path.Combine(dir, "pipe.jsonl");
            // The pipe must exist before Read is called. Opening a pipe for reading normally
            // blocks until a writer appears, and none ever does here, so a Read that simply opened
            // it would hang the test.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo))
                mk.WaitForExit();
            Assert.Contains("not a regular file", Assert.Throws<ReplayFileException>(() => ReplayFile.Read(fifo)).Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_file_is_named_in_the_message()
    {
        // The GUID makes a clash with an existing file practically impossible.
        string path = Path.Combine(Path.GetTempPath(), "halyard-no-such-replay-" + Guid.NewGuid().ToString("N") + ".jsonl");
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }
}
