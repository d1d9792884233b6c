using Halyard.Engine;
using Halyard.Engine.RaylibHost;
using Raylib_cs;

namespace Halyard.App;

/// <summary>
/// Plays a replay in the window at the speed it was recorded: each window frame runs the recorded
/// frames whose time has come (drawing only the last). Space or P pauses, 1, 2 and 4 set the speed.
/// </summary>
internal sealed class ReplayPacing
{
    /// <summary>Most recorded frames one window frame runs (a stalled window catches up slowly instead of freezing).</summary>
    private const int MaxFramesPerStep = 32;

    private readonly ReplayPlayer player;
    private double owed;
    private float speed = 1f;
    private bool paused;
    private string shownTitle = "";

    public ReplayPacing(ReplayPlayer player)
    {
        this.player = player;
    }

    public void Drive(WindowHost host, float realFrameTime)
    {
        if (host.IsKeyPressed(KeyboardKey.Space) || host.IsKeyPressed(KeyboardKey.P))
            paused = !paused;
        if (host.IsKeyPressed(KeyboardKey.One)) speed = 1f;
        if (host.IsKeyPressed(KeyboardKey.Two)) speed = 2f;
        if (host.IsKeyPressed(KeyboardKey.Four)) speed = 4f;
        ShowTitle(host);
        if (paused || player.IsDone)
            return;
        owed = Math.Min(owed + realFrameTime * speed, 1.0);
        var frames = player.Log.Frames;
        int count = 0;
        double sum = 0;
        while (player.FramesPlayed + count < frames.Count && count < MaxFramesPerStep)
        {
            float dt = frames[player.FramesPlayed + count].FrameTime;
            if (sum + dt > owed)
                break;
            sum += dt;
            count++;
        }
        owed = Math.Max(0, owed - sum);
        for (int i = 0; i < count; i++)
            host.StepGame(() => player.Step(), draw: i == count - 1);
    }

    private void ShowTitle(WindowHost host)
    {
        string title = paused
            ? $"Halyard replay: paused at frame {player.FramesPlayed} (Space goes on)"
            : $"Halyard replay ×{speed:0}: frame {player.FramesPlayed} of {player.Log.Frames.Count} (Space pauses; 1, 2, 4 set the speed)";
        if (title == shownTitle)
            return;
        shownTitle = title;
        host.SetTitle(title);
    }
}
