/*
 * Plays a real game to one of three stages, reloads the scene and checks through weak references
 * that nothing of the old scene is left in memory. PlayAndWatch drives the game to the stage and
 * returns the references with readable names, using Collect to walk the transform tree. The order
 * matters: watch, reset, run a few frames, collect garbage, and then read IsAlive.
 */
using System.Runtime.CompilerServices;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tools.Autoplay;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>Nothing of a game scene outlives its reload: every object, component and system of it can be collected.</summary>
public class SceneReloadLeakTests
{
    public enum Stage
    {
        /// <summary>
        /// Has no case in PlayAndWatch, so the scene is watched just as the launch left it.
        /// </summary>
        BeforeTheStart,
        MidRun,
        OnTheMergeBoard,
    }

    [Theory]
    [InlineData(Stage.BeforeTheStart)]
    [InlineData(Stage.MidRun)]
    [InlineData(Stage.OnTheMergeBoard)]
    public void A_reloaded_scene_leaves_nothing_of_the_old_one_in_memory(Stage stage)
    {
        string dir = GameLaunch.NewDataDir();
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // its data folder.
            using var game = GameLaunch.Start(dir, autoplay: true);
            var old = PlayAndWatch(game, stage);

            game.ResetGame();
            game.RunFrames(3);
            SoakMonitor.CollectAll();

            // The names are plain strings taken beforehand, so the failure message needs no
            // reference to the old objects.
            var alive = old.Where(w => w.Ref.IsAlive).Select(w => w.What).ToList();
            Assert.True(alive.Count == 0,
                $"{alive.Count} of {old.Count} things of the old scene are still in memory, first: {string.Join(", ", alive.Take(12))}");
            game.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Plays to the stage and takes weak references to everything the scene holds (in a frame of its own, so no local keeps them).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(WeakReference Ref, string What)> PlayAndWatch(GameLaunch game, Stage stage)
    {
        switch (stage)
        {
            case Stage.MidRun:
                game.RunUntil(() => game.Data.GameState.IsPlaying(), "the run started", maxFrames: 300);
                // Goes 400 frames into the run; the assert after it stops the case from silently
                // testing a finished run.
                game.RunFrames(400);
                Assert.True(game.Data.GameState.IsPlaying(), "the run should still be going");
                break;
            case Stage.OnTheMergeBoard:
                game.RunUntil(() => game.Data.merged, "the tutorial merge done", maxFrames: 15_000);
                break;
        }
        var scene = game.Scene;
        var watched = new List<(WeakReference, string)> { (new WeakReference(scene), "the scene") };
        foreach (var system in scene.Systems)
            watched.Add((new WeakReference(system), system.GetType().Name));
        var objects = new List<SceneObject>();
        foreach (var root in scene.Roots)
            Collect(root.Transform, objects);
        // Guards against an empty pass: with few or no objects found, the check for survivors
        // would prove nothing.
        Assert.True(objects.Count > 500, $"only {objects.Count} objects watched");
        foreach (var obj in objects)
        {
            watched.Add((new WeakReference(obj), "object " + obj.Name));
            foreach (var c in obj.GetComponents<Component>())
                watched.Add((new WeakReference(c), $"{c.GetType().Name} on {obj.Name}"));
        }
        return watched;
    }

    /// <summary>
    /// Adds a parent before its children, depth first.
    /// </summary>
    private static void Collect(Transform t, List<SceneObject> into)
    {
        into.Add(t.SceneObject);
        foreach (var child in t.Children)
            Collect(child, into);
    }
}
