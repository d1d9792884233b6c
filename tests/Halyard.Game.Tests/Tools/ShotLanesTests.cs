/*
 * Tests how shot labels are spread over height lanes, and that joining allocates nothing once room
 * is reserved. Texts builds the shots and JoinAll enters them while counting bytes.
 */
using Halyard.Engine;
using Halyard.Tools;

namespace Halyard.Game.Tests.Tools;

public class ShotLanesTests
{
    /// <summary>
    /// The reservation has to come before the joins. Passing 0 skips it, which leaves the lists to
    /// grow while joining.
    /// </summary>
    private static (GameTestScene T, ShotLabelLook[] Looks) Texts(int count, int reserve)
    {
        var t = new GameTestScene();
        if (reserve > 0)
            ShotLanes.For(t.Scene).Reserve(reserve);
        var looks = new ShotLabelLook[count];
        for (int i = 0; i < count; i++)
        {
            var shot = new SceneObject("Shot " + i);
            var text = new SceneObject("Text", shot.Transform);
            looks[i] = shot.AddComponent(new ShotLabelLook { Label = text.AddComponent(new TextLabel()) });
            t.Add(shot);
        }
        return (t, looks);
    }

    private static long JoinAll(GameTestScene t, ShotLabelLook[] looks)
    {
        var lanes = ShotLanes.For(t.Scene);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var look in looks)
            lanes.Join(look);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Texts_joining_with_room_reserved_make_nothing_and_are_dealt_the_lanes_in_turn()
    {
        const int count = 40;
        var grows = Texts(count, 0);
        Assert.True(JoinAll(grows.T, grows.Looks) > 0); // without room the lists grow (and the code is compiled)

        // A new scene is used, so the room comes from Reserve and not from lists grown by the
        // first batch.
        var (t, looks) = Texts(count, count);
        Assert.Equal(0, JoinAll(t, looks));
        t.Host.Frame();
        // One volley: its texts take the lanes in turn, so each lane holds a third of them.
        var heights = looks.Select(l => l.Label!.Transform.LocalPosition.Y).ToList();
        // The remainder goes to the lowest lanes: 40 texts over three lanes are 14, 13 and 13. A
        // label's lane is recognised by its height, lane times LaneRise.
        for (int lane = 0; lane < ShotLanes.Count; lane++)
            Assert.Equal(count / ShotLanes.Count + (lane < count % ShotLanes.Count ? 1 : 0), heights.Count(y => MathF.Abs(y - lane * looks[0].LaneRise) < 1e-4f));
    }
}
