using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;

namespace Halyard;

/// <summary>A grinder: spins forever; a wheel that hits it is paid out as money and destroyed.</summary>
public sealed class PlinkoGrinder : Component
{
    public ObjectTemplate? grindParticle;
    public FeedbackPlayer? OnWheelHit;
    private Finish? _finish;

    public Finish? finish
    {
        get => Partner.Live(ref _finish, this, static c => c.GetComponentInParent<Finish>());
    }

    /// <summary>Grind bursts the scene's pool holds from the level's load (each stays 3 s).</summary>
    public const int BurstsAhead = 12;

    protected override void Start()
    {
        ObjectPool.For(Scene).Prewarm(grindParticle, BurstsAhead);
        Transform.LocalRotateTo(new Vector3(-360f, 0f, 0f), 1f, RotateMode.FullTurn).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnContactEnter(Collision contact)
    {
        var w = WheelController.OfBody(contact.Collider);
        if (w == null || !WheelExit.Claim(w))
            return;
        w.CreateFloatingText(PayoutPoint(w.Transform.Position));
        CORE.DATA.Money = GameData.Saturated(CORE.DATA.Money + (long)GameData.Saturated(w.Data.value));
        CORE.DATA.SaveMoney();
        CORE.UIOrNull?.buyButton?.GetComponent<BuyButtonController>()?.CheckButton();
        Grind(w.SceneObject);
    }

    // Payouts close together climb in staggered lanes above the grinder's middle instead of on top of each
    // other; a text lives 2 s (rising, then standing), so payouts within that time take the next lane.
    private const float LaneWindow = 2f;
    private const int Lanes = 4;
    private float lastPayout = float.NegativeInfinity;
    private int lane;

    /// <summary>Where a payout's text starts: over the grinder's middle (inside the screen), a lane above the one before while that one still shows.</summary>
    public Vector3 PayoutPoint(Vector3 wheel)
    {
        float now = (float)Time.Now;
        lane = now - lastPayout < LaneWindow ? (lane + 1) % Lanes : 0;
        lastPayout = now;
        var centre = Transform.Position;
        return new Vector3(centre.X, wheel.Y + lane * 1.1f, wheel.Z - 0.6f);
    }

    private void Grind(SceneObject wheel)
    {
        OnWheelHit?.Play();
        var position = wheel.Transform.Position;
        WheelExit.End(finish, wheel.Transform);
        if (grindParticle != null)
        {
            var pool = ObjectPool.For(Scene);
            pool.Return(pool.Take(grindParticle, position, MathX.Euler(-90f, 0f, 0f)), 3f);
        }
    }
}
