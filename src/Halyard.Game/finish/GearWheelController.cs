using System.Collections;
using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Platform;
using Halyard.Runner;
using Halyard.Tools;
using Halyard.Tools.LevelEditor;

namespace Halyard;

/// <summary>
/// A voxel gear wheel: shots add to its value, and every hit throws three currency pieces that fly to
/// the evolution bar; its value selects which voxel model is shown. The finish does not catch it. A
/// placed gear wheel takes its starting value from the level's parameters.
/// </summary>
public sealed class GearWheelController : Component, ILevelObject, IShotTarget
{
    public sealed class Params
    {
        public float value;
    }

    public sealed class VoxelData
    {
        public Vector2 range;
        public int value;
    }

    public Params Data = new();
    public SphereCollider? Collider;
    public TextLabel? valueText;
    public Transform? childObject;
    public int voxelIndex;
    public List<VoxelData> voxelData = new();
    public Transform? voxelParent;
    public List<SceneObject> voxels = new();
    public ObjectTemplate? voxelParticle;
    public List<Material> voxelMaterials = new();
    public FeedbackPlayer? feedback;
    private readonly ShotLatch shots = new();

    public string SaveParameters() => this.Json().ToJson(Data, pretty: true);

    public void LoadParameters(string json)
    {
        // Read before the overwrite, which writes into the same Data object; afterwards the
        // template's own value would be lost to CheckValue.
        float template = Data.value;
        if (!string.IsNullOrEmpty(json))
            this.Json().Overwrite(json, Data);
        Data.value = WheelController.CheckValue(this, Data.value, template);
    }

    public void SetText()
    {
        if (valueText != null)
            NumberText.Show(valueText, Data.value, NumberText.Look.General);
    }

    public void UpdateOnEditor() => SetText();

    public void PlayAnim() => feedback?.Play();

    /// <summary>
    /// Gear pieces the scene's pool holds from the level's load: every hit throws three, and they wait on
    /// the track until the vehicle comes near, so many are out at once (level 12's wheel has up to about
    /// 150). A run that needs more still gets them (the pool makes more).
    /// </summary>
    public const int PiecesAhead = 192;

    /// <summary>Throws kept from the load: a throw lasts 0.3 s, and a fast gun hits the wheel dozens of times in that.</summary>
    public const int ThrowsAhead = 64;

    protected override void Start()
    {
        ObjectPool.For(Scene).Prewarm(voxelParticle, PiecesAhead);
        // Each piece flies to the bar with a routine, and a hit's throw runs one too.
        Scene.Routines.Reserve(PiecesAhead);
        throws.Reserve(ThrowsAhead);
        for (int i = 0; i < voxelMaterials.Count; i++)
            MaterialSet(i);
        WheelController.FitSphere(this, Collider);
        SetText();
        Transform.LocalScale = new Vector3(1.7f, 1.7f, 1.7f);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, 1f, p.Z);
    }

    /// <summary>The voxel index for a value: the first range that holds it, else 5.</summary>
    public int GetVoxelIndex(float value)
    {
        // Ranges include X but not Y, so with 0 to 10 and 10 to 20 a value of 10 falls in the
        // second. Where ranges overlap, list order decides.
        foreach (var v in voxelData)
            if (v.range.X <= value && value < v.range.Y)
                return v.value;
        return 5;
    }

    private void SetVoxel()
    {
        foreach (var v in voxels)
            v?.SetActive(false);
        // The index counts from 1: 3 shows voxels[2], while 0 or an index past the list leaves
        // every model hidden.
        if (voxelIndex != 0 && voxelIndex - 1 < voxels.Count && voxelIndex - 1 >= 0)
            voxels[voxelIndex - 1]?.SetActive(true);
    }

    /// <summary>
    /// The turn grows with the value: 200 gives 0.5 per update, and 0 stands still.
    /// </summary>
    protected override void Update() => childObject?.RotateLocalAxis(Vector3.UnitZ, Data.value / 400f);

    protected override void OnTriggerEnter(Collider other) => ShotHit.Deliver(this, other, shots);

    void IShotTarget.TakeShot(float d)
    {
        Data.value = Math.Clamp(Data.value + d, 0f, WheelController.MaxValue);
        SetText();
        voxelIndex = GetVoxelIndex(Data.value);
        SetVoxel();
        RunRoutine(throws.Free().From(this));
        feedback?.Play();
    }

    // One wait object serves every throw: it only holds its length.
    private readonly WaitForSeconds pieceGap = new(0.1f);

    // The throws of hits close together run side by side; kept, so a hit makes no routine.
    private readonly RoutineBodies<PieceThrow> throws = new();

    /// <summary>A hit's throw: a piece, then 0.1 s, three times over.</summary>
    private sealed class PieceThrow : RoutineBody
    {
        private GearWheelController wheel = null!;
        private int thrown;

        public PieceThrow From(GearWheelController from)
        {
            wheel = from;
            thrown = 0;
            return this;
        }

        public override bool MoveNext()
        {
            if (thrown >= 3)
                return false;
            wheel.ThrowPiece();
            thrown++;
            Current = wheel.pieceGap;
            return true;
        }
    }

    // One single-material list per voxel material, shared by the pieces showing it (nothing writes into them),
    // so a piece's look is set without a new list.
    private Material[][] materialSets = Array.Empty<Material[]>();

    private Material[] MaterialSet(int index)
    {
        if (materialSets.Length != voxelMaterials.Count)
            materialSets = new Material[voxelMaterials.Count][];
        if (materialSets[index] is not { } set || set[0] != voxelMaterials[index])
            materialSets[index] = set = new[] { voxelMaterials[index] };
        return set;
    }

    private void ThrowPiece()
    {
        var obj = ObjectPool.For(Scene).Take(voxelParticle, Transform.Position + new Vector3(0, -0.5f, 0), Quaternion.Identity);
        if (obj == null)
            return;
        var piece = obj.GetComponent<ProgressBarHelper>();
        if (piece != null)
            piece.pieceValue = 2f;
        var renderer = obj.GetComponentInChildren<MeshRenderer>();
        if (renderer != null && voxelMaterials.Count > 0)
        {
            int pick = Random.Range(0, voxelMaterials.Count - 1);
            renderer.SharedMaterials = MaterialSet(pick);
        }
        obj.GetComponent<Rigidbody>()?.AddExplosionForce(20f, Transform.Position + new Vector3(0, -2, 0), 10f);
    }
}
