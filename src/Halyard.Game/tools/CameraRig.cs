using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>
/// A camera position the game switches to by activating its object (runner follow, plinko board,
/// merge board). The active rig with the highest priority wins; the camera director eases the one
/// real camera towards it.
/// </summary>
public sealed class CameraRig : Component
{
    public int Priority;

    /// <summary>Vertical field of view the camera takes on at this rig.</summary>
    public float FieldOfView = 60f;

    /// <summary>Seconds the camera takes to settle on this rig when it becomes the active one.</summary>
    public float BlendTime = 1.2f;

    /// <summary>
    /// How far above the higher end the move arcs (0: a straight blend). A rig that lies beside or below
    /// the scenery the camera comes from is reached over it, never through it.
    /// </summary>
    public float ArcHeight;

    public int ActivatedOrder { get; private set; }

    protected override void OnEnable() => ActivatedOrder = Scene.NextOrder();
}
