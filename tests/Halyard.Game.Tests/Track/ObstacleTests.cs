/*
 * Checks how a track obstacle reacts to being run into, to being shot and to having its parameters
 * reloaded. Build makes a fresh world for each test, with a vehicle short of a trigger box and a
 * counter on each of two feedbacks, and steps it one frame. RunInto then moves the vehicle in and
 * out by hand, and the test reads speed, hit points and counters.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Track;

[Collection(RunKit.Collection)]
public class ObstacleTests
{
    private static (GameWorld W, PlayerSM Vehicle, Obstacle Obstacle, PlayCounter Destroyed, PlayCounter Hit) Build()
    {
        PlayerSM vehicle = null!;
        Obstacle obstacle = null!;
        PlayCounter destroyed = null!;
        var w = GameWorld.Create((w, scene) =>
        {
            vehicle = RunKit.Vehicle(scene, new Vector3(0f, 0f, -5f), speed: 10f);
            var o = new SceneObject("Obstacle");
            o.Transform.Position = new Vector3(0f, 0f, 5f);
            o.AddComponent(new BoxCollider { Size = new Vector3(2f, 1f, 1f), IsTrigger = true });
            obstacle = o.AddComponent(new Obstacle { OnDestroyFeedback = RunKit.Player(o.Transform, "Destroyed", out destroyed) });
            scene.Add(o);
        });
        var hit = new PlayCounter();
        // Hits are counted through the world's effect list and destroys through the obstacle's own
        // feedback, so the two totals are independent.
        w.FX.List["OnObstacleHit"]!.Add(hit);
        w.Host.FrameTime = RunKit.Step;
        w.Frame();
        return (w, vehicle, obstacle, destroyed, hit);
    }

    private static void RunInto(GameWorld w, PlayerSM vehicle)
    {
        vehicle.Transform.Position = new Vector3(0f, 0f, 5f);
        w.Frame();
        // Leaving the trigger for a frame makes the next call a new entry.
        vehicle.Transform.Position = new Vector3(0f, 0f, -5f);
        w.Frame();
    }

    [Fact]
    public void Every_run_into_it_topples_the_vehicle_and_from_its_last_hit_point_on_plays_its_destroy_feedback()
    {
        var (w, vehicle, obstacle, destroyed, hit) = Build();
        Assert.Equal(2f, obstacle.Data.HP);

        var hp = new List<float>();
        var destroys = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            RunInto(w, vehicle);
            Assert.True(vehicle.speed < 0f, "thrown back");
            hp.Add(obstacle.Data.HP);
            destroys.Add(destroyed.Count);
            // The throw back has to run out before the next run: after 1.1 seconds the vehicle is
            // at its start speed again.
            w.RunSeconds(1.1f);
            Assert.Equal(10f, vehicle.speed);
        }

        // Hit points start at 2 and go on below zero. The destroy feedback plays on a run that
        // leaves them at 0 or less, so the second and third runs both count.
        Assert.Equal(new[] { 1f, 0f, -1f }, hp);
        Assert.Equal(new[] { 0, 1, 2 }, destroys);
        Assert.Equal(3, hit.Count);
    }

    [Fact]
    public void Shots_pass_through_it()
    {
        var (w, _, obstacle, destroyed, hit) = Build();
        var bullet = RunKit.Shot(w.Scene, obstacle.Transform.Position, 5f);
        w.RunFrames(2);
        Assert.False(bullet.SceneObject.IsDestroyed);
        Assert.Equal(2f, obstacle.Data.HP);
        Assert.Equal((0, 0), (destroyed.Count, hit.Count));
    }

    [Fact]
    public void Its_hit_points_save_and_load_as_json()
    {
        var (_, _, obstacle, _, _) = Build();
        obstacle.LoadParameters("{ \"HP\": 4 }");
        Assert.Equal(4f, obstacle.Data.HP);
        // A key missing from the JSON leaves its value alone: the loaded 4 stays and does not fall
        // back to 2.
        obstacle.LoadParameters("{ }");
        Assert.Equal(4f, obstacle.Data.HP);
        Assert.Contains("\"HP\": 4", obstacle.SaveParameters());
    }
}
