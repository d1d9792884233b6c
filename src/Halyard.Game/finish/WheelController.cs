using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Platform;
using Halyard.Runner;
using Halyard.Runner.Collectable;
using Halyard.Tools.LevelEditor;

namespace Halyard;

/// <summary>
/// A money wheel: shots add their damage to its value and it spins faster the more it is worth. It rides
/// the conveyor to the finish line, where the rack catches it; on the plinko board multipliers multiply
/// its value, and a grinder or the tube takes it out of play. A placed wheel takes its starting value
/// from the level's parameters.
/// </summary>
public sealed class WheelController : Component, ILevelObject, IShotTarget
{
    /// <summary>Most a wheel can be worth (shots and multipliers stop adding there).</summary>
    public const float MaxValue = 1e9f;

    public sealed class Params
    {
        public float value;
    }

    public Params Data = new();
    public Rigidbody? rb;
    public SphereCollider? Collider;
    public TextLabel? valueText;
    public Transform? childObject;
    public PhysicsMaterial? zeroFriction;
    public ObjectTemplate? floatingTextTemplate;
    public FeedbackPlayer? bulletFeedBack;
    private bool isRotate = true;
    private readonly ShotLatch shots = new();

    public bool IsRotating => isRotate;

    /// <summary>Run time: the wheel has fed an upgrade card on the board; it feeds no other and rolls on.</summary>
    public bool FedCard { get; internal set; }

    internal static string General(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    public string SaveParameters() => this.Json().ToJson(Data, pretty: true);

    public void LoadParameters(string json)
    {
        float template = Data.value;
        if (!string.IsNullOrEmpty(json))
            this.Json().Overwrite(json, Data);
        Data.value = CheckValue(this, Data.value, template);
    }

    /// <summary>A loaded value that is not a number from 0 to <see cref="MaxValue"/> keeps the template's, with a log line.</summary>
    internal static float CheckValue(Component wheel, float value, float template) =>
        new ValueCheck($"Wheel '{wheel.Name}'", wheel.Log).Number(value, "value", template, 0f, MaxValue);

    public void SetText()
    {
        if (valueText != null)
            valueText.Text = General(Data.value);
    }

    public void UpdateOnEditor() => SetText();

    protected override void Start()
    {
        SetCollider();
        SetText();
    }

    internal static void FitSphere(Component wheel, SphereCollider? collider)
    {
        if (collider == null)
            return;
        var first = wheel.GetComponentInChildren<MeshRenderer>();
        if (first == null)
            return;
        var b = first.SceneObject.GetBounds<MeshRenderer>();
        collider.Center = wheel.Transform.InverseTransformPoint(b.Center);
        collider.Radius = b.Size.X * 0.5f;
    }

    private void SetCollider() => FitSphere(this, Collider);

    protected override void Update()
    {
        if (isRotate)
            Rotate();
    }

    private void Rotate() => childObject?.RotateLocalAxis(Vector3.UnitZ, Data.value / 400f);

    protected override void OnTriggerEnter(Collider other)
    {
        OnBulletHit(other);
        OnHitToFinish(other);
    }

    private void OnBulletHit(Collider other)
    {
        var p = other.SceneObject.GetComponent<Projectile>();
        if (p == null || !shots.First(p))
            return;
        float d = p.damage;
        p.Destroy();
        Data.value = Math.Clamp(Data.value + d, 0f, MaxValue);
        SetText();
        bulletFeedBack?.Play();
    }

    private void OnHitToFinish(Collider other)
    {
        // A caught wheel no longer spins; its solid body touching the catcher again must not rack it twice.
        if (!isRotate || !other.SceneObject.CompareTag("Finish"))
            return;
        if (Collider != null)
            Collider.Enabled = false;
        isRotate = false;
        var sm = GetComponent<CollectableSM>();
        if (sm?.Follower != null)
            sm.Follower.Enabled = false;
        var follower = GetComponent<SplineFollower>();
        if (follower != null)
            follower.Enabled = false;
        if (sm != null)
            sm.Enabled = false;
        other.SceneObject.GetComponentInParent<Finish>()?.GetWheel(Transform);
    }

    /// <summary>Shows "$" and the value floating up from the wheel; gone after 2 seconds.</summary>
    public void CreateFloatingText()
    {
        var obj = Instantiate(floatingTextTemplate, Transform.Position, Quaternion.Identity);
        if (obj == null)
            return;
        var label = obj.GetComponentInChildren<TextLabel>();
        if (label != null)
            label.Text = "$" + General(Data.value);
        obj.Transform.MoveTo(obj.Transform.Position + new Vector3(0, 10, 0), 1f);
        Destroy(obj, 2f);
    }

    /// <summary>
    /// Gives the wheel's physical collider the frictionless material (on release into the board): its mesh
    /// collider, or, on a wheel built without one, its first solid collider.
    /// </summary>
    public void SetZeroFricion()
    {
        Collider? body = GetComponentInChildren<MeshCollider>();
        body ??= GetComponentsInChildren<Collider>().Find(c => !c.IsTrigger);
        if (body != null)
            body.Material = zeroFriction;
    }
}
