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
    public int MoneyPerBill = 420;
    public float WheelMass = 50f;
    public float CurrencyPieceValue = 3f;
    public List<float> BuyPrices = new() { 0, 0, 6000, 7200, 8400, 10000, 15000, 22000, 30000, 42000, 59000, 84000 };

    /// <summary>Past the list each multiplier costs this factor times the one before (rounded to two digits); 0 ends the purchases with the list.</summary>
    public float BuyPriceGrowth = 1.5f;

    /// <summary>Tubed wheel value that fills the level-end bar the first time.</summary>
    public float LevelEndTarget = 600f;

    /// <summary>Each later fill of the level-end bar needs this factor times the one before.</summary>
    public float LevelEndTargetGrowth = 1.6f;

    /// <summary>A full level-end bar pays this much money per level number as a bonus (0: no bonus).</summary>
    public float LevelEndReward = 300f;

    /// <summary>Most gun slots a vehicle carries (the slot positions curve is read at index / 10).</summary>
    public const int MaxGunSlots = 10;

    /// <summary>Numbers the game cannot use fall back to the built-in tuning's.</summary>
    protected override void CheckValues(ValueCheck check)
    {
        var d = new GameTuning();
        // A vehicle that does not move never reaches the finish.
        VehicleSpeed = check.Number(VehicleSpeed, nameof(VehicleSpeed), d.VehicleSpeed, 1f, 200f);
        SwipeSpeed = check.Number(SwipeSpeed, nameof(SwipeSpeed), d.SwipeSpeed, 0f, 100f);
        SwipeClamp = check.Number(SwipeClamp, nameof(SwipeClamp), d.SwipeClamp, 0f, 50f);
        GunSlots = check.Whole(GunSlots, nameof(GunSlots), 0, MaxGunSlots);
        GunPositions = check.Curve(GunPositions, nameof(GunPositions), d.GunPositions, 50f)!;
        AimPoint = check.Vector(AimPoint, nameof(AimPoint), d.AimPoint, 1000f);
        CameraOffset = check.Vector(CameraOffset, nameof(CameraOffset), d.CameraOffset, 1000f);
        CameraLookAhead = check.Vector(CameraLookAhead, nameof(CameraLookAhead), d.CameraLookAhead, 1000f);
        CameraSharpness = check.Number(CameraSharpness, nameof(CameraSharpness), d.CameraSharpness, 0f, 1000f);
        CameraFieldOfView = check.Number(CameraFieldOfView, nameof(CameraFieldOfView), d.CameraFieldOfView, 1f, 179f);
        ConveyorHeight = check.Number(ConveyorHeight, nameof(ConveyorHeight), d.ConveyorHeight, -10f, 10f);
        MoneyPerBill = check.Whole(MoneyPerBill, nameof(MoneyPerBill), 0, 1_000_000);
        WheelMass = check.Number(WheelMass, nameof(WheelMass), d.WheelMass, 0.001f, 1e6f);
        CurrencyPieceValue = check.Number(CurrencyPieceValue, nameof(CurrencyPieceValue), d.CurrencyPieceValue, 0f, 1e6f);
        BuyPriceGrowth = check.Number(BuyPriceGrowth, nameof(BuyPriceGrowth), d.BuyPriceGrowth, 0f, 100f);
        LevelEndTarget = check.Number(LevelEndTarget, nameof(LevelEndTarget), d.LevelEndTarget, 0.001f, 1e9f);
        LevelEndTargetGrowth = check.Number(LevelEndTargetGrowth, nameof(LevelEndTargetGrowth), d.LevelEndTargetGrowth, 1f, 100f);
        LevelEndReward = check.Number(LevelEndReward, nameof(LevelEndReward), d.LevelEndReward, 0f, 1e6f);
        for (int i = 0; i < BuyPrices.Count; i++)
            BuyPrices[i] = check.Number(BuyPrices[i], $"{nameof(BuyPrices)}[{i}]", i < d.BuyPrices.Count ? d.BuyPrices[i] : d.BuyPrices[^1], 0f, 1e9f);
    }
}
