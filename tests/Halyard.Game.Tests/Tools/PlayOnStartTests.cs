/*
 * Takes an effect object from a pool, returns it and takes it again, to show that each take plays
 * the effect once and first undoes what the previous play hid.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Tools;

namespace Halyard.Game.Tests.Tools;

public class PlayOnStartTests
{
    [Fact]
    public void A_pooled_effect_plays_once_each_time_it_is_handed_out_and_shows_what_its_play_hid()
    {
        var t = new GameTestScene(0.02f);
        PlayCounter? counter = null;
        var template = new ObjectTemplate("Flash", _ =>
        {
            var o = new SceneObject("Flash");
            var ball = new SceneObject("Ball", o.Transform);
            counter = new PlayCounter();
            // At 0.02 seconds a frame the 0.05 second delay is over by the third frame, so the
            // five frames run after each take are enough to hide the ball.
            o.AddComponent(new FeedbackPlayer().Add(counter).Add(new SetActiveEffect { Targets = { ball }, Delay = 0.05f }));
            o.AddComponent(new PlayOnStart());
            return o;
        });
        var pool = ObjectPool.For(t.Scene);

        var flash = pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        t.Host.RunFrames(5);
        Assert.Equal(1, counter!.Count);
        Assert.False(flash.Transform.Find("Ball")!.SceneObject.ActiveSelf); // its play hid the ball
        pool.Return(flash);
        t.Host.RunFrames(2);
        Assert.Equal(1, counter.Count); // going back plays nothing

        // Getting the same object back matters: a newly built one would have a visible ball and a
        // counter of its own.
        Assert.Same(flash, pool.Take(template, Vector3.Zero, Quaternion.Identity));
        Assert.True(flash.Transform.Find("Ball")!.SceneObject.ActiveSelf);
        t.Host.RunFrames(5);
        Assert.Equal(2, counter.Count);
        Assert.False(flash.Transform.Find("Ball")!.SceneObject.ActiveSelf);
    }
}
