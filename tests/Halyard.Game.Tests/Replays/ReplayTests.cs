/*
 * Records levels played by the bot and checks that playing the log back reproduces them, that a
 * damaged file is refused, and that a player's data folder is left as it was. RecordBotLevel makes
 * the log in a scratch folder and returns it after a round trip through the file format. Play
 * feeds a log to a new runtime inside this process, while GameProcess.Run hands a replay file to
 * the built executable. Games in this process share the static CORE registry, so Play resets it
 * before it builds its runtime. The scratch folders are deleted in finally blocks, whether or not
 * the checks pass.
 */
using Halyard.Content;
using Halyard.Engine;
using Halyard.Game.Tests.EndToEnd;
using Halyard.Main;
using Halyard.Tools.Replays;

namespace Halyard.Game.Tests.Replays;

/// <summary>A level the bot played, recorded, and played back from the file on fresh runtimes.</summary>
public class ReplayTests
{
    /// <summary>Plays one level with the bot (from a save at that level) and returns its recording, read back from its file.</summary>
    private static ReplayLog RecordBotLevel(int lastLevel)
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            // Stays null until the LevelRecorded callback fires during RunUntil, which uses it as
            // its stop condition.
            ReplayLog? recorded = null;
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes the folder it runs on.
            using var game = GameLaunch.Start(dir, autoplay: true, seed: prefs =>
            {
                prefs.SetInt("LastLevel", lastLevel);
                // A save at level 0 would keep the tutorial to play; the levels used here, 1 and
                // 4, mark it as finished.
                prefs.SetInt("TutorialFinished", lastLevel > 0 ? 1 : 0);
                prefs.SetInt("Money", 300);
            }, beforeLoad: rt =>
            {
                var recorder = new ReplayRecorder(rt, GameScene.BuildIndex, new GameReplayProbe());
                recorder.Attach();
                // Only the first log is kept, so a level recorded later cannot replace the one the
                // test asked for.
                recorder.LevelRecorded += log => recorded ??= log;
            });
            game.RunUntil(() => recorded != null, "the bot finished the level and the next one loaded");
            // The round trip through bytes makes the tests work on what a file can hold, not on
            // the objects the recorder built in memory.
            return ReplayFile.Parse(ReplayFile.ToBytes(recorded!));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Plays the log on a new runtime whose data folder is a scratch copy of the recorded save.</summary>
    private static ReplayVerdict Play(ReplayLog log)
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            // The recorded save has to be in the folder before the runtime is created on it.
            ReplayPlayer.PrepareDataFolder(log, dir);
            // Drops the services of the game that made the recording. The developer button test
            // calls Play while its own game is still open, so that game must not be run any
            // further afterwards.
            CORE.Reset();
            var settings = new EngineSettings { DataFolder = dir, AssetsFolder = AssetDatabase.FindAssetsFolder(AppContext.BaseDirectory) };
            // The runtime gets the recorded seed, because inputs alone do not repeat a level whose
            // random numbers start elsewhere.
            var runtime = GameApp.CreateRuntime(settings, log.Header.Seed);
            runtime.Log.Output = null;
            // The probe is of the same type as the one given to the recorder, so that recorded and
            // played digests are taken over the same state.
            return new ReplayPlayer(runtime, log, new GameReplayProbe()).PlayToEnd();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each replay runs in a process of its own: the physics engine's pair table hashes with a seed drawn
    /// per process, so only separate processes show whether its order still leaks into the result.
    /// </summary>
    [Fact]
    public void A_bot_level_replays_to_the_recorded_digests_in_three_other_processes()
    {
        var log = RecordBotLevel(lastLevel: 4);
        // Tells a level played to its end from one saved on the way, whose reason is "saved
        // mid-level".
        Assert.Equal("level end", log.End!.Reason);
        // Guards against an empty success: a recording of a few frames would match without showing
        // much.
        Assert.True(log.Frames.Count > 1000, $"only {log.Frames.Count} frames were recorded");
        // Requires a "wheels" outcome that does not begin with "0 ended", so the comparison covers
        // a level in which wheels came to an end.
        Assert.Contains(log.End.Outcome.Values, v => v.Key == "wheels" && !v.Value.StartsWith("0 ended", StringComparison.Ordinal));
        string dir = GameLaunch.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "level.jsonl");
            ReplayFile.Write(log, file);
            // The digest is written as 16 lower-case hex digits with leading zeros, so 255 would
            // read 00000000000000ff. The executable must print the same form, with the frame count
            // of the log held here.
            string expected = $"replay matches ({log.Frames.Count} frames, outcome {log.End.Outcome.Digest:x16})";
            for (int run = 0; run < 3; run++)
            {
                using var result = GameProcess.Run("--replay", file, "--headless");
                Assert.True(result.ExitCode == 0, $"run {run}: exit code {result.ExitCode}: {result.Output} {result.Errors}");
                Assert.Contains(expected, result.Output, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_replay_in_this_process_gives_the_recorded_outcome()
    {
        var log = RecordBotLevel(lastLevel: 1);
        var verdict = Play(log);
        Assert.True(verdict.Matches, verdict.Message);
        // Comparing the values as well makes a failure show which outcome entry differs, where the
        // verdict gives only its message.
        Assert.Equal(log.End!.Outcome.Values, verdict.Played.Values);
    }

    [Fact]
    public void One_changed_input_is_reported_at_the_frame_it_changed()
    {
        var log = RecordBotLevel(lastLevel: 4);
        // The first steering key the bot pressed once the run was going, turned the other way.
        int start = log.Frames.Count / 5;
        // Minus one means that no key was found yet. It also drives the loop: the break below
        // leaves only the inner loop, and the outer one stops because frame is no longer negative.
        int frame = -1;
        for (int i = start; i < log.Frames.Count && frame < 0; i++)
        {
            var inputs = log.Frames[i].Inputs;
            for (int k = 0; k < inputs.Length; k++)
            {
                if (inputs[k] is { Kind: ReplayInputKind.Key, Flag: true, Key: Key.Left or Key.Right } e)
                {
                    // The frame gets a changed copy of its inputs and is then replaced as a whole,
                    // so the array being searched is not written to.
                    var changed = (ReplayInput[])inputs.Clone();
                    changed[k] = e with { Key = e.Key == Key.Left ? Key.Right : Key.Left };
                    log.Frames[i] = log.Frames[i] with { Inputs = changed };
                    frame = i;
                    break;
                }
            }
        }
        Assert.True(frame >= 0, "the bot never steered");
        // The edited log must still parse. Its outcome is left as recorded, so the change has to
        // come to light while the level is played.
        var edited = ReplayFile.Parse(ReplayFile.ToBytes(log));

        var verdict = Play(edited);
        Assert.False(verdict.Matches);
        // Asking for the exact frame shows that the frames before the edit still match and that
        // the difference is noticed at once, not only in the final outcome.
        Assert.Equal(frame, verdict.FirstDifferentFrame);
        // The space after the number keeps frame 30 from being satisfied by a message about frame
        // 301.
        Assert.Contains($"frame {frame} ", verdict.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label, the damage done to the text and a part of the expected error.
    /// Keeping two thirds of the characters normally ends inside a line, while keeping the first 40
    /// lines plus a line break leaves each line whole, hence the different messages. The outcome
    /// edit puts a 9 before the amount, so 300 becomes 9300. Index 30 is the 31st line, and leaving
    /// it out makes the next frame arrive too early. A replacement that finds nothing would leave a
    /// good file and fail the exit code check.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> BadFiles() => new()
    {
        { "truncated", t => t[..(t.Length * 2 / 3)], "damaged at line" },
        { "cut after a frame", t => string.Join('\n', t.Split('\n')[..40]) + "\n", "cut short" },
        { "a newer version", t => t.Replace("\"version\":1", "\"version\":9"), "version 9" },
        { "the outcome edited", t => t.Replace("\"money\":\"", "\"money\":\"9"), "does not match its digest" },
        { "a frame removed", t => string.Join('\n', t.Split('\n').Where((_, i) => i != 30)), "comes where frame" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_file_is_refused_with_a_message_and_the_save_stays_untouched(string what, Func<string, string> damage, string message)
    {
        var log = RecordBotLevel(lastLevel: 1);
        string dir = GameLaunch.NewDataDir();
        // The player's folder is a subfolder of its own, so the replay file beside it does not
        // show up when its files are listed.
        string player = Path.Combine(dir, "player");
        Directory.CreateDirectory(player);
        try
        {
            string prefs = Path.Combine(player, PreferenceStore.FileName);
            File.WriteAllText(prefs, "{\"ints\":{\"Money\":777,\"LastLevel\":9},\"floats\":{},\"strings\":{}}");
            var bytes = File.ReadAllBytes(prefs);
            // The write time is kept too, since a save rewritten with the same bytes would pass
            // the content check alone.
            var stamp = File.GetLastWriteTimeUtc(prefs);
            string file = Path.Combine(dir, "bad.jsonl");
            string text = System.Text.Encoding.UTF8.GetString(ReplayFile.ToBytes(log));
            // Written as UTF-8 without a byte order mark, so the damage is the only difference
            // from a good file.
            File.WriteAllText(file, damage(text));

            using var result = GameProcess.Run("--replay", file, "--headless", "--data-dir", player);

            Assert.True(result.ExitCode == 2, $"{what}: exit code {result.ExitCode}: {result.Output} {result.Errors}");
            Assert.Contains(message, result.Errors, StringComparison.Ordinal);
            Assert.Contains("no saved game was touched", result.Errors, StringComparison.Ordinal);
            Assert.Equal(bytes, File.ReadAllBytes(prefs));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(prefs));
            // A single file may remain, which also rules out backups, temporary files and new
            // saves.
            Assert.Equal(new[] { prefs }, Directory.GetFiles(player));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_good_replay_never_opens_the_players_data_folder()
    {
        var log = RecordBotLevel(lastLevel: 1);
        string dir = GameLaunch.NewDataDir();
        string player = Path.Combine(dir, "player");
        Directory.CreateDirectory(player);
        try
        {
            string prefs = Path.Combine(player, PreferenceStore.FileName);
            File.WriteAllText(prefs, "{\"ints\":{\"Money\":777},\"floats\":{},\"strings\":{}}");
            var before = File.ReadAllBytes(prefs);
            string file = Path.Combine(dir, "level.jsonl");
            ReplayFile.Write(log, file);

            // The executable is pointed at the player's folder although the replay must not use
            // it; a change there would show in the bytes or the file list below.
            using var result = GameProcess.Run("--replay", file, "--headless", "--data-dir", player);

            // Success is checked first, because an untouched folder proves nothing if the replay
            // did not run.
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output} {result.Errors}");
            Assert.Equal(before, File.ReadAllBytes(prefs));
            Assert.Equal(new[] { prefs }, Directory.GetFiles(player));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pause_menus_developer_button_keeps_a_replay_of_the_level_that_plays_back(bool developer)
    {
        string dir = GameLaunch.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            // The configuration has to be on disk before the game starts on this folder.
            File.WriteAllText(Path.Combine(dir, "remote-config.json"), developer ? "{\"Debugger\":true}" : "{}");
            using var game = GameLaunch.Start(dir, autoplay: false, seed: prefs => prefs.SetInt("TutorialFinished", 1), beforeLoad: rt =>
            {
                var recorder = new ReplayRecorder(rt, GameScene.BuildIndex, new GameReplayProbe());
                recorder.Attach();
                // The recorder is registered with the runtime, and nothing here listens to
                // LevelRecorded: the log under test comes from the file that the button writes.
                rt.SetService(recorder);
            });
            var screen = game.Runtime.Screen;
            // With autoplay off the test gives the input itself, and this tap in the middle of the
            // screen starts the level.
            game.Script.Tap(new System.Numerics.Vector2(screen.Width * 0.5f, screen.Height * 0.5f)).Wait(2);
            game.RunUntil(() => game.Flow.Started, "the level started", maxFrames: 100);
            game.Script.HoldKey(Key.Right, 40).Wait(20).HoldKey(Key.Escape, 1).Wait(2);
            // Waits for the panel itself and not just the pause, because a button under an
            // inactive parent is inactive too and would look hidden in both cases.
            game.RunUntil(() => game.Flow.Paused && game.Flow.PausePanel!.ActiveInHierarchy, "the pause panel shown", maxFrames: 200);
            var button = game.Flow.SaveReplayButton!.SceneObject;
            Assert.Equal(developer, button.ActiveInHierarchy);
            // Without the developer setting the hidden button is the whole result, and there is
            // nothing to tap.
            if (!developer)
                return;

            game.TapUi(button);
            game.RunFrames(2);

            string folder = Path.Combine(dir, ReplaySaving.FolderName);
            string file = Assert.Single(Directory.GetFiles(folder, "level-1-*.jsonl"));
            Assert.StartsWith("Saved level-1-", button.GetComponentInChildren<UIText>()!.Text, StringComparison.Ordinal);
            var log = ReplayFile.Read(file);
            Assert.Equal("saved mid-level", log.End!.Reason);
            var verdict = Play(log);
            Assert.True(verdict.Matches, verdict.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
