/*
 * Launches the game as a separate process and judges it by its exit code, its output and the files
 * it leaves. A test first puts the data folder into the state it needs, then uses GameProcess.Run
 * for launches that end by themselves, or GameProcess.Start for ones that are stopped with a
 * signal once they have shown progress. The shared field holds the test's folder, and xunit builds
 * a new instance for each test case, so cases do not see each other's saves.
 */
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
        // The tests write files into the folder before the game runs, so it has to exist by then.
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try
        {
            // Leftover files that cannot be removed do not fail a test when the deletion ends in
            // an IOException; other exceptions still come through.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string PrefsFile => Path.Combine(dir, PreferenceStore.FileName);

    /// <summary>
    /// The frame limit makes the process end on its own, and extra arguments go after the common
    /// ones.
    /// </summary>
    private string[] Headless(params string[] more) =>
        new[] { "--headless", "--data-dir", dir, "--frames", "30" }.Concat(more).ToArray();

    [Fact]
    public void An_oversized_value_and_a_bad_entry_never_end_a_launch_and_the_file_is_kept_aside_once()
    {
        string huge = new string('x', PreferenceStore.MaxStringLength + 10);
        // Two kinds of damage beside good values: Huge is ten characters over the limit, and Bad
        // is a string among the ints. Money and LastLevel must survive both.
        File.WriteAllText(PrefsFile, "{\"ints\":{\"Money\":140,\"LastLevel\":2,\"Bad\":\"seven\"},\"strings\":{\"Huge\":\"" + huge + "\"}}");

        // The first launch meets the damage and the next two meet what it wrote. A file still
        // damaged would be set aside again and break the count below.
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
        // So many levels that the run does not finish within the test; the signal has to end it.
        using var game = GameProcess.Start("--headless", "--autoplay", "--levels", "1000000", "--data-dir", dir);
        Assert.True(game.WaitForOutput("{\"level\"", TimeSpan.FromSeconds(90)), "no level was finished: " + game.Errors);
        game.Signal(signal);
        game.WaitForExit(TimeSpan.FromSeconds(20));

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode} after signal {signal}: {game.Errors}");
        Assert.Contains("progress saved", game.Errors);
        // The saved level may be ahead of the reported count, as the signal can fall between
        // saving a level and printing its line. With 3 lines printed, 3 or more saved is accepted.
        int levels = game.Output.Split('\n').Count(l => l.StartsWith("{\"level\"", StringComparison.Ordinal));
        var saved = SavedPreferences.Read(PrefsFile);
        Assert.True(saved.Int("LastLevel") >= levels, $"{levels} levels reported, {saved.Int("LastLevel")} saved");
        // A leftover .tmp file would mean that a write was cut off halfway.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_stop_signal_to_the_window_saves_and_closes_it_as_the_close_button_does()
    {
        // The window needs an X server (the suite runs under xvfb-run); without one there is nothing to stop.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        // Without --headless and without a frame limit, the window stays open until the signal.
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
        // Taken while the first game runs, so that a copy set aside by the second one would show
        // up in the comparison at the end.
        var filesBefore = Directory.GetFiles(dir, "preferences.damaged-*");

        using (var second = GameProcess.Run("--headless", "--autoplay", "--levels", "3", "--data-dir", dir))
        {
            // Exit code 3 stands for a folder in use, apart from the 2 that an unusable folder
            // gives.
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
        // An exit code of 3 here would mean that the folder was still held after its owner had
        // gone.
        Assert.Equal(0, third.ExitCode);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("blank")]
    [InlineData("missing")]
    [InlineData("a file")]
    [InlineData("below a file")]
    public void An_empty_or_unusable_data_folder_is_refused_with_exit_code_2_and_the_real_folder_is_not_touched(string how)
    {
        // The player's own data folder would be under this home: it must stay absent.
        string home = Path.Combine(dir, "home");
        // Both variables point below a home that is never created, so a fallback to the default
        // folder would leave a trace there and not in the real home.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "share") };
        string file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "x");
        // The cases differ in how the path fails: an empty argument, spaces after the equals sign,
        // an option with no value, a path that is a file, and a path that has a file as its
        // parent.
        string[] args = how switch
        {
            "empty" => new[] { "--headless", "--frames", "10", "--data-dir", "" },
            "blank" => new[] { "--headless", "--frames", "10", "--data-dir=  " },
            "missing" => new[] { "--headless", "--frames", "10", "--data-dir" },
            "a file" => new[] { "--headless", "--frames", "10", "--data-dir", file },
            _ => new[] { "--headless", "--frames", "10", "--data-dir", Path.Combine(file, "data") },
        };
        using var game = GameProcess.Run(env, args);

        Assert.True(game.ExitCode == 2, $"exit code {game.ExitCode}: {game.Errors}");
        Assert.Contains("[error]", game.Errors);
        Assert.False(Directory.Exists(home), "the game touched the home folder's data folder");
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_preference_file_that_is_a_named_pipe_is_refused_and_the_game_starts()
    {
        // The mode is octal 644, read and write for the owner and read for others. Opening a pipe
        // for reading normally blocks until a writer comes, so the game must recognise it before
        // it reads.
        Assert.Equal(0, mkfifo(PrefsFile, 0b110_100_100));
        using var game = GameProcess.Run(Headless());
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {game.Errors}");
        Assert.Contains("not a regular file", game.Errors);
        Assert.True(File.Exists(PrefsFile), "the pipe was moved or deleted");
        Assert.Empty(Directory.GetFiles(dir, "preferences.damaged-*"));
    }

    [Fact]
    public void A_preference_file_with_a_byte_order_mark_keeps_the_save()
    {
        // GetBytes adds no byte order mark, so the preamble is put in front by hand.
        File.WriteAllBytes(PrefsFile, System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes("{\"ints\":{\"Money\":140,\"LastLevel\":4}}")).ToArray());
        using var game = GameProcess.Run(Headless());
        Assert.Equal(0, game.ExitCode);
        Assert.Empty(Directory.GetFiles(dir, "preferences.damaged-*"));
        var saved = SavedPreferences.Read(PrefsFile);
        Assert.Equal(140, saved.Int("Money"));
        Assert.Equal(4, saved.Int("LastLevel"));
    }

    [Theory]
    [InlineData("a file", "is a file, not a folder")]
    [InlineData("a symlink loop", "Too many levels of symbolic links")]
    [InlineData("missing", "does not exist")]
    public void An_unusable_assets_folder_is_named_with_what_is_wrong(string how, string said)
    {
        string assets = Path.Combine(dir, "assets");
        // "missing" has no case, since leaving the path uncreated is its setup. The loop is two
        // links that point at each other, which can be made because a link's target need not exist
        // yet.
        switch (how)
        {
            case "a file": File.WriteAllText(assets, "x"); break;
            case "a symlink loop":
                Directory.CreateSymbolicLink(assets, assets + "-loop");
                Directory.CreateSymbolicLink(assets + "-loop", assets);
                break;
        }
        using var game = GameProcess.Run(Headless("--assets", assets));
        // A bad assets folder is reported but does not stop the launch, unlike a bad data folder.
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {game.Errors}");
        Assert.Contains(said, game.Errors);
        Assert.Contains("\"Tuning/Game\" could not be loaded (the assets folder", game.Errors);
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure. The C library is called directly, which ties the
    /// test to Unix systems.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);
}
