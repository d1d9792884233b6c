namespace Halyard.Game.Tests.EndToEnd;

/// <summary>Closing the window (the request a window manager's close button sends) saves and exits cleanly. A class of its own: it plays a level in real time, so it runs beside the other launch tests.</summary>
public class WindowCloseLaunchTests : IDisposable
{
    private readonly string dir = GameLaunch.NewDataDir();

    public WindowCloseLaunchTests()
    {
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string PrefsFile => Path.Combine(dir, Halyard.Engine.PreferenceStore.FileName);

    [Fact]
    public void Closing_the_window_saves_the_progress_made_since_the_last_write()
    {
        if (!WindowCloseRequest.Available)
            return; // needs an X server and xdotool (CI runs the suite under xvfb-run and installs xdotool)
        using var game = GameProcess.Start("--data-dir", dir, "--autoplay");
        Assert.True(game.WaitForOutput("{\"level\"", TimeSpan.FromSeconds(120)), "no level was finished: " + game.Errors);
        ulong window = WindowCloseRequest.FindWindow("Halyard");
        Assert.NotEqual(0UL, window);
        WindowCloseRequest.Send(window);
        game.WaitForExit(TimeSpan.FromSeconds(20));

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {game.Errors}");
        int levels = game.Output.Split('\n').Count(l => l.StartsWith("{\"level\"", StringComparison.Ordinal));
        Assert.True(SavedPreferences.Read(PrefsFile).Int("LastLevel") >= levels);
    }
}
