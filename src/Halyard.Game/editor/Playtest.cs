using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>
/// Plays the edited level on a scratch save: the preference store and the analytics reports are swapped for
/// ones in a folder of their own (emptied at every start) while the play-test runs, so the player's progress,
/// money and reports stay as they were; the editor scene comes back with the real ones.
/// </summary>
public static class Playtest
{
    public const string ScratchFolderName = "editor-playtest";

    private sealed class Saved
    {
        public required PreferenceStore Prefs;
        public required Analytics Analytics;
    }

    public static bool IsRunning(Runtime rt) => rt.GetService<Saved>() != null;

    /// <summary>Swaps in the scratch save and loads the play-test scene at the end of the frame.</summary>
    public static void Begin(Runtime rt)
    {
        var session = EditorSession.Current(rt);
        if (session == null || IsRunning(rt))
            return;
        var prefs = rt.Service<PreferenceStore>();
        var analytics = rt.Service<Analytics>();
        string folder = Path.Combine(prefs.Folder, ScratchFolderName);
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (IOException e)
        {
            rt.Log.Warning($"The play-test folder '{folder}' could not be emptied ({e.Message}); playing on what it holds.");
        }
        var scratch = new PreferenceStore(folder, rt.Log);
        // A designer testing a level wants the level, not the first-play tutorial.
        scratch.SetInt("TutorialFinished", 1);
        scratch.SetInt("LastLevel", Math.Max(0, (session.LevelNumber ?? 1) - 1));
        rt.SetService(new Saved { Prefs = prefs, Analytics = analytics });
        rt.SetService(scratch);
        rt.SetService(new Analytics(Path.Combine(folder, Analytics.DefaultFileName), rt.Log));
        session.Status = "Play-test: Escape returns to the editor.";
        // The game's own portrait window while it plays; the editor's size again afterwards.
        session.EditorSize = (rt.Screen.Width, rt.Screen.Height);
        rt.Screen.RequestedSize = (540, 960);
        rt.LoadScene(EditorScenes.PlaytestIndex);
    }

    /// <summary>Puts the real save back and loads the editor at the end of the frame.</summary>
    public static void End(Runtime rt)
    {
        var saved = rt.GetService<Saved>();
        if (saved != null)
        {
            rt.SetService(saved.Prefs);
            rt.SetService(saved.Analytics);
            rt.RemoveService<Saved>();
        }
        if (EditorSession.Current(rt) is { } session)
        {
            session.Status = "Back from the play-test.";
            if (session.EditorSize is { } size)
                rt.Screen.RequestedSize = size;
        }
        rt.LoadScene(EditorScenes.EditorIndex);
    }
}

/// <summary>In the play-test scene: Escape goes back to the editor.</summary>
public sealed class PlaytestReturn : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            Playtest.End(Runtime);
    }
}
