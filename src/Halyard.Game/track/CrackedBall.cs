using System.Collections;
using System.Globalization;
using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;
using Halyard.Platform;
using Halyard.Tools;
using Halyard.Tools.LevelEditor;

namespace Halyard.Runner;

/// <summary>
/// A target built of nested shells, outermost first. Shots wear the outer shell down; a shell out of hit
/// points breaks into falling pieces, gone a few seconds later, and the next one becomes the outermost. The ball shows the outer
/// shell's hit points and pulses its pieces on every hit.
/// </summary>
public sealed class CrackedBall : Component, ILevelObject, IShotTarget
{
    public sealed class LayerData
    {
        public float HP;
        public float InitHP;
        public Vector2 HPRange;
        public Color OuterColor;
        public Color InnerColor;
        public Color EmmisionColor;
        public float Scale;
        public SceneObject? Object;

        /// <summary>Takes damage; at zero the shell's pieces come loose and fall; restarts the ball's pulse.</summary>
        internal void ApplyDamage(float damage, CrackedBall ball)
        {
            HP -= damage;
            if (HP <= 0f)
            {
                // The shell leaves the list even without a shell object, so the next shot reaches the next shell.
                ball.Data.Layers.Remove(this);
                if (Object != null)
                {
                    Object.Transform.SetParent(null, true);
                    var pieces = ball.breakingPieces;
                    pieces.Clear();
                    Object.GetComponentsInChildren(pieces, includeInactive: true);
                    foreach (var collider in pieces)
                    {
                        // Loose pieces wait on no rule: once they rest they may sleep until they go.
                        if (collider.SceneObject.GetComponent<Rigidbody>() == null)
                            collider.SceneObject.AddComponent(ball.TakePieceBody());
                        collider.Enabled = true;
                    }
                    pieces.Clear();
                    // Left behind by then; resting pieces would otherwise be simulated for the rest of the level.
                    ball.Destroy(Object, LoosePiecesLifetime);
                }
            }
            ball.RunRoutine(ball.pulse.From(ball, this)); // the pulse of the last hit ends and this one starts
        }
    }

    /// <summary>The pulse of a hit: the hit shell's pieces shrink towards a scale set by its hit points left, over 0.3 s. Kept, so a hit makes nothing.</summary>
    private sealed class HitPulse : RoutineBody
    {
        private CrackedBall ball = null!;
        private LayerData layer = null!;
        private bool begun;
        private float target;
        private float t;

        public HitPulse From(CrackedBall from, LayerData hit)
        {
            ball = from;
            layer = hit;
            begun = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                target = 0.5f + 0.5f * Math.Clamp(layer.InitHP > 0 ? layer.HP / layer.InitHP : 0f, 0f, 1f);
                t = 0f;
            }
            if (t >= 1f)
                return false;
            var obj = layer.Object;
            if (obj != null && !obj.IsDestroyed)
            {
                float s = 1f + (target - 1f) * Math.Clamp(t, 0f, 1f);
                var pieces = obj.Transform;
                for (int i = 0; i < pieces.ChildCount; i++)
                    pieces.GetChild(i).LocalScale = new Vector3(s, s, s);
            }
            t += ball.Time.DeltaTime / 0.3f;
            Current = null;
            return true;
        }
    }

    private readonly HitPulse pulse = new();

    // The bodies the pieces of breaking shells take, made with the shells so a break makes none.
    private readonly Stack<Rigidbody> pieceBodies = new();
    private readonly List<MeshCollider> breakingPieces = new();

    private Rigidbody TakePieceBody() => pieceBodies.TryPop(out var body) ? body : NewPieceBody();

    private static Rigidbody NewPieceBody() => new() { CanSleep = true };

    public sealed class Params
    {
        public float HP = 10f;
        [SkipUnreadableItems]
        public List<LayerData> Layers = new();

        /// <summary>Values the ball cannot use fall back to the defaults; shells beyond <see cref="MaxLayers"/> are dropped.</summary>
        internal void Check(ValueCheck check)
        {
            HP = check.Number(HP, nameof(HP), new Params().HP, 0f, 1e9f);
            check.Cap(Layers, nameof(Layers), MaxLayers);
            for (int i = 0; i < Layers.Count; i++)
            {
                var l = Layers[i];
                string at = $"{nameof(Layers)}[{i}].";
                l.HPRange = check.Vector(l.HPRange, at + nameof(l.HPRange), new System.Numerics.Vector2(0f, 1f), 1e3f);
                l.Scale = check.Number(l.Scale, at + nameof(l.Scale), 1f, 0f, 100f);
                l.OuterColor = check.Colour(l.OuterColor, at + nameof(l.OuterColor), Color.White);
                l.InnerColor = check.Colour(l.InnerColor, at + nameof(l.InnerColor), Color.White);
                l.EmmisionColor = check.Colour(l.EmmisionColor, at + nameof(l.EmmisionColor), Color.White);
            }
        }
    }

    /// <summary>Seconds the pieces of a broken shell stay before they disappear.</summary>
    public const float LoosePiecesLifetime = 3f;

    /// <summary>Most shells a ball is built of (each shell is fourteen pieces with colliders).</summary>
    public const int MaxLayers = 16;

    public Transform? Layers;
    public FeedbackPlayer? OnDestroyFeedback;
    public FeedbackPlayer? OnBulletHitFeedback;
    public ObjectTemplate? CrackedBallTemplate;
    public TextLabel? HPText;
    public Params Data = new();

    private static readonly Color NoGlow = new(0, 0, 0, 1);

    public string SaveParameters() => this.Json().ToJson(Data, pretty: true);

    public void LoadParameters(string json)
    {
        if (!string.IsNullOrEmpty(json))
            this.Json().Overwrite(json, Data);
        Data.Check(new ValueCheck($"Cracked ball '{Name}'", Log));
    }

    /// <summary>Sets the first material's base and emission colours and the second material's base colour of every renderer, where given.</summary>
    public static void SetMaterialsInBulk(List<Renderer> childRenderers, Color? baseColor = null, Color? secondaryColor = null, Color? emissionColor = null)
    {
        for (int i = 0; i < childRenderers.Count; i++)
        {
            var r = childRenderers[i];
            var mats = r.Materials;
            if (mats.Length > 0 && baseColor.HasValue) mats[0].SetColor(Material.BaseColorName, baseColor.Value);
            if (mats.Length > 0 && emissionColor.HasValue) mats[0].SetColor(Material.EmissionColorName, emissionColor.Value);
            if (mats.Length > 1 && secondaryColor.HasValue) mats[1].SetColor(Material.BaseColorName, secondaryColor.Value);
        }
    }

    protected override void Start() => SetLayers();

    private void SetLayers()
    {
        if (Layers == null)
            return;
        Layers.DestroyChildren();
        pieceBodies.Clear();
        int mostPieces = 0, mostRenderers = 0;
        if (CrackedBallTemplate == null && Data.Layers.Count > 0)
            Log.Error($"Cracked ball '{Name}' has no shell template: its {Data.Layers.Count} shells count their hit points but show no pieces.");
        foreach (var layer in Data.Layers)
        {
            layer.HP = layer.InitHP = (layer.HPRange.Y - layer.HPRange.X) * Data.HP;
            layer.Object = null;
            if (CrackedBallTemplate == null)
                continue;
            var inst = Instantiate(CrackedBallTemplate, Layers);
            if (inst == null)
                continue;
            inst.Transform.LocalScale = new Vector3(layer.Scale, layer.Scale, layer.Scale);
            layer.Object = inst.Transform.ChildCount > 0 ? inst.Transform.GetChild(0).SceneObject : inst;
            var renderers = inst.GetComponentsInChildren<Renderer>(true);
            SetMaterialsInBulk(renderers, layer.OuterColor, layer.InnerColor, layer.OuterColor * 32f);
            mostRenderers = Math.Max(mostRenderers, renderers.Count);
            int pieces = 0;
            foreach (var piece in layer.Object.GetComponentsInChildren<MeshCollider>(includeInactive: true))
            {
                pieces++;
                if (piece.SceneObject.GetComponent<Rigidbody>() == null)
                    pieceBodies.Push(NewPieceBody());
                Physics.KeepShapeAhead(piece);
            }
            mostPieces = Math.Max(mostPieces, pieces);
        }
        // And their engine bodies, waiting asleep until a shell breaks, and room to list a shell's pieces and renderers.
        Physics.ReserveBodies(pieceBodies.Count);
        breakingPieces.EnsureCapacity(mostPieces);
        hitRenderers.EnsureCapacity(mostRenderers); // a hit lists the next shell's renderers
        if (Data.Layers.Count > 0)
        {
            if (HPText != null)
                HPText.Text = Format(Data.Layers[0].HP);
            if (Data.Layers[0].Object != null)
                SetMaterialsInBulk(Data.Layers[0].Object!.GetComponentsInChildren<Renderer>(true), emissionColor: NoGlow);
        }
    }

    private readonly List<Renderer> hitRenderers = new();

    internal static string Format(float v) => MathF.Round(v, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    protected override void OnTriggerEnter(Collider other)
    {
        OnPlayerHit(other);
        ShotHit.Deliver(this, other);
    }

    // Driving through a ball changes nothing.
    private static void OnPlayerHit(Collider other)
    {
        _ = other;
    }

    void IShotTarget.TakeShot(float damage)
    {
        OnBulletHitFeedback?.Play();
        if (Data.Layers.Count > 0)
        {
            var first = Data.Layers[0];
            float d = first.HP <= damage ? first.HP : damage;
            Data.HP -= d;
            first.ApplyDamage(d, this);
            if (Data.Layers.Count > 0 && Data.Layers[0].Object != null)
            {
                hitRenderers.Clear();
                Data.Layers[0].Object!.GetComponentsInChildren(hitRenderers, true);
                SetMaterialsInBulk(hitRenderers, emissionColor: NoGlow);
                hitRenderers.Clear();
            }
        }
        if (Data.HP <= 0f || Data.Layers.Count == 0)
            OnDestroyFeedback?.Play();
        else if (HPText != null)
            NumberText.Show(HPText, Data.Layers[0].HP, NumberText.Look.Rounded);
    }
}
