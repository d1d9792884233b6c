using System.Reflection;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Engine.RaylibHost;
using Halyard.Tools.Replays;

namespace Halyard.App;

/// <summary>The executable's replays: every game level is recorded (kept in memory for the pause menu's save), "--record FILE" writes the first one, and "--replay FILE" plays one back.</summary>
internal static class Replays
{
    public static string GameVersion =>
        typeof(Replays).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Records the game's levels; with "--record FILE" the first one goes to the file, and <see cref="Recording.AtExit"/> writes it if the run ends first.</summary>
    public static Recording Attach(Runtime runtime, CommandLine cl)
    {
        var recorder = new ReplayRecorder(runtime, GameScene.BuildIndex, new GameReplayProbe())
        {
            GameVersion = GameVersion,
            RunSeed = cl.Seed,
        };
        recorder.Attach();
        runtime.SetService(recorder);
        return new Recording(recorder, cl.RecordPath);
    }

    internal sealed class Recording
    {
        private readonly ReplayRecorder recorder;

        private readonly string? path;
        private int levels;

        public Recording(ReplayRecorder recorder, string? path)
        {
            this.recorder = recorder;
            this.path = path;
            if (path != null)
                recorder.LevelRecorded += OnLevel;
        }

        /// <summary>The first level goes to the file, the next ones beside it as "name-2.jsonl", "name-3.jsonl" ...</summary>
        private void OnLevel(ReplayLog log)
        {
            if (path == null)
                return;
            levels++;
            string target = levels == 1
                ? path
                : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $"{Path.GetFileNameWithoutExtension(path)}-{levels}{Path.GetExtension(path)}");
            Write(log, target);
        }

        /// <summary>The run ended in the middle of a level: the level so far is written too.</summary>
        public void AtExit()
        {
            if (path != null && recorder.Snapshot("quit") is { } partial)
                OnLevel(partial);
        }
    }

    private static void Write(ReplayLog log, string path)
    {
        try
        {
            ReplayFile.Write(log, path);
            Console.WriteLine($"Replay of level {log.Header.Level + 1} written to {path} ({log.Frames.Count} frames, {log.End!.Reason}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The replay could not be written to '{path}': {e.Message}");
        }
    }

    /// <summary>Plays a replay file on a scratch data folder; 0 when it matches, 1 when it differs, 2 when it cannot be played.</summary>
    public static int Play(CommandLine cl, EngineSettings settings)
    {
        string file = cl.ReplayPath!;
        ReplayLog log;
        try
        {
            log = ReplayFile.Read(file);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Nothing was played, and no saved game was touched.");
            return 2;
        }
        if (log.EditedAfterRecording)
            Console.Error.WriteLine($"Note: '{file}' was changed after it was recorded (its checksum differs); playing it as it is.");
        if (log.Header.GameVersion != GameVersion)
            Console.Error.WriteLine($"Note: recorded with game version {log.Header.GameVersion}, playing with {GameVersion}.");
        // The replay plays on a copy of the recorded saved state; the player's own data folder is never opened.
        string scratch = Path.Combine(Path.GetTempPath(), "halyard-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            ReplayPlayer.PrepareDataFolder(log, scratch);
            var replaySettings = new EngineSettings { DataFolder = scratch, AssetsFolder = settings.AssetsFolder };
            var runtime = GameApp.CreateRuntime(replaySettings, log.Header.Seed);
            var player = new ReplayPlayer(runtime, log, new GameReplayProbe());
            Console.WriteLine($"Replaying level {log.Header.Level + 1}: {log.Frames.Count} frames recorded {log.Header.Recorded} ({log.End!.Reason}).");
            ReplayVerdict verdict;
            try
            {
                verdict = cl.Headless ? player.PlayToEnd() : PlayInWindow(runtime, player, cl);
            }
            catch (ReplayFileException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            Console.WriteLine(verdict.Message);
            return verdict.Matches ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static ReplayVerdict PlayInWindow(Runtime runtime, ReplayPlayer player, CommandLine cl)
    {
        var screen = player.Log.Header.Screen;
        using var window = new WindowHost(runtime, new WindowHostOptions
        {
            Width = screen.Width,
            Height = screen.Height,
            Resizable = false,
            Title = "Halyard replay",
        });
        var pace = new ReplayPacing(player);
        window.FrameDriver = pace.Drive;
        window.Open();
        player.Begin();
        while (!window.ShouldClose && !player.IsDone)
            window.Step();
        return player.Finish();
    }
}
