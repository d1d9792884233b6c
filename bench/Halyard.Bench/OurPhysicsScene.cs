using System.Numerics;
using Halyard.Engine;

namespace Halyard.Bench;

/// <summary>
/// The benchmark world as a scene of ours: objects, components, colliders, rigid bodies and hooks.
/// Shots no component hears are laid apart from Jitter2's tree by our layer; with
/// <c>shotsInTree</c> each shot hears triggers itself, which puts it in the tree.
/// </summary>
internal sealed class OurPhysicsScene
{
    private sealed class Ball : Component
    {
        public Vector3 StartPosition;
        public Rigidbody Body = null!;

        /// <summary>
        /// Recycles a ball that is out by moving it back to its own start. Both velocities are
        /// cleared as well, or it would re-enter with the speed and spin it left with.
        /// </summary>
        protected internal override void PhysicsUpdate()
        {
            if (!BenchLayout.BallIsOut(Transform.Position))
                return;
            Transform.Position = StartPosition;
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
    }

    private class Shot : Component
    {
        /// <summary>
        /// Only the position is rewritten, so the shot keeps the velocity given to it once in the
        /// constructor. The restart point is computed from the current position.
        /// </summary>
        protected internal override void PhysicsUpdate()
        {
            var p = Transform.Position;
            if (BenchLayout.ShotIsOut(p))
                Transform.Position = BenchLayout.ShotRestart(p);
        }
    }

    /// <summary>A shot that hears triggers itself: its collider goes into Jitter2's tree, where it meets every shot near it too.</summary>
    private sealed class HearingShot : Shot
    {
        protected internal override void OnTriggerEnter(Collider other)
        {
        }
    }

    /// <summary>Hooks heard, shared by the scene's pegs and targets.</summary>
    private sealed class Counts
    {
        public long PegContacts;
        public long TargetEnters;
    }

    private sealed class Peg : Component
    {
        public Counts Counts = null!;

        /// <summary>
        /// Counts contact begins, not steps in contact, and does so whatever the peg was hit by.
        /// </summary>
        protected internal override void OnContactEnter(Collision contact) => Counts.PegContacts++;
    }

    private sealed class Target : Component
    {
        public Counts Counts = null!;

        protected internal override void OnTriggerEnter(Collider other) => Counts.TargetEnters++;
    }

    private readonly Counts counts = new();

    private readonly Scene scene;
    private readonly Runtime runtime;

    public OurPhysicsScene(int seed, bool shotsInTree)
    {
        var random = new Random(seed);
        runtime = new Runtime(seed);
        runtime.Log.Output = null;
        PhysicsSystem.Install(runtime);
        scene = runtime.NewScene("Bench");

        var board = Add("Board", BenchLayout.BoardCenter, BenchLayout.BoardTilt, new BoxCollider { Size = BenchLayout.BoardSize });
        Add("WallL", BenchLayout.OnBoard(-4.1f, 0.5f, 0f), BenchLayout.BoardTilt, new BoxCollider { Size = BenchLayout.WallSize });
        Add("WallR", BenchLayout.OnBoard(4.1f, 0.5f, 0f), BenchLayout.BoardTilt, new BoxCollider { Size = BenchLayout.WallSize });
        foreach (var p in BenchLayout.PegPositions())
        {
            var peg = new SceneObject("Peg", board.Transform);
            peg.Transform.Position = p;
            peg.AddComponent(new SphereCollider { Radius = BenchLayout.PegRadius });
            peg.AddComponent(new Peg { Counts = counts });
        }
        for (int i = 0; i < BenchLayout.Balls; i++)
        {
            var start = BenchLayout.BallStart(random);
            var rb = new Rigidbody();
            Add("Ball", start, Quaternion.Identity, rb, new SphereCollider { Radius = BenchLayout.BallRadius }, new Ball { StartPosition = start, Body = rb });
        }
        foreach (var p in BenchLayout.TargetPositions())
            Add("Target", p, Quaternion.Identity, new BoxCollider { Size = new Vector3(BenchLayout.TargetSize), IsTrigger = true }, new Target { Counts = counts });
        for (int i = 0; i < BenchLayout.Shots; i++)
        {
            var rb = new Rigidbody { IsKinematic = true };
            Add("Shot", BenchLayout.ShotStart(i, random), Quaternion.Identity, rb, new BoxCollider { Size = new Vector3(BenchLayout.ShotSize), IsTrigger = true }, shotsInTree ? new HearingShot() : new Shot());
            rb.Velocity = new Vector3(BenchLayout.ShotSpeed, 0f, 0f);
        }
        scene.RunStarts();
    }

    /// <summary>Shot-target pairs begun, heard by the targets.</summary>
    public long TriggerEnters => counts.TargetEnters;

    /// <summary>Colliders our layer lays apart from Jitter2's tree (shots no component hears).</summary>
    public int LaidApart => scene.Physics.SensorCount;

    /// <summary>Ball-peg contacts begun, heard by the pegs.</summary>
    public long ContactBegins => counts.PegContacts;

    public int BodyCount => scene.Physics.BodyCount;

    /// <summary>Steps the engine on its worker threads.</summary>
    public bool Multithreaded
    {
        get => scene.Physics.Multithreaded;
        set => scene.Physics.Multithreaded = value;
    }

    /// <summary>Bytes allocated inside the Jitter2 step itself (the rest of ours should allocate nothing).</summary>
    public long EngineStepBytes => scene.Physics.EngineStepAllocatedBytes;

    /// <summary>One physics step as the frame loop runs it: the physics-step hooks, then the physics system.</summary>
    public void Step()
    {
        runtime.Profiler?.BeginFrame();
        scene.RunPhysicsStep(BenchLayout.Dt);
    }

    /// <summary>Times the stages of every step from now on (see <see cref="FrameProfiler"/>).</summary>
    public FrameProfiler Profile() => runtime.Profiler = new FrameProfiler();

    /// <summary>
    /// Sets the pose before attaching components and puts the object in the scene last, so it
    /// enters the scene complete and in place.
    /// </summary>
    private SceneObject Add(string name, Vector3 position, Quaternion rotation, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation);
        foreach (var c in components)
            o.AddComponent(c);
        return scene.Add(o);
    }
}
