/*
 * Checks SoakMonitor against a running game, once for its samples per scene load and once for its
 * sorting of error lines. The first test steps game and monitor together, reloads twice and keeps
 * the first scene alive across one reload. The second writes to the game's log and reads the
 * monitor's lists and final verdict.
 */
using System.Runtime.CompilerServices;
using Halyard.Main;
using Halyard.Tools.Autoplay;

namespace Halyard.Game.Tests.EndToEnd;

public class SoakMonitorTests
{
    [Fact]
    public void Each_load_is_measured_once_and_an_earlier_scene_still_held_is_counted()
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            using var game = GameLaunch.Start(dir, autoplay: false);
            var output = new StringWriter();
            var monitor = new SoakMonitor(game.Runtime, output);
            // Pairs each game frame with one AfterFrame call, made by hand here.
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    game.Frame();
                    monitor.AfterFrame();
                }
            }

            Frames(5);
            var held = new List<object>();
            Hold(held, game);
            game.ResetGame();
            Frames(5);
            // Drops the deliberate reference before the second reload, so the third load should
            // find no earlier scene.
            held.Clear();
            game.ResetGame();
            Frames(5);

            Assert.Equal(3, monitor.Samples.Count);
            // The first load has no predecessor, the second finds the scene in the held list, and
            // the third comes after that list was cleared: 0, 1, 0.
            Assert.Equal(new[] { 0, 1, 0 }, monitor.Samples.Select(s => s.OldScenesAlive));
            Assert.All(monitor.Samples, s =>
            {
                Assert.Equal(1, s.Level);
                // Samples of all three loads are compared with the current scene, so each reload
                // must build the same number of objects.
                Assert.Equal(game.Scene.ObjectCount, s.Objects);
                Assert.True(s.Bodies > 0 && s.HeapBytes > 0);
            });
            Assert.Contains("soak level=1 ", output.ToString(), StringComparison.Ordinal);
            Assert.Contains("earlierScenesAlive=1", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Takes the scene in a frame of its own, so no hidden local of the test keeps it alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Hold(List<object> into, GameLaunch game) => into.Add(game.Scene);

    [Fact]
    public void Error_lines_fail_the_run_unless_the_content_explains_them()
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            using var game = GameLaunch.Start(dir, autoplay: false);
            var monitor = new SoakMonitor(game.Runtime, TextWriter.Null);
            // A fragment is enough: "on purpose" occurs inside the second error line, which moves
            // it to the explained list. The warning lands in neither list.
            monitor.ExplainedErrors.Add("on purpose");
            game.Runtime.Log.Error("A gate lost its spline.");
            game.Runtime.Log.Error("Written on purpose by a broken demo level.");
            game.Runtime.Log.Warning("Just a warning.");

            Assert.Equal(new[] { "A gate lost its spline." }, monitor.Errors);
            Assert.Equal(new[] { "Written on purpose by a broken demo level." }, monitor.ExplainedErrorLines);
            // Played and wanted levels are equal, so the failure looked for is the unexplained
            // error, reported with an "error: " prefix.
            var verdict = monitor.Finish(levelsWanted: 1, levelsPlayed: 1, warmUpLevels: 0);
            Assert.False(verdict.Passed);
            Assert.Contains("error: A gate lost its spline.", verdict.Failures);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
