using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>
/// Hands out the height lanes of shot damage texts: the shots that start their flight in one frame (the
/// guns side by side, a gun's barrels, double and triple shots) take lanes in turn from left to right,
/// so texts fired side by side never share a height, however many start together. One per scene.
/// A fresh shot's text first updates in the frame after its launch while a pooled one may update in
/// the launch frame itself, so the shots of one volley are dealt together once their launch frame is
/// over; a ricochet's new flight is dealt at once.
/// </summary>
public sealed class ShotLanes : SceneSystem
{
    public const int Count = 3;

    private readonly List<ShotLabelLook> waiting = new();
    private readonly List<ShotLabelLook> due = new();

    private static readonly Comparison<ShotLabelLook> ByLaunchThenX = (a, b) =>
    {
        int c = a.LaunchFrame.CompareTo(b.LaunchFrame);
        return c != 0 ? c : a.LaneX.CompareTo(b.LaneX);
    };

    public static ShotLanes For(Scene scene) => scene.GetSystem<ShotLanes>() ?? scene.AddSystem(new ShotLanes());

    /// <summary>Room for that many texts asking for a lane at once (the shots a level can have in flight), so that firing grows no list.</summary>
    public void Reserve(int texts)
    {
        waiting.EnsureCapacity(texts);
        due.EnsureCapacity(texts);
    }

    /// <summary>A text whose shot started a flight asks for a lane.</summary>
    public void Join(ShotLabelLook look) => waiting.Add(look);

    protected override void OnLateUpdate()
    {
        if (waiting.Count == 0)
            return;
        int now = Scene.Runtime.Time.FrameCount;
        int kept = 0;
        for (int i = 0; i < waiting.Count; i++)
        {
            var look = waiting[i];
            if (look.IsDestroyed)
                continue;
            if (look.LaunchFrame >= now && !look.IsRicochet)
                waiting[kept++] = look; // its volley may still be joining
            else
                due.Add(look);
        }
        waiting.RemoveRange(kept, waiting.Count - kept);
        if (due.Count == 0)
            return;
        due.Sort(ByLaunchThenX);
        int lane = 0;
        for (int i = 0; i < due.Count; i++)
        {
            if (i > 0 && due[i].LaunchFrame != due[i - 1].LaunchFrame)
                lane = 0;
            due[i].SetLane(lane);
            lane = (lane + 1) % Count;
        }
        due.Clear();
    }

    protected override void OnUnload()
    {
        waiting.Clear();
        due.Clear();
    }
}
