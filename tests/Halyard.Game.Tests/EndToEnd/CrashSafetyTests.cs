using System.Reflection;
using Halyard.Tools.Autoplay;
using Xunit.Abstractions;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>
/// The game's process killed at random moments and in the middle of writes: the saved progress always
/// loads, stays consistent and never goes back. (The drill itself is the executable's --crash-drill;
/// this runs a short one on the built executable.)
/// </summary>
public class CrashSafetyTests
{
    private readonly ITestOutputHelper output;

    public CrashSafetyTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public void Killing_the_game_at_random_moments_never_damages_or_loses_the_saved_progress()
    {
        string dir = GameLaunch.NewDataDir();
        var log = new StringWriter();
        try
        {
            var (file, prefix) = GameExecutable();
            var drill = new CrashDrill(file, prefix, log)
            {
                Kills = 12,
                Seed = 20,
                MinDelay = TimeSpan.FromSeconds(0.3),
                MaxDelay = TimeSpan.FromSeconds(6),
                AimedShare = 0.75,
                BallastBytes = 4 << 20,
            };
            var result = drill.Run(dir);
            output.WriteLine(log.ToString());

            Assert.True(result.Passed, string.Join(Environment.NewLine, result.Failures));
            Assert.Equal(12, result.Kills);
            Assert.True(result.KilledMidWrite > 0, "no kill landed in the middle of a write; the drill did not test the atomic write");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The executable built with the tests (its native launcher where there is one, else the dotnet host with its assembly).</summary>
    private static (string File, string[] Prefix) GameExecutable()
    {
        string dll = typeof(CrashSafetyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "GameExecutable").Value!;
        dll = Path.GetFullPath(dll);
        Assert.True(File.Exists(dll), $"The game's executable was not built at '{dll}'.");
        string launcher = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(launcher))
            return (launcher, Array.Empty<string>());
        return ("dotnet", new[] { dll });
    }
}
