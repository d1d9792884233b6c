using System.Text.RegularExpressions;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>
/// The executable's flags, read by real launches: a command line the game does not understand ends it
/// with exit code 2 and a message naming the fault, before any window, data folder or level is touched;
/// "--help" lists the same flags as the README's table.
/// </summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--headles", "'--headles'", "--headless")]
    [InlineData("--levles 2", "'--levles'", "--levels")]
    [InlineData("stray", "'stray'", null)]
    [InlineData("--levels abc", "abc", "--levels")]
    [InlineData("--levels -1", "--levels -1", null)]
    [InlineData("--frames", "--frames", null)]
    [InlineData("--size 0x5", "--size 0x5", null)]
    [InlineData("--size wide", "--size wide", null)]
    [InlineData("--frame-time 0", "--frame-time 0", null)]
    [InlineData("--frame-time fast", "fast", "--frame-time")]
    [InlineData("--seed 1.5", "1.5", "--seed")]
    [InlineData("--crash-drill 0", "--crash-drill 0", null)]
    [InlineData("--shot-every 0", "--shot-every 0", null)]
    [InlineData("--editor x", "--editor x", null)]
    [InlineData("--seeds 0", "--seeds 0", null)]
    public void A_command_line_the_game_does_not_understand_ends_it_with_code_2_naming_the_fault(string flags, string named, string? alsoNamed)
    {
        string dir = GameLaunch.NewDataDir();
        // Headless on a data folder of its own: a launch that wrongly went on would play and exit 0.
        var args = new[] { "--headless", "--frames", "5", "--data-dir", dir }.Concat(flags.Split(' ')).ToArray();
        if (flags == "--frames")
            args = new[] { "--headless", "--data-dir", dir, "--frames" };
        try
        {
            // No display: a launch that wrongly went on to open a window fails instead of showing one.
            using var game = GameProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = "" }, args);
            int code = game.ExitCode;
            string error = game.Errors;

            Assert.Equal(2, code);
            Assert.Contains(named, error);
            if (alsoNamed != null)
                Assert.Contains(alsoNamed, error);
            Assert.Contains("--help", error);
            Assert.False(Directory.Exists(dir), "the refused launch created its data folder");
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Flags_with_values_in_both_forms_start_the_game()
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            using var game = GameProcess.Run("--headless", "--frames=3", "--seed", "-4", $"--data-dir={dir}", "--levels", "0", "--frame-time", "0.02", "--size", "300x400");

            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {game.Errors}");
            Assert.True(File.Exists(Path.Combine(dir, "preferences.json")), "the game saved nothing into the data folder given as --data-dir=PATH");
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Help_lists_exactly_the_flags_of_the_readme_table()
    {
        using var game = GameProcess.Run("--help");
        string output = game.Output;

        Assert.Equal(0, game.ExitCode);
        var listed = Regex.Matches(output, @"^\s+(?:-\S+, )*(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        var documented = ReadmeFlags();
        Assert.NotEmpty(documented);
        Assert.Empty(documented.Except(listed));
        Assert.Empty(listed.Except(documented));
    }

    /// <summary>The flags named in the first column of the README's flag table.</summary>
    private static HashSet<string> ReadmeFlags()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Halyard.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir.FullName, "README.md"));
        int start = Array.IndexOf(lines, "| flag | meaning |");
        Assert.True(start >= 0, "the README has no flag table");
        var flags = new HashSet<string>();
        for (int i = start + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            string first = lines[i].Split('|')[1];
            foreach (Match m in Regex.Matches(first, @"--[a-z-]+"))
                flags.Add(m.Value);
        }
        return flags;
    }
}
