using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>
/// Hands out the height lanes of shot damage texts: the shots that start their flight in one frame (the
/// guns side by side, double and triple shots) take lanes in turn, so texts fired together never share a
/// height. One per scene.
/// </summary>
public sealed class ShotLanes : SceneSystem
{
    public const int Count = 3;

    private long frame = -1;
    private int next;

    public static ShotLanes For(Scene scene) => scene.GetSystem<ShotLanes>() ?? scene.AddSystem(new ShotLanes());

    /// <summary>The lane of a shot starting now: 0 for the first of a frame, then 1, 2, 0, ...</summary>
    public int Take(long frameCount)
    {
        if (frameCount != frame)
        {
            frame = frameCount;
            next = 0;
        }
        int lane = next;
        next = (next + 1) % Count;
        return lane;
    }
}
