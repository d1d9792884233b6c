using System.Globalization;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Tools;

namespace Halyard.Runner;

/// <summary>A capsule with hit points in the finish run-out: shots wear it down, and a gun slot that touches it is knocked off the vehicle.</summary>
public sealed class FinishCapsule : Component, IShotTarget
{
    public FeedbackPlayer? OnBulletHitFeedback;
    public FeedbackPlayer? OnDestroyFeedback;
    public TextLabel? hpText;
    public float HP;

    public void UpdateText()
    {
        if (hpText == null)
            return;
        // A whole number, never "-0" (−0.4 rounded).
        NumberText.Show(hpText, HP, NumberText.Look.Whole);
    }

    protected override void Start() => UpdateText();

    protected override void OnTriggerEnter(Collider other)
    {
        ShotHit.Deliver(this, other);
        OnGunCarrierHit(other);
    }

    void IShotTarget.TakeShot(float damage)
    {
        OnBulletHitFeedback?.Play(Transform.Position, 1f);
        HP -= damage;
        UpdateText();
        if (HP <= 0f)
        {
            CORE.FXOrNull?.List["OnFinishCapsuleDestroy"]?.Play();
            OnDestroyFeedback?.Play(Transform.Position, 1f);
            CORE.DATA.SaveMoney();
        }
    }

    private static void OnGunCarrierHit(Collider other)
    {
        var carrier = other.SceneObject.GetComponent<GunCarrier>();
        var player = carrier?.Player;
        var evolver = player?.SceneObject.GetComponent<Evolver>();
        if (carrier != null && evolver != null)
            evolver.RemoveGun(carrier);
    }
}
