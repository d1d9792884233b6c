using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Platform;
using Halyard.Runner;
using Halyard.Runner.Collectable;
using Halyard.Tools;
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

    /// <summary>Run time: a grinder, the tube or the board's safety net has claimed the wheel (<see cref="WheelExit"/>).</summary>
    public bool IsClaimed { get; internal set; }

    /// <summary>Claimed, destroyed or being destroyed: no part of the board may take or count it again.</summary>
    public bool IsOutOfPlay => IsClaimed || IsDestroyed || SceneObject.IsDestroyPending;

    /// <summary>
    /// The wheel a solid collider belongs to, or null. A wheel's body sits on a direct child of the wheel; the
    /// sphere on the wheel itself is the trigger that notices shots and the catcher, which the board ignores.
    /// </summary>
    public static WheelController? OfBody(Collider? collider) =>
        collider?.Transform.Parent?.SceneObject.GetComponent<WheelController>();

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
        {
            NumberText.Show(valueText, Data.value, NumberText.Look.General);
            if (rackRow >= 0)
                valueText.Size = RackLabelSize(valueText.Length);
        }
    }

    // The value label's place and size on the wheel, kept while it sits in the rack.
    private const float LabelLift = 1.05f;
    private const float RackRowStep = 0.75f;
    private float labelSize = float.NaN;
    private int rackRow = -1;
    private bool leavingRack;
    private float rackY;
    private const float ClearOfRack = 1.5f;

    /// <summary>
    /// Largest label size that keeps a value of that many characters within two rack slots (neighbours
    /// alternate between two rows, so a label may take the width of two wheels), never above the wheel's own.
    /// </summary>
    public static float RackLabelSize(int characters) => MathF.Min(0.55f, 1.8f / (0.7f * MathF.Max(1, characters)));

    /// <summary>
    /// In the rack: the label stands in one of two rows (neighbouring wheels alternate), sized so that no two
    /// values run together; row -1 puts it back over the wheel at its own size (the wheel rolls into the board).
    /// </summary>
    public void SetRackRow(int row)
    {
        if (valueText == null)
            return;
        if (float.IsNaN(labelSize))
            labelSize = valueText.Size;
        // Let go from the rack, the wheels still stand side by side for a moment: the label keeps its row
        // until the wheel has dropped clear of its neighbours.
        if (row < 0 && rackRow >= 0 && !leavingRack)
        {
            leavingRack = true;
            rackY = Transform.Position.Y;
            return;
        }
        leavingRack = false;
        rackRow = row;
        var t = valueText.Transform;
        float lift = LabelLift + (row > 0 ? row * RackRowStep : 0f);
        t.LocalPosition = new Vector3(t.LocalPosition.X, t.LocalPosition.Y, -lift);
        valueText.Size = row >= 0 ? RackLabelSize(valueText.Length) : labelSize;
    }

    public void UpdateOnEditor() => SetText();

    /// <summary>Pushes at a point a wheel's body has room for in one step from its creation: the pegs it meets at once on the board.</summary>
    public const int PegPushesAhead = 4;

    // At the level's load, where the wheels are made: a wheel's first peg push on the board then makes nothing.
    protected override void OnCreate() => rb?.ReserveForcesAt(PegPushesAhead);

    /// <summary>Floating money texts the scene's pool holds from the level's load (each stays 2 s; payouts come a few a second at most).</summary>
    public const int FloatingTextsAhead = 16;

    protected override void Start()
    {
        ObjectPool.For(Scene).Prewarm(floatingTextTemplate, FloatingTextsAhead);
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
        if (leavingRack && Transform.Position.Y < rackY - ClearOfRack)
            SetRackRow(-1);
    }

    private void Rotate() => childObject?.RotateLocalAxis(Vector3.UnitZ, Data.value / 400f);

    protected override void OnTriggerEnter(Collider other)
    {
        ShotHit.Deliver(this, other, shots);
        OnHitToFinish(other);
    }

    void IShotTarget.TakeShot(float d)
    {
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
    public void CreateFloatingText() => CreateFloatingText(Transform.Position);

    /// <summary>
    /// The floating money text from a given point (a grinder moves it into its own lane, clear of the
    /// screen's edge and of the texts before it); it rises 10 units in the first second and is gone after 2.
    /// </summary>
    public void CreateFloatingText(Vector3 at)
    {
        var pool = ObjectPool.For(Scene);
        var obj = pool.Take(floatingTextTemplate, at, Quaternion.Identity);
        if (obj == null)
            return;
        var label = obj.GetComponentInChildren<TextLabel>();
        if (label != null)
            NumberText.Show(label, Data.value, NumberText.Look.Money);
        obj.Transform.MoveTo(obj.Transform.Position + new Vector3(0, 10, 0), 1f);
        pool.Return(obj, 2f);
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
