using System.Collections;
using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Main;
using Halyard.Platform;
using Halyard.Runner.Player;
using Halyard.Tools;
using Halyard.Tools.LevelEditor;

namespace Halyard.Runner;

/// <summary>
/// A gate the vehicle drives through. It carries one power (fire rate, fire range or "MPH", a damage
/// bonus) and a signed value that it adds to the vehicle's gate bonuses. Shots first knock off its
/// wooden planks, then raise its value up to a cap; an MPH gate may instead carry a spring that each
/// shot compresses one step, granting its bonus only when fully compressed. Gates may move along a
/// path of their own, or start moving away when the vehicle comes close.
/// </summary>
public sealed class MultiplierGate : Component, ILevelObject, IShotTarget
{
    public enum PowerType
    {
        FIRERATE = 0,
        RANGE = 1,
        MPH = 2,
    }

    public sealed class Params
    {
        public PowerType Type = PowerType.FIRERATE;
        public float value;
        public float valueClamp;
        public int HP;
        public bool CanMove;
        public float LoopDuration;
        public bool CanEscape;
        public float PlayerDistance = 1f;
        public bool CanSpring;
        public float SpringValue = 1f;
        public AnimationCurve? springEase;
        public SplinePoint[]? SplinePoints;

        /// <summary>Values the gate cannot use (not numbers, or beyond what a gate means) fall back to the defaults.</summary>
        internal void Check(ValueCheck check)
        {
            var d = new Params();
            value = check.Number(value, nameof(value), d.value, -1e6f, 1e6f);
            valueClamp = check.Number(valueClamp, nameof(valueClamp), d.valueClamp, -1e6f, 1e6f);
            HP = check.Whole(HP, nameof(HP), 0, MaxHP);
            LoopDuration = check.Number(LoopDuration, nameof(LoopDuration), d.LoopDuration, 0f, 1e4f);
            PlayerDistance = check.Number(PlayerDistance, nameof(PlayerDistance), d.PlayerDistance, 0f, 1e4f);
            SpringValue = check.Number(SpringValue, nameof(SpringValue), d.SpringValue, -1e4f, 1e4f);
            springEase = check.Curve(springEase, nameof(springEase), AnimationCurve.EaseInOut(0, 0, 1, 1), 1e4f);
            if (SplinePoints != null && !Array.TrueForAll(SplinePoints, IsUsable))
            {
                check.Report(nameof(SplinePoints), "a path with a point that is not a number or too far out", $"points within {TransformInfo.MaxDistance} of the gate", "the template's path");
                SplinePoints = null;
            }
        }

        private static bool IsUsable(SplinePoint p) => Near(p.position) && Near(p.tangent) && Near(p.tangent2) && Near(p.normal) && Near(p.size);

        private static bool Near(Vector3 v) => Near(v.X) && Near(v.Y) && Near(v.Z);

        // False for NaN too.
        private static bool Near(float f) => Math.Abs(f) <= TransformInfo.MaxDistance;
    }

    /// <summary>Most planks a gate's hit points can stand for (a template has six).</summary>
    public const int MaxHP = 1000;

    public Params Data = new();
    public Items? GateVariants;
    public Transform? GateContainer;
    public SkinnedMeshRenderer? SpringRenderer;
    public BoxCollider? Collider;
    public SplineFollower? PathFollower;
    public SpriteRenderer? fillRateRenderer;
    public Color positiveColor = Color.FromRgba32(40, 220, 200);
    public Color negativeColor = Color.FromRgba32(235, 60, 60);
    public List<Transform> WoodenPlanks = new();

    /// <summary>Played once per hit that knocks planks off.</summary>
    public FeedbackPlayer? onPlankDropFeedback;
    public FeedbackPlayer? onBulletHitFeedback;
    public FeedbackPlayer? onPlayerHitFeedback;
    public FeedbackPlayer? onPlayerEffectFeedback;
    public Collider[] neighbours = Array.Empty<Collider>();
    public float initialSpringVal;

    // Taken by the vehicle's current pass (this gate or one beside it gave its power); cleared when the vehicle leaves.
    private bool claimed;
    private readonly List<MultiplierGate> passGroup = new(4); // room from the making: a pass groups a gate with its side-by-side ones

    private const string VariantError = "Gate Variant listesinde eleman yok veya liste eleman sayisindan daha büyük bir index ile işlem yapiliyor";

    private int gateVariantIndex => CORE.DATAOrNull?.GateVariant ?? 0;

    private bool IsSpringGate => Data.CanSpring && Data.Type == PowerType.MPH;

    private Gate? CurrentGate => GateContainer?.SceneObject.GetComponentInChildren<Gate>(includeInactive: true);

    // ---- level object ----

    public string SaveParameters()
    {
        var spline = PathFollower?.Spline;
        if (spline != null)
            Data.SplinePoints = spline.GetPoints(SplineSpace.Local);
        return this.Json().ToJson(Data, pretty: true);
    }

    public void LoadParameters(string json)
    {
        if (!string.IsNullOrEmpty(json))
            this.Json().Overwrite(json, Data);
        Data.Check(new ValueCheck($"Gate '{Name}'", Log));
        var spline = PathFollower?.Spline;
        if (spline != null && Data.SplinePoints is { Length: > 0 })
            spline.SetPoints(Data.SplinePoints, SplineSpace.Local);
    }

    // ---- start ----

    protected override void Start()
    {
        initialSpringVal = Data.SpringValue;
        SetGateVariant();
        SetPathFollower();
        SetValues();
        SetWoods();
        MakePlankParts();
        SetSpringSpline();
        ReserveSpringSteps();
        SetFilBar();
        if (Data.CanEscape)
            StartRoutine(PrepareToEscapeFromPlayer());
        if (Collider != null)
        {
            var half = Collider.Size + new Vector3(1, 0, 0);
            neighbours = Scene.Physics.OverlapBox(Transform.Position, half, Transform.Rotation);
        }
    }

    private void SetGateVariant()
    {
        int index = gateVariantIndex;
        var list = GateVariants?.Objects;
        if (list == null || list.Count == 0 || index < 0 || index >= list.Count || list[index] == null)
        {
            Log.Error(VariantError);
            return;
        }
        var template = list[index]!;
        var first = GateContainer != null && GateContainer.ChildCount > 0 ? GateContainer.GetChild(0).SceneObject : null;
        // An instance of the chosen variant is already in place: keep it, but fit the trigger to it all the same.
        if (first == null || first.Template != template)
        {
            if (first != null)
                DestroyImmediate(first);
            Instantiate(template, GateContainer);
        }
        SetCollider();
    }

    private void SetCollider()
    {
        var holo = CurrentGate?.Hologram;
        if (Collider == null || holo == null)
            return;
        var b = holo.SceneObject.GetBounds<MeshRenderer>();
        Collider.Center = Transform.InverseTransformPoint(b.Center);
        Collider.Size = b.Size.EditValues(null, null, 0.5f);
    }

    private void SetPathFollower()
    {
        if (PathFollower != null)
            PathFollower.Follow = Data.CanMove;
    }

    private void SetValues()
    {
        var gate = CurrentGate;
        if (gate == null)
            return;
        bool mph = Data.Type == PowerType.MPH;
        SpringRenderer?.SceneObject.SetActive(mph);
        gate.Text_Value?.SceneObject.SetActive(!mph);
        gate.Text_MPH?.SceneObject.SetActive(mph);
        gate.WheelSprite?.SetActive(mph);
        if (mph && gate.Text_MPH != null)
            NumberText.Show(gate.Text_MPH, Data.value, NumberText.Look.Mph);
        if (gate.Text_Value != null)
            NumberText.Show(gate.Text_Value, Data.value, NumberText.Look.SignedWhole); // never "-0"
        if (gate.Text_Type != null)
            gate.Text_Type.Text = Enum.GetName(Data.Type) ?? Data.Type.ToString(); // the kept name, not a new string per hit
        var color = Data.value >= 0 ? positiveColor : negativeColor;
        gate.GateMeshRenderer?.Material?.SetColor(Material.BaseColorName, color);
        gate.Hologram?.Material?.SetFloat("_Value", Data.value);
        // The whole gate reads its sign at a glance: the hologram takes the frame's colour at its own
        // transparency, and the type name a light tint of it.
        var holo = gate.Hologram?.Material;
        if (holo != null)
            holo.SetColor(Material.BaseColorName, color.WithAlpha(holo.GetColor(Material.BaseColorName).A));
        if (gate.Text_Type != null)
            gate.Text_Type.Color = Color.Lerp(color, Color.White, 0.6f);
    }

    private void SetWoods()
    {
        if (WoodenPlanks.Count == 0 || Data.HP > WoodenPlanks.Count)
            return;
        for (int i = 0; i < WoodenPlanks.Count; i++)
            WoodenPlanks[i]?.SceneObject.SetActive(i < Data.HP);
    }

    private void SetSpringSpline()
    {
        if (IsSpringGate && PathFollower != null)
            PathFollower.WrapMode = SplineWrapMode.Default;
    }

    private void SetFilBar()
    {
        var gate = CurrentGate;
        if (gate == null)
            return;
        if (IsSpringGate)
        {
            gate.FillBar?.SceneObject.SetActive(true);
            gate.Text_Type?.SceneObject.SetActive(false);
            fillRateRenderer = gate.FillBar;
            _ = fillRateRenderer?.Material; // its own copy, which the spring steps fill, made now rather than at the first hit
        }
        else
        {
            gate.FillBar?.SceneObject.SetActive(false);
            gate.Text_Type?.SceneObject.SetActive(true);
        }
    }

    // ---- hits ----

    protected override void OnTriggerEnter(Collider other)
    {
        OnPlayerHit(other);
        ShotHit.Deliver(this, other);
    }

    void IShotTarget.TakeShot(float d)
    {
        onBulletHitFeedback?.Play();
        if (Data.HP < 1 && !IsSpringGate)
        {
            Data.value += d;
            if (Data.value > Data.valueClamp)
                Data.value = Data.valueClamp;
            SetValues();
        }
        if (Data.SpringValue > 0 && IsSpringGate)
        {
            RunRoutine(springs.Free().From(this));
            CurrentGate?.WheelSprite?.GetComponent<FeedbackPlayer>()?.Play();
        }
        if (d > 0 && Data.HP >= 1)
        {
            // One plank per point of damage (a fraction counts as a whole one), at least one, while planks last;
            // counted at once, so a huge hit on a gate with many hit points does not loop over every point.
            int drops = (int)Math.Min(Data.HP, Math.Ceiling(Math.Min(d, int.MaxValue)));
            int remaining = Data.HP - drops;
            for (int hp = Math.Min(Data.HP, WoodenPlanks.Count) - 1; hp >= remaining; hp--)
                DropWood(hp);
            Data.HP = remaining;
            onPlankDropFeedback?.Play();
        }
    }

    private void DropWood(int HP)
    {
        if (HP < 0 || HP >= WoodenPlanks.Count)
            return;
        var plank = WoodenPlanks[HP];
        if (plank == null || plank.SceneObject.IsDestroyed)
            return;
        var rb = plank.SceneObject.AddComponent(plankBodies.TryPop(out var body) ? body : NewPlankBody());
        var r = Random.OnUnitSphere();
        rb.AddForce(r.EditValues(null, 1f, 1f), ForceMode.Impulse);
        plank.SceneObject.AddComponent(plankColliders.TryPop(out var collider) ? collider : NewPlankCollider());
        WoodenPlanks.RemoveAt(HP);
        Destroy(plank.SceneObject, 2f);
    }

    // The body and collider each plank that can drop takes, made with the gate so a hit makes none.
    private readonly Stack<Rigidbody> plankBodies = new();
    private readonly Stack<MeshCollider> plankColliders = new();

    private static Rigidbody NewPlankBody() => new() { CanSleep = true }; // a dropped plank waits on no rule

    private static MeshCollider NewPlankCollider() => new() { Convex = true };

    private void MakePlankParts()
    {
        for (int i = Math.Min(Data.HP, WoodenPlanks.Count); i > 0; i--)
        {
            plankBodies.Push(NewPlankBody());
            var collider = NewPlankCollider();
            Physics.KeepShapeAhead(collider);
            plankColliders.Push(collider);
        }
        Physics.ReserveBodies(plankBodies.Count);
    }

    // A spring gate's hits each ease it one step further; kept, so a hit makes no routine.
    private readonly RoutineBodies<SpringStep> springs = new();

    /// <summary>The most spring steps a gate keeps from the load (a step lasts 0.5 s; each takes one spring value).</summary>
    public const int MostSpringStepsAhead = 64;

    private void ReserveSpringSteps()
    {
        if (!IsSpringGate || !(Data.SpringValue > 0f))
            return;
        // Each hit's step takes one spring value as it starts, so no more than the value's whole count run at once.
        int steps = (int)MathF.Min(MathF.Ceiling(Data.SpringValue), MostSpringStepsAhead);
        springs.Reserve(steps);
        Scene.Routines.Reserve(steps);
    }

    /// <summary>One hit on a spring gate: one spring value less, and the path, spring and fill bar eased to it over 0.5 s.</summary>
    private sealed class SpringStep : RoutineBody
    {
        private MultiplierGate gate = null!;
        private bool begun;
        private float p0;
        private float w;
        private Material? fillMat;
        private float f0;
        private float target;
        private float t;

        public SpringStep From(MultiplierGate from)
        {
            gate = from;
            begun = false;
            fillMat = null;
            return this;
        }

        public override bool MoveNext()
        {
            var g = gate;
            if (!begun)
            {
                begun = true;
                g.Data.SpringValue -= 1f;
                p0 = g.PathFollower?.Percent ?? 0f;
                w = g.SpringRenderer?.GetBlendShapeWeight(0) ?? 0f;
                fillMat = g.fillRateRenderer?.Material;
                f0 = fillMat?.GetFloat("_healthNormalized") ?? 0f;
                target = g.initialSpringVal != 0 ? (g.initialSpringVal - g.Data.SpringValue) / g.initialSpringVal : 1f;
                t = 0f;
            }
            if (t >= 1f)
            {
                fillMat = null;
                return false;
            }
            float e = Math.Clamp(g.Data.springEase?.Evaluate(t) ?? t, 0f, 1f);
            if (g.PathFollower != null)
                g.PathFollower.Percent = p0 + (target - p0) * e;
            w += (100f - 100f * target - w) * e;
            g.SpringRenderer?.SetBlendShapeWeight(0, w);
            fillMat?.SetFloat("_healthNormalized", f0 + (target - f0) * e);
            t += 2f * g.Time.DeltaTime;
            Current = null;
            return true;
        }
    }

    private IEnumerator PrepareToEscapeFromPlayer()
    {
        var player = FindFirst<PlayerSM>();
        while (true)
        {
            if (player == null || Vector3.Distance(Transform.Position, player.Transform.Position) > Data.PlayerDistance)
            {
                yield return WaitForPhysicsStep.Instance;
                player ??= FindFirst<PlayerSM>();
                continue;
            }
            if (PathFollower != null)
            {
                PathFollower.WrapMode = SplineWrapMode.Default;
                PathFollower.Follow = true;
            }
            yield break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<PlayerSM>() != null)
            claimed = false;
    }

    /// <summary>
    /// The vehicle entered the trigger. Gates side by side are a choice: the vehicle (wider than the gap
    /// between two gates) often enters both in the same step, so one pass takes at most one gate of the
    /// gates it overlaps: the one whose centre is nearest the vehicle's (on a tie, the one further left),
    /// and none while another of them is already taken by this pass. A gate is free again once the
    /// vehicle has left it.
    /// </summary>
    private void OnPlayerHit(Collider other)
    {
        var player = other.SceneObject.GetComponent<PlayerSM>();
        if (player == null)
            return;
        if (claimed)
            return;
        var vehicle = other.Bounds;
        passGroup.Clear();
        passGroup.Add(this);
        foreach (var c in neighbours)
        {
            if (c == null || c.IsDestroyed)
                continue;
            var g = c.SceneObject.GetComponentInParent<MultiplierGate>();
            if (g == null || g == this || passGroup.Contains(g) || !g.IsActiveAndEnabled || g.Collider == null || !g.Collider.Bounds.Intersects(vehicle))
                continue;
            passGroup.Add(g);
        }
        bool alreadyTaken = false;
        MultiplierGate chosen = this;
        float best = float.PositiveInfinity;
        foreach (var g in passGroup)
        {
            alreadyTaken |= g.claimed;
            float x = g.Collider != null ? g.Collider.Bounds.Center.X : g.Transform.Position.X;
            float d = MathF.Abs(x - vehicle.Center.X);
            if (d < best || (d == best && x < (chosen.Collider?.Bounds.Center.X ?? chosen.Transform.Position.X)))
            {
                best = d;
                chosen = g;
            }
        }
        foreach (var g in passGroup)
            g.claimed = true;
        passGroup.Clear();
        if (!alreadyTaken)
            chosen.Grant(player);
    }

    private void Grant(PlayerSM player)
    {
        DisableGates();
        switch (Data.Type)
        {
            case PowerType.FIRERATE:
                player.IncreaseFireRate(Data.value);
                break;
            case PowerType.RANGE:
                player.IncreaseFireRange(Data.value);
                break;
            case PowerType.MPH:
                if (Data.SpringValue <= 0)
                    player.IncreaseDamage(Data.value);
                break;
        }
    }

    private void DisableGates()
    {
        onPlayerEffectFeedback?.Play();
        foreach (var c in neighbours)
        {
            if (c == null || c.IsDestroyed)
                continue;
            c.SceneObject.GetComponentInParent<MultiplierGate>()?.onPlayerHitFeedback?.Play();
        }
    }
}
