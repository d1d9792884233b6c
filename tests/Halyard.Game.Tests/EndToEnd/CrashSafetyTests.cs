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
            var (file, prefix) = GameProcess.Executable();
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

    [Fact]
    public void The_file_written_after_a_win_holds_the_runs_money_with_the_new_level()
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            // The game is not closed at the end: what the disk holds is what a kill would leave.
            var game = GameLaunch.Start(dir, autoplay: true);
            game.RunUntil(() => game.Data.GameState == Halyard.Main.GameStates.Win, "level 1 won", maxFrames: 10_000);
            int money = game.Data.Money;
            Assert.True(money > 0, "the run earned nothing");
            game.RunUntil(() => !game.Prefs.IsDirty, "the store written after the win", maxFrames: 200);

            var saved = SavedPreferences.Read(game.PreferencesFile);
            Assert.Equal(1, saved.Int("LastLevel"));
            Assert.True(saved.Int("Money") >= money, $"level 1 is saved as done with {saved.Int("Money")} of the {money} it earned");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
