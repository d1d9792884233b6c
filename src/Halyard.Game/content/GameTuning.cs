using System.Numerics;
using Halyard.Engine;

namespace Halyard.Content;

/// <summary>The game's tunable numbers that are not parts of other records (assets/Tuning/Game.json).</summary>
public sealed class GameTuning : DataAsset
{
    public const string TuningPath = "Tuning/Game";

    public float VehicleSpeed = 8f;
    public float SwipeSpeed = 0.5f;
    public float SwipeClamp = 3.2f;
    public bool DynamicSwipeClamp = true;
    public int GunSlots = 3;
    public AnimationCurve GunPositions = new(new Keyframe(0f, 0f), new Keyframe(0.1f, -0.75f), new Keyframe(0.2f, 0.75f), new Keyframe(0.3f, -1.4f), new Keyframe(0.4f, 1.4f));
    public Vector3 AimPoint = new(0f, 0.6f, 30f);
    public Vector3 CameraOffset = new(0f, 9f, -11f);
    public Vector3 CameraLookAhead = new(0f, 0f, 8f);
    public float CameraSharpness = 6f;
    public float CameraFieldOfView = 60f;
    public float ConveyorHeight = 1.2f;
    public int MoneyPerBill = 10;
    public float WheelMass = 50f;
    public float CurrencyPieceValue = 3f;
    public List<float> BuyPrices = new() { 0, 0, 150, 250, 400, 600, 900, 1300, 1800, 2500, 3500, 5000 };
}
