using Halyard.Engine;
using Halyard.Runner;

namespace Halyard;

/// <summary>
/// How a money wheel leaves the plinko board, the one way the grinders, the tube and the board's safety net
/// take it out of play. The first of them to claim a wheel has it; every later claim is refused, so a wheel
/// that reaches two of them in the same step is paid or credited once. The one that claimed it ends it: off
/// the finish's list, destroyed at the end of the frame, and the finish told, so that the drag-and-drop
/// stage opens after the last wheel.
/// </summary>
public static class WheelExit
{
    /// <summary>Claims the wheel for the caller; false when it is already out of play (claimed, destroyed or being destroyed).</summary>
    public static bool Claim(WheelController wheel)
    {
        if (wheel.IsOutOfPlay)
            return false;
        wheel.IsClaimed = true;
        return true;
    }

    /// <summary>
    /// Ends a wheel: takes it off the finish's list (nothing changes when it is not there), destroys it unless
    /// it is already gone, and lets the finish check whether any wheel is left.
    /// </summary>
    public static void End(Finish? finish, Transform wheel)
    {
        finish?.wheels.Remove(wheel);
        var obj = wheel.SceneObject;
        obj.Scene?.Destroy(obj);
        finish?.CheckWheelList();
    }
}
