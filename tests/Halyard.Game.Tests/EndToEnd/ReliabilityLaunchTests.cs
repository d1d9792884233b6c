using Halyard.Engine;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>
/// Attacks on the built executable from the outside: damaged or hostile saves, signals, a second
/// instance. Each launch is a real process on a data folder of its own.
/// </summary>
public class ReliabilityLaunchTests : IDisposable
{
    private readonly string dir = GameLaunch.NewDataDir();

    public ReliabilityLaunchTests()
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

    private string PrefsFile => Path.Combine(dir, PreferenceStore.FileName);

    private string[] Headless(params string[] more) =>
        new[] { "--headless", "--data-dir", dir, "--frames", "30" }.Concat(more).ToArray();

    [Fact]
    public void An_oversized_value_and_a_bad_entry_never_end_a_launch_and_the_file_is_kept_aside_once()
    {
        string huge = new string('x', PreferenceStore.MaxStringLength + 10);
        File.WriteAllText(PrefsFile, "{\"ints\":{\"Money\":140,\"LastLevel\":2,\"Bad\":\"seven\"},\"strings\":{\"Huge\":\"" + huge + "\"}}");

        for (int launch = 1; launch <= 3; launch++)
        {
            using var game = GameProcess.Run(Headless());
            Assert.True(game.ExitCode == 0, $"launch {launch} exited with {game.ExitCode}: {game.Errors}");
            if (launch == 1)
                Assert.Contains("'Huge' in 'strings' is", game.Errors);
        }

        Assert.Single(Directory.GetFiles(dir, "preferences.damaged-*"));
        var saved = SavedPreferences.Read(PrefsFile);
        Assert.Equal(140, saved.Int("Money"));
        Assert.Equal(2, saved.Int("LastLevel"));
        Assert.True(new FileInfo(PrefsFile).Length < 100_000, "the oversized value was written back");
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public void A_stop_signal_ends_the_game_cleanly_with_its_progress_saved(int signal)
    {
        using var game = GameProcess.Start("--headless", "--autoplay", "--levels", "1000000", "--data-dir", dir);
        Assert.True(game.WaitForOutput("{\"level\"", TimeSpan.FromSeconds(90)), "no level was finished: " + game.Errors);
        game.Signal(signal);
        game.WaitForExit(TimeSpan.FromSeconds(20));

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode} after signal {signal}: {game.Errors}");
        Assert.Contains("progress saved", game.Errors);
        int levels = game.Output.Split('\n').Count(l => l.StartsWith("{\"level\"", StringComparison.Ordinal));
        var saved = SavedPreferences.Read(PrefsFile);
        Assert.True(saved.Int("LastLevel") >= levels, $"{levels} levels reported, {saved.Int("LastLevel")} saved");
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_stop_signal_to_the_window_saves_and_closes_it_as_the_close_button_does()
    {
        // The window needs an X server (the suite runs under xvfb-run); without one there is nothing to stop.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        using var game = GameProcess.Start("--data-dir", dir, "--report-first-frame", "--frame-time", "0.02");
        Assert.True(game.WaitForOutput("first frame", TimeSpan.FromSeconds(60)), "the window showed no frame: " + game.Errors);
        game.Signal(15);
        game.WaitForExit(TimeSpan.FromSeconds(20));

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {game.Errors}");
        Assert.Contains("progress saved", game.Errors);
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_so_and_exits_without_touching_the_save()
    {
        using var first = GameProcess.Start("--headless", "--autoplay", "--levels", "1000000", "--data-dir", dir);
        Assert.True(first.WaitForOutput("{\"level\"", TimeSpan.FromSeconds(90)), "no level was finished: " + first.Errors);
        var filesBefore = Directory.GetFiles(dir, "preferences.damaged-*");

        using (var second = GameProcess.Run("--headless", "--autoplay", "--levels", "3", "--data-dir", dir))
        {
            Assert.Equal(3, second.ExitCode);
            Assert.Contains("Another Halyard is running on the data folder", second.Errors);
            Assert.DoesNotContain("{\"level\"", second.Output);
        }

        first.Signal(15);
        first.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.Equal(0, first.ExitCode);
        Assert.Equal(filesBefore, Directory.GetFiles(dir, "preferences.damaged-*"));
        int levels = first.Output.Split('\n').Count(l => l.StartsWith("{\"level\"", StringComparison.Ordinal));
        Assert.True(SavedPreferences.Read(PrefsFile).Int("LastLevel") >= levels);

        // With the first one gone, the folder is free again.
        using var third = GameProcess.Run(Headless());
        Assert.Equal(0, third.ExitCode);
    }
}
