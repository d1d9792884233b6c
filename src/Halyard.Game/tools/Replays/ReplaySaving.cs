using System.Globalization;
using Halyard.Engine;

namespace Halyard.Tools.Replays;

/// <summary>Keeps a replay of the level being played in the data folder's "replays" folder (the pause menu's developer button).</summary>
public static class ReplaySaving
{
    public const string FolderName = "replays";

    /// <summary>Whether the runtime records its levels (the executable's runs do; tests and replays do not).</summary>
    public static bool CanSave(Runtime runtime) => runtime.GetService<ReplayRecorder>()?.IsRecording == true;

    /// <summary>
    /// Writes the level so far, up to the end of the current frame (the click that asked comes in the
    /// middle of one), then calls <paramref name="done"/> with the path, or null (nothing is recorded, or
    /// the write failed: logged).
    /// </summary>
    public static void SaveCurrent(Runtime runtime, Action<string?> done)
    {
        var recorder = runtime.GetService<ReplayRecorder>();
        if (recorder == null)
        {
            done(null);
            return;
        }
        recorder.SnapshotAtFrameEnd("saved mid-level", log => done(Write(runtime, log)));
    }

    private static string? Write(Runtime runtime, ReplayLog? log)
    {
        var paths = runtime.GetService<DataPaths>();
        if (log == null || paths == null)
            return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string folder = Path.Combine(paths.DataFolder, FolderName);
        string path = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "level-{0}-{1}.jsonl", log.Header.Level + 1, stamp));
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "level-{0}-{1}-{2}.jsonl", log.Header.Level + 1, stamp, n));
        try
        {
            ReplayFile.Write(log, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"The replay could not be written to '{path}': {e.Message}");
            return null;
        }
        runtime.Log.Info($"Replay of level {log.Header.Level + 1} ({log.Frames.Count} frames) written to {path}");
        return path;
    }
}
