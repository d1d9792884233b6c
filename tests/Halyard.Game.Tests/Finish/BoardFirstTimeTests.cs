using System.Numerics;
using Halyard.Engine;

namespace Halyard.Game.Tests.Finish;

/// <summary>
/// What happens to a wheel for the first time on the board (its first peg push, say) makes nothing mid-game:
/// the room for it is made at the level's load. Each window takes a thing nobody has used yet; tiered
/// compilation can allocate in a window now and then, so one quiet window of several shows the first use makes nothing.
/// </summary>
[Collection(SerialWorlds.Name)]
public class BoardFirstTimeTests
{
    private static long[] Windows(int count, Action<int> firstUse)
    {
        var windows = new long[count];
        for (int i = 0; i < count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            firstUse(i);
            windows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return windows;
    }

    [Fact]
    public void A_wheel_s_first_peg_push_makes_nothing()
    {
        const int Wheels = 5;
        PlinkoNodeHelper peg = null!;
        var wheels = new List<WheelController>();
        using var w = GameWorld.Create((w, s) =>
        {
            var o = new SceneObject("Peg");
            o.Transform.Position = new Vector3(0f, 5f, 0f);
            peg = o.AddComponent(new PlinkoNodeHelper());
            s.Add(o);
            for (int i = 0; i < Wheels; i++)
            {
                var wheel = BoardKit.Wheel(1f, new Vector3(3f * (i + 1), 5f, 0f), kinematic: false);
                wheel.rb!.UseGravity = false;
                s.Add(wheel.SceneObject);
                wheels.Add(wheel);
            }
        });
        w.Frame();
        // Two pegs at once, as a wheel dropping between them meets them.
        var windows = Windows(Wheels, i =>
        {
            peg.Push(wheels[i].rb!, wheels[i].Transform.Position);
            peg.Push(wheels[i].rb!, wheels[i].Transform.Position + Vector3.UnitY);
        });
        Assert.Contains(0L, windows);
        w.RunFrames(2);
        Assert.All(wheels, wheel => Assert.True(wheel.rb!.Velocity.X > 1f)); // each one was pushed away
    }
}
