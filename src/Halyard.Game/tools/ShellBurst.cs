using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>
/// A cracked ball's shell as it breaks: once the ball has let it go (detached, its pieces physical), only
/// every <see cref="KeepEvery"/>-th piece flies on, smaller, thrown outwards and up for the punch; the
/// rest vanish at once. The flying pieces shrink away within about a second, and then the shell sleeps
/// (its pieces inactive), so the lane is clear long before the shell's object is removed.
/// </summary>
public sealed class ShellBurst : Component
{
    public int KeepEvery = 3;
    public float PieceScale = 0.6f;
    public float OutSpeed = 7f;
    public float UpSpeed = 4f;
    public float ShrinkDelay = 0.35f;
    public float ShrinkTime = 0.45f;

    private bool burst;
    private bool done;
    private float age;
    private readonly List<Transform> flying = new();
    private readonly List<Vector3> sizes = new();
    private readonly List<Rigidbody> bodies = new();

    /// <summary>Room for the bodies of one piece (a piece holds one, or a few).</summary>
    public const int BodiesPerPiece = 4;

    // Room for every piece, taken when the shell is made, so the burst grows no list.
    protected override void Start()
    {
        flying.EnsureCapacity(Transform.ChildCount);
        sizes.EnsureCapacity(Transform.ChildCount);
        bodies.EnsureCapacity(BodiesPerPiece);
    }

    protected override void Update()
    {
        if (done)
            return;
        if (!burst)
        {
            if (Transform.Parent != null)
                return;
            Burst();
        }
        age += Time.DeltaTime;
        float k = ShrinkTime > 0f ? Math.Clamp((age - ShrinkDelay) / ShrinkTime, 0f, 1f) : (age >= ShrinkDelay ? 1f : 0f);
        for (int i = 0; i < flying.Count; i++)
            if (!flying[i].SceneObject.IsDestroyed)
                flying[i].LocalScale = sizes[i] * (1f - k);
        if (k >= 1f)
        {
            foreach (var piece in flying)
                if (!piece.SceneObject.IsDestroyed)
                    piece.SceneObject.SetActive(false);
            done = true;
        }
    }

    private void Burst()
    {
        burst = true;
        var centre = Transform.Position;
        var pieces = Transform.Children;
        int n = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (n++ % Math.Max(1, KeepEvery) != 0)
            {
                piece.SceneObject.SetActive(false);
                continue;
            }
            bodies.Clear();
            piece.SceneObject.GetComponentsInChildren(bodies);
            foreach (var body in bodies)
            {
                var t = body.Transform;
                var outward = t.Position - centre;
                outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitY;
                t.LocalScale *= PieceScale;
                // Out and always up: a piece thrown into the track would only vanish under it.
                var v = outward * OutSpeed;
                body.Velocity = new Vector3(v.X, MathF.Max(v.Y, 0f) + UpSpeed, v.Z);
                flying.Add(t);
                sizes.Add(t.LocalScale);
            }
        }
        bodies.Clear();
    }
}
