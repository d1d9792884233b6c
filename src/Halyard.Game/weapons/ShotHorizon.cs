using Halyard.Engine;

namespace Halyard.Runner;

/// <summary>
/// How far along z a shot can still hit something: the farthest active <see cref="IShotTarget"/> plus
/// <see cref="Margin"/>, found once a frame. Shots only ever fly on along z (they are fired along it and
/// ricochet only towards targets ahead), so one past this line has nothing left ahead; the
/// <see cref="ShotSystem"/> ends such a shot early once it is also out of the camera's view.
/// </summary>
public sealed class ShotHorizon : SceneSystem
{
    /// <summary>Room past a target's origin that still counts as reaching it: more than any target's depth, and a stretch of flight to see the shot go on.</summary>
    public const float Margin = 20f;

    private int frame = -1;
    private float reach;

    /// <summary>The scene's horizon, added on first use.</summary>
    public static ShotHorizon For(Scene scene) => scene.GetSystem<ShotHorizon>() ?? scene.AddSystem(new ShotHorizon());

    /// <summary>The farthest z a shot can still hit anything at; infinite in a scene without targets (nothing to measure against).</summary>
    public float Reach
    {
        get
        {
            int now = Scene.Runtime.Time.FrameCount;
            if (now != frame)
            {
                frame = now;
                reach = Measure();
            }
            return reach;
        }
    }

    private float Measure()
    {
        float farthest = float.NegativeInfinity;
        foreach (var target in Scene.Each<IShotTarget>())
            farthest = MathF.Max(farthest, ((Component)target).Transform.Position.Z);
        return float.IsNegativeInfinity(farthest) ? float.PositiveInfinity : farthest + Margin;
    }
}
