/*
 * Assembles the things a run meets on the track, from gates and obstacles to pickups and wheels,
 * and registers a build delegate for each template under its constant name. Register passes
 * dependent templates in: the ball gets the shell, the money wheel its floating text and the gear
 * wheel its pieces, and those names are registered first. A typical builder makes a root, adds the
 * behaviour component and a trigger, hangs the visuals below and then fills the component's
 * references to labels, renderers and feedback players. The two wheels share AddCollectable for
 * their follower and state machine. The behaviour itself belongs to the components, so an edit
 * here changes looks, sizes and starting values.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Collectable;
using Halyard.Tools;
using Halyard.Tools.Runner;

namespace Halyard.Content;

/// <summary>Gates, obstacles, cracked balls, speed zones, currency pieces, money and wheels.</summary>
public static class TrackTemplates
{
    /// <summary>
    /// The key for the whole gate with its path, planks and spring. The two variant keys below
    /// stand for the exchangeable front alone.
    /// </summary>
    public const string GateSet = "Gate";
    public const string GateVariantArch = "Gate Variant Arch";
    public const string GateVariantPanel = "Gate Variant Panel";
    public const string Obstacle = "Obstacle";
    public const string CrackedBall = "Cracked Ball";
    public const string BallShell = "Ball Shell";
    public const string SpeedZone = "Speed Zone";
    public const string CurrencyPiece = "Currency Piece";
    public const string GearPiece = "Gear Piece";
    public const string MoneyPickup = "Money";
    public const string MoneyWheel = "Money Wheel";
    public const string GearWheel = "Gear Wheel";
    public const string FloatingMoney = "Floating Money";

    /// <summary>The pass-through group of the gear pieces.</summary>
    public const int GearPieceGroup = 1;

    /// <summary>The pass-through group of a broken shell's pieces.</summary>
    public const int ShellPieceGroup = 2;

    /// <summary>The wheels stand upright facing the camera: their objects turn 90° about x, their visuals back.</summary>
    public static readonly Vector3 WheelRotation = new(90, 0, 0);

    /// <summary>
    /// The asset database is fetched at once, so it has to exist when this is called, while the
    /// gate variants are loaded only when the gate's delegate runs. Tuning is captured by the
    /// delegates, which read its values when they build.
    /// </summary>
    public static void Register(Runtime rt, GameTuning tuning)
    {
        var t = rt.Templates;
        t.Register(GateVariantArch, _ => BuildGateVariant(arch: true));
        t.Register(GateVariantPanel, _ => BuildGateVariant(arch: false));
        var assets = rt.Service<AssetDatabase>();
        t.Register(GateSet, _ => BuildGate(assets.Load<Items>("Items/Gate Variants")));
        t.Register(Obstacle, _ => BuildObstacle());
        t.Register(BallShell, _ => BuildShell());
        t.Register(CrackedBall, r => BuildBall(r.Templates.Get(BallShell)));
        t.Register(SpeedZone, _ => BuildSpeedZone());
        // The two kinds of piece share one builder and differ in their numbers: a currency piece
        // takes its value from tuning, a gear piece is fixed at 2 and gets a longer timer and a
        // far larger move distance.
        t.Register(CurrencyPiece, _ => BuildPiece(tuning.CurrencyPieceValue, 0.05f, 5f, gear: false));
        t.Register(GearPiece, _ => BuildPiece(2f, 0.35f, 1000f, gear: true));
        t.Register(MoneyPickup, _ => BuildMoney());
        t.Register(FloatingMoney, _ => BuildFloatingText());
        t.Register(MoneyWheel, r => BuildMoneyWheel(tuning, r.Templates.Get(FloatingMoney)));
        t.Register(GearWheel, r => BuildGearWheel(tuning, r.Templates.Get(GearPiece)));
    }

    // ---- gates ----

    private static SceneObject BuildGateVariant(bool arch)
    {
        var root = new SceneObject(arch ? "Arch" : "Panel");
        var gate = root.AddComponent(new Gate());
        var frame = Palette.Lit("Gate Frame", Palette.GatePositive);
        var post = Palette.Lit("Gate Post", Color.FromHex("#E5E7EB"));
        float w = 3f, h = 3f;
        if (arch)
        {
            Shapes.Cylinder("Post L", root.Transform, new Vector3(-w * 0.5f, h * 0.5f, 0), 0.25f, h, post);
            Shapes.Cylinder("Post R", root.Transform, new Vector3(w * 0.5f, h * 0.5f, 0), 0.25f, h, post);
            gate.GateMeshRenderer = Shapes.Box("Beam", root.Transform, new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.4f, 0.45f, 0.35f), frame).GetComponent<MeshRenderer>();
        }
        else
        {
            gate.GateMeshRenderer = Shapes.Box("Frame", root.Transform, new Vector3(0, h * 0.5f, 0.05f), new Vector3(w + 0.3f, h + 0.3f, 0.15f), frame).GetComponent<MeshRenderer>();
        }
        // The hologram fills the opening at z 0. The panel's frame is centred 0.05 behind it, and
        // the texts stand 0.2 in front so that they are not covered.
        var holoMat = Palette.Transparent("Gate Hologram", Palette.GatePositive.WithAlpha(0.35f));
        var holo = Shapes.Box("Hologram", root.Transform, new Vector3(0, h * 0.5f, 0), new Vector3(w, h, 0.08f), holoMat);
        gate.Hologram = holo.GetComponent<MeshRenderer>();
        gate.Text_Value = Shapes.Label("Value", root.Transform, new Vector3(0, h * 0.62f, -0.2f), "+0", 0.95f, Color.White);
        gate.Text_Type = Shapes.Label("Type", root.Transform, new Vector3(0, h * 0.3f, -0.2f), "FIRERATE", 0.45f, Color.FromHex("#E0F2FE"));
        // Shares its place with the value text, so only one of the two can be shown at a time if
        // either is to be readable.
        gate.Text_MPH = Shapes.Label("MPH", root.Transform, new Vector3(0, h * 0.62f, -0.2f), "+0 MPH", 0.8f, Color.White);
        var fill = new SceneObject("Fill Bar", root.Transform);
        fill.Transform.LocalPosition = new Vector3(0, h * 0.22f, -0.15f);
        // Made here and not taken from Palette, because its fill amount is state of this bar and
        // not a shared look. The property name has to match FillFromMaterial below, and 0 starts
        // the bar empty.
        var fillMat = new Material("Spring Fill", Palette.GateMph, Shaders.Unlit);
        fillMat.SetFloat("_healthNormalized", 0f);
        gate.FillBar = fill.AddComponent(new SpriteRenderer { Size = new Vector2(2.4f, 0.35f), Color = Palette.GateMph, Billboard = false, FillFromMaterial = "_healthNormalized", SharedMaterials = new[] { fillMat } });
        // The punch acts on this parent while the spinner turns the coin inside it, so the two
        // effects do not work on the same transform.
        var wheel = new SceneObject("Wheel Sprite", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, h + 0.9f, 0);
        var coin = Shapes.Cylinder("Coin", wheel.Transform, Vector3.Zero, 0.7f, 0.12f, Palette.Lit("Coin", Palette.Gold), new Vector3(90, 0, 0));
        coin.AddComponent(new Spinner { Axis = Vector3.UnitY, DegreesPerSecond = 200f });
        Fx.Player(wheel, Fx.Punch(wheel.Transform, 0.4f, 0.25f), Fx.Sound(SoundNames.HitTick, 0.5f, 0.2f));
        return root;
    }

    /// <summary>
    /// Builds a gate as a set with two children: the body that moves and the path it moves on.
    /// MultiplierGate sits on the body and receives everything it drives. The variants may be null,
    /// in which case the arch put in below is still there.
    /// </summary>
    private static SceneObject BuildGate(Items? variants)
    {
        var set = new SceneObject("Gate");
        var gateObj = new SceneObject("Gate Body", set.Transform);
        // The path is the body's sibling, not its child; otherwise the spline would travel along
        // with the body that follows it.
        var path = new SceneObject("Path", set.Transform);
        var spline = path.AddComponent(new Spline());
        spline.SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 3f)) }, SplineSpace.Local);

        var gate = gateObj.AddComponent(new MultiplierGate { GateVariants = variants });
        gate.Collider = gateObj.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3f, 3f, 0.5f), Center = new Vector3(0, 1.5f, 0) });
        // Follow is off, so a gate stands still until something turns it on. It then runs to and
        // fro over the 3 units of the path, at speed 2.5 about 1.2 seconds each way.
        gate.PathFollower = gateObj.AddComponent(new SplineFollower { Spline = spline, Follow = false, FollowSpeed = 2.5f, WrapMode = SplineWrapMode.PingPong });
        gate.positiveColor = Palette.GatePositive;
        gate.negativeColor = Palette.GateNegative;
        gate.Data.springEase = AnimationCurve.EaseInOut(0, 0, 1, 1);

        // An extra level between the body and the front, so that the front can be exchanged
        // through GateContainer without touching the collider, the planks or the spring.
        var container = new SceneObject("Variant", gateObj.Transform);
        gate.GateContainer = container.Transform;
        var first = BuildGateVariant(arch: true);
        first.Transform.SetParent(container.Transform, false);

        var springObj = new SceneObject("Spring", gateObj.Transform);
        springObj.Transform.LocalPosition = new Vector3(1.9f, 0f, 0.2f);
        gate.SpringRenderer = springObj.AddComponent(new SkinnedMeshRenderer { Mesh = Meshes.Spring(), SharedMaterials = new[] { Palette.Lit("Spring", Color.FromHex("#D1D5DB")) } });
        gate.SpringRenderer.SetBlendShapeWeight(0, 100f); // untouched: stretched to its full height

        var wood = Palette.Lit("Plank", Palette.Wood);
        for (int i = 0; i < 6; i++)
        {
            // Planks are added from the bottom up, at heights 0.35 to 2.85, so index 0 is the
            // lowest. They are 0.38 high at a spacing of 0.5, and the tilt of 4 degrees changes
            // sides from one to the next.
            var plank = Shapes.Box("Plank", gateObj.Transform, new Vector3(0, 0.35f + i * 0.5f, -0.3f), new Vector3(3.1f, 0.38f, 0.16f), wood, new Vector3(0, 0, (i % 2 == 0 ? 4 : -4)));
            gate.WoodenPlanks.Add(plank.Transform);
        }

        // The punch is aimed at the front's container, so a hit shakes the front alone and the
        // trigger keeps its size.
        var punchTarget = container.Transform;
        gate.onBulletHitFeedback = Fx.Child("On Bullet Hit", gateObj.Transform, Fx.Punch(punchTarget, 0.06f, 0.15f), Fx.Sound(SoundNames.HitTick, 0.25f, 0.2f));
        gate.onPlayerHitFeedback = Fx.Child("On Player Hit", gateObj.Transform, Fx.Hide(0.12f, gateObj));
        gate.onPlankDropFeedback = Fx.Child("On Plank Drop", gateObj.Transform, Fx.Sound(SoundNames.PlankCrack, 0.6f, 0.15f),
            Fx.Burst(Fx.Debris(6, Palette.Wood), gateObj.Transform, new Vector3(0, 1.5f, -0.3f)));
        var up = Fx.Sound(SoundNames.GateChimeUp, 0.8f);
        var down = Fx.Sound(SoundNames.GateChimeDown, 0.8f);
        // Hangs on the set and not on the body: the player-hit feedback hides the body after 0.12
        // seconds, which would take a child's sounds and confetti with it.
        gate.onPlayerEffectFeedback = Fx.Child("On Player Effect", set.Transform,
            up, down, Fx.Burst(ParticleBurst.Confetti(), gateObj.Transform, new Vector3(0, 1.5f, 0)), Fx.Haptics(HapticsAction.Vibrate));
        // Gets the very sound objects that are in the player above, so what it changes on them
        // affects what the player plays. Creating new ones here would break that link.
        gateObj.AddComponent(new GateChime { Gate = gate, Up = up, Down = down });
        return set;
    }

    // ---- obstacles and balls ----

    private static SceneObject BuildObstacle()
    {
        var root = new SceneObject("Obstacle");
        var body = Shapes.Empty("Body", root.Transform);
        var orange = Palette.Lit("Obstacle", Palette.Obstacle);
        var stripe = Palette.Lit("Obstacle Stripe", Palette.ObstacleStripe);
        Shapes.Box("Block", body.Transform, new Vector3(0, 0.8f, 0), new Vector3(2.2f, 1.6f, 0.8f), orange);
        // Stripes at x -0.7, 0 and 0.7. The block's front face lies at z -0.4, and each stripe is
        // 0.02 thick and centred at -0.41, so it rests on the face without flickering against it.
        for (int i = 0; i < 3; i++)
            Shapes.Box("Stripe", body.Transform, new Vector3(-0.7f + i * 0.7f, 0.8f, -0.41f), new Vector3(0.25f, 1.5f, 0.02f), stripe, new Vector3(0, 0, 30));
        var obstacle = root.AddComponent(new Obstacle());
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.2f, 1.6f, 0.8f), Center = new Vector3(0, 0.8f, 0) });
        // The root is hidden without delay and carries this feedback too, so the hide is listed
        // after the burst and the sound.
        obstacle.OnDestroyFeedback = Fx.Child("On Destroy", root.Transform,
            Fx.Burst(Fx.Debris(16, Palette.Obstacle, Palette.ObstacleStripe), body.Transform, new Vector3(0, 0.8f, 0)),
            Fx.Sound(SoundNames.CapsuleBreak, 0.7f),
            Fx.Hide(0f, root));
        return root;
    }

    /// <summary>
    /// Builds one shell from 14 chunks round a common centre: six along the axes and eight towards
    /// the corners of a cube. ShellBurst is added to their parent once the pieces are in place.
    /// </summary>
    private static SceneObject BuildShell()
    {
        var root = new SceneObject("Shell Root");
        var shell = new SceneObject("Shell", root.Transform);
        var outer = Palette.Lit("Shell Outer", Color.White);
        var inner = Palette.Lit("Shell Inner", Color.Gray);
        var dirs = new List<Vector3>();
        foreach (var a in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            dirs.Add(a);
        // The corner directions are normalized from a length of about 1.73 to 1. Without that
        // these chunks would lie farther out than the six on the axes, and the shell would not be
        // round.
        foreach (var x in new[] { -1, 1 })
            foreach (var y in new[] { -1, 1 })
                foreach (var z in new[] { -1, 1 })
                    dirs.Add(Vector3.Normalize(new Vector3(x, y, z)));
        foreach (var d in dirs)
        {
            // The piece stays at the shell's centre and only the chunk inside it is offset, so
            // scaling or turning a piece acts about the middle of the ball.
            var piece = new SceneObject("Piece", shell.Transform);
            var holder = new SceneObject("Chunk", piece.Transform);
            holder.Transform.LocalPosition = d * 0.42f;
            // The chunk's thin side points outwards. For the two vertical directions the usual up
            // vector would be parallel to the view direction and give no defined rotation, so they
            // use z. The corner directions have a y of about 0.58 and keep the normal up vector.
            holder.Transform.LocalRotation = MathX.LookRotation(d, MathF.Abs(d.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
            holder.Transform.LocalScale = new Vector3(0.62f, 0.62f, 0.3f);
            holder.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { outer, inner } });
            // Loose pieces pass through each other: the shell's burst throws them apart itself.
            holder.AddComponent(new MeshCollider { Convex = true, Enabled = false, PassThroughGroup = ShellPieceGroup });
        }
        shell.AddComponent(new ShellBurst());
        return root;
    }

    /// <summary>
    /// Builds the ball without any visible shell: Layers starts empty, and CrackedBall holds the
    /// shell template to fill it with. The template may be null and is passed on as it is.
    /// </summary>
    private static SceneObject BuildBall(ObjectTemplate? shell)
    {
        var root = new SceneObject("Cracked Ball");
        var ball = root.AddComponent(new CrackedBall { CrackedBallTemplate = shell });
        var layers = new SceneObject("Layers", root.Transform);
        layers.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        ball.Layers = layers.Transform;
        // Centred where Layers stands and with radius 1.1, so the trigger reaches from 0.2 to 2.4
        // above the track. If the centre height changes, the two values of 1.3 have to change
        // together.
        root.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1.1f, Center = new Vector3(0, 1.3f, 0) });
        ball.HPText = Shapes.Label("HP", root.Transform, new Vector3(0, 3.5f, 0), "10", 0.8f, Color.White);
        ball.HPText.ReserveChars(NumberText.MaxChars); // its first hit writes the hit points into kept characters
        ball.OnBulletHitFeedback = Fx.Child("On Bullet Hit", root.Transform, Fx.Sound(SoundNames.HitTick, 0.25f, 0.2f));
        // A short pop of small confetti that has left the lane within about half a second; the used-up ball
        // hides, so later shots fly on instead of popping it again.
        var pop = ParticleBurst.Confetti();
        pop.Count = 14;
        pop.SizeMin = 0.12f;
        pop.SizeMax = 0.2f;
        pop.EndSize = 0.04f;
        pop.LifetimeMin = 0.35f;
        pop.LifetimeMax = 0.6f;
        pop.SpeedMin = 7f;
        pop.SpeedMax = 11f;
        pop.Spread = 60f;
        pop.Gravity = 16f;
        ball.OnDestroyFeedback = Fx.Child("On Destroy", root.Transform,
            Fx.Sound(SoundNames.CapsuleBreak, 0.7f),
            Fx.Burst(pop, layers.Transform),
            Fx.Shake(0.08f, 0.15f),
            Fx.Hide(0f, ball.HPText.SceneObject, root));
        root.AddComponent(new RicochetObject());
        return root;
    }

    // ---- speed zones, pieces, money ----

    private static SceneObject BuildSpeedZone()
    {
        var root = new SceneObject("Speed Zone");
        var zone = root.AddComponent(new SpeedModifier());
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3f, 2f, 6f), Center = new Vector3(0, 1f, 0) });
        var pad = Shapes.Part("Pad", root.Transform, PrimitiveType.Plane, new Vector3(0, 0.03f, 0), new Vector3(3f, 1f, 6f), Palette.Transparent("Speed Pad", Color.FromHex("#22C55E").WithAlpha(0.55f)));
        zone.ModifierRenderer = pad.GetComponent<MeshRenderer>();
        var look = root.AddComponent(new SpeedZoneLook { Zone = zone, Length = 5.6f });
        var chevron = Meshes.Chevron();
        // The four arrows start on the same spot and share one mesh; SpeedZoneLook receives them
        // with a length to spread them over. That length, 5.6, leaves 0.2 free at either end of
        // the pad.
        for (int i = 0; i < 4; i++)
        {
            var a = new SceneObject("Arrow", root.Transform);
            a.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
            a.AddComponent(new MeshRenderer { Mesh = chevron, SharedMaterials = new[] { Palette.Unlit("Arrow", Color.White) } });
            look.Arrows.Add(a.Transform);
        }
        return root;
    }

    /// <summary>
    /// Builds a small cube with a solid collider and a free rigidbody, so unlike the triggers on
    /// this track it falls and bounces. The gear flag picks the name, the smaller size, the
    /// pass-through group and whether the cube spins.
    /// </summary>
    private static SceneObject BuildPiece(float value, float timer, float moveDistance, bool gear)
    {
        var root = new SceneObject(gear ? "Gear Piece" : "Currency Piece");
        root.AddComponent(new ProgressBarHelper { pieceValue = value, timer = timer, moveDistance = moveDistance });
        root.AddComponent(new Rigidbody { Mass = 1f });
        // Gear pieces are thrown out three at a time from one spot and fly to the same point: they
        // bounce off the world but pass through each other (nothing uses their contacts).
        root.AddComponent(new BoxCollider { Size = new Vector3(0.35f, 0.35f, 0.35f), PassThroughGroup = gear ? GearPieceGroup : 0 });
        var visual = new SceneObject("Gem", root.Transform);
        // Tips the cube so that it appears to stand on a corner, like a gem. Only the visual is
        // turned, and the collider stays square to the root.
        visual.Transform.LocalRotation = MathX.Euler(35, 45, 0);
        visual.Transform.LocalScale = new Vector3(gear ? 0.32f : 0.45f);
        visual.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { Palette.Glow("Currency", Palette.Currency, 0.5f) } });
        if (!gear)
            visual.AddComponent(new Spinner { Axis = Vector3.UnitY, DegreesPerSecond = 180f });
        return root;
    }

    private static SceneObject BuildMoney()
    {
        var root = new SceneObject("Money");
        var money = root.AddComponent(new Money());
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1f, 1f, 1f), Center = new Vector3(0, 0.5f, 0) });
        var visual = new SceneObject("Bills", root.Transform);
        visual.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        var bill = Palette.Lit("Bill", Palette.Money);
        var band = Palette.Lit("Band", Color.FromHex("#E8F5E9"));
        // Three bills 0.12 apart, each turned 12 degrees farther than the one below. With a
        // thickness of 0.1 the stack is 0.34 high, which is exactly the height of the band.
        for (int i = 0; i < 3; i++)
            Shapes.Box("Bill", visual.Transform, new Vector3(0, -0.12f + i * 0.12f, 0), new Vector3(0.8f, 0.1f, 0.45f), bill, new Vector3(0, i * 12f, 0));
        Shapes.Box("Band", visual.Transform, new Vector3(0, 0.01f, 0), new Vector3(0.2f, 0.34f, 0.47f), band);
        // Spinning and bobbing move the visual only, so the trigger on the root stays in place.
        visual.AddComponent(new Spinner { Axis = Vector3.UnitY, DegreesPerSecond = 120f });
        visual.AddComponent(new Bobber { Height = 0.12f });
        money.PickUpFeedback = Fx.Child("On Pick Up", root.Transform,
            Fx.Sound(SoundNames.Coin, 0.8f),
            Fx.Burst(Fx.Sparks(Palette.Money, 10), visual.Transform),
            Fx.Hide(0f, root));
        return root;
    }

    private static SceneObject BuildFloatingText()
    {
        var root = new SceneObject("Floating Money");
        // Made ahead by the scene's pool: the room for any payout's figure comes with it.
        Shapes.Label("Text", root.Transform, Vector3.Zero, "$0", 0.8f, Palette.Gold).ReserveChars(NumberText.MaxChars);
        return root;
    }

    // ---- wheels ----

    private static SceneObject BuildMoneyWheel(GameTuning tuning, ObjectTemplate? floatingText)
    {
        var root = new SceneObject("Money Wheel");
        root.Transform.LocalRotation = MathX.Euler(WheelRotation);
        var w = root.AddComponent(new WheelController { floatingTextTemplate = floatingText });
        // The label further down starts as "10" and has to agree with this value.
        w.Data.value = 10f;

        // First child: the visual that spins about its own z, turned back so the disc faces the camera.
        var visual = new SceneObject("Visual", root.Transform);
        visual.Transform.LocalRotation = MathX.Euler(-WheelRotation);
        w.childObject = visual.Transform;
        var tyre = new SceneObject("Tyre", visual.Transform);
        tyre.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.4f);
        tyre.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Torus, SharedMaterials = new[] { Palette.Lit("Wheel Tyre", Palette.Tyre) } });
        // A light ring round the dark tyre keeps the wheel's outline clear on the deep blue board.
        var rim = new SceneObject("Tyre Rim", visual.Transform);
        rim.Transform.LocalPosition = new Vector3(0, 0, 0.06f);
        rim.Transform.LocalScale = new Vector3(1.24f, 1.24f, 0.5f);
        rim.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Torus, SharedMaterials = new[] { Palette.Glow("Wheel Rim", Palette.TyreRim, 0.35f) } });
        Shapes.Cylinder("Hub", visual.Transform, Vector3.Zero, 0.82f, 0.22f, Palette.Lit("Wheel Gold", Palette.Gold), new Vector3(90, 0, 0));
        // Each box runs right across the hub, so four of them at 45 degree steps look like eight
        // spokes.
        for (int i = 0; i < 4; i++)
            Shapes.Box("Spoke", visual.Transform, new Vector3(0, 0, -0.12f), new Vector3(0.75f, 0.09f, 0.04f), Palette.Lit("Wheel Spoke", Palette.GoldDark), new Vector3(0, 0, i * 45f));

        var body = new SceneObject("Body", root.Transform);
        // The cylinder's axis is its y. It lies directly under the turned root, so that axis
        // points along the view and the solid disc matches the visible one, 1.1 across.
        body.Transform.LocalScale = new Vector3(1.1f, 0.3f, 1.1f);
        body.AddComponent(new MeshCollider { Mesh = PrimitiveMeshes.Cylinder, Convex = true });

        // Kinematic at first, so the wheel is moved by code; the mass and drag count once it is
        // released to physics.
        w.rb = root.AddComponent(new Rigidbody { IsKinematic = true, Mass = tuning.WheelMass, Drag = 0.05f });
        w.Collider = root.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.55f });
        // Only stored here, not put on a collider. WheelController holds it for when the wheel has
        // to slide.
        w.zeroFriction = new PhysicsMaterial { Name = "Zero Friction", DynamicFriction = 0f, StaticFriction = 0f, Bounciness = 0.25f };
        var labelHolder = new SceneObject("Label", root.Transform);
        // In the turned root, -z points up, so this puts the label 1.05 above the wheel's centre
        // and not in front of it.
        labelHolder.Transform.LocalPosition = new Vector3(0, 0, -1.05f);
        w.valueText = labelHolder.AddComponent(new TextLabel { Text = "10", Size = 0.6f, Color = Palette.Gold });
        w.valueText.ReserveChars(NumberText.MaxChars);
        w.bulletFeedBack = Fx.Child("On Bullet", root.Transform, Fx.Punch(visual.Transform, 0.12f, 0.15f), Fx.Sound(SoundNames.Coin, 0.2f, 0.2f));

        AddCollectable(root, tuning, Fx.Child("On Jump", root.Transform, Fx.Sound(SoundNames.ButtonClick, 0.5f)));
        root.AddComponent(new RicochetObject());
        return root;
    }

    /// <summary>
    /// Gives either wheel the parts for being collected: a spline follower and the state machine
    /// that refers to it. The feedback is made by the caller, because it has to hang on that
    /// wheel's own root.
    /// </summary>
    private static void AddCollectable(SceneObject root, GameTuning tuning, FeedbackPlayer onJump)
    {
        // Disabled at first, so a wheel lying on the track does not set off by itself. Once
        // enabled it joins the spline at the nearest point instead of jumping to its start.
        var follower = root.AddComponent(new SplineFollower { Follow = true, FollowSpeed = 15f, StartAtNearestPoint = true, Enabled = false });
        root.AddComponent(new CollectableSM
        {
            Follower = follower,
            OnPlayerHit = onJump,
            jumpToConveyorCurve = new AnimationCurve(new Keyframe(0, 0, 0, 4f), new Keyframe(0.5f, 1.1f), new Keyframe(1f, tuning.ConveyorHeight / 3f, -1f, -1f)),
        });
    }

    /// <summary>
    /// Builds the gear with its growing pile of voxels. Unlike the money wheel its root is not
    /// turned, so the label's offset is a plain y of 0.75. Tuning is used only through
    /// AddCollectable.
    /// </summary>
    private static SceneObject BuildGearWheel(GameTuning tuning, ObjectTemplate? piece)
    {
        var root = new SceneObject("Gear Wheel");
        var g = root.AddComponent(new GearWheelController { voxelParticle = piece });
        g.Data.value = 0f;
        var visual = new SceneObject("Gear", root.Transform);
        visual.Transform.LocalPosition = new Vector3(0, 0, 0);
        visual.AddComponent(new MeshRenderer { Mesh = Meshes.Gear(), SharedMaterials = new[] { Palette.Lit("Gear", Color.FromHex("#94A3B8")) } });
        g.childObject = visual.Transform;
        g.Collider = root.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f });
        var labelHolder = new SceneObject("Label", root.Transform);
        labelHolder.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        g.valueText = labelHolder.AddComponent(new TextLabel { Text = "0", Size = 0.4f, Color = Palette.Currency });
        g.valueText.ReserveChars(NumberText.MaxChars);
        var voxels = new SceneObject("Voxels", root.Transform);
        voxels.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        g.voxelParent = voxels.Transform;
        var voxelMat = Palette.Glow("Voxel", Palette.Currency, 0.3f);
        // Five ready-made piles of 2, 4, 6, 8 and 10 cubes, all hidden, with the pile for a level
        // at index level - 1. Showing progress then means switching a pile on, with nothing to
        // create during play.
        for (int level = 1; level <= 5; level++)
        {
            var pile = new SceneObject($"Voxels {level}", voxels.Transform);
            for (int k = 0; k < level * 2; k++)
            {
                // Four columns centred on 0, at -0.27, -0.09, 0.09 and 0.27. The integer division
                // k / 4 starts a new row after every fourth cube, so the largest pile has rows of
                // 4, 4 and 2.
                float x = (k % 4 - 1.5f) * 0.18f, y = (k / 4) * 0.18f;
                Shapes.Box("Voxel", pile.Transform, new Vector3(x, y, 0.1f), new Vector3(0.16f), voxelMat);
            }
            pile.SetActive(false);
            g.voxels.Add(pile);
        }
        // The ranges join without gaps and share their limits: 5 ends the first and starts the
        // second, so the order here and the reader's comparison decide where it counts. Nothing
        // covers values above 35.
        g.voxelData.Add(new GearWheelController.VoxelData { range = new Vector2(0, 5), value = 1 });
        g.voxelData.Add(new GearWheelController.VoxelData { range = new Vector2(5, 12), value = 2 });
        g.voxelData.Add(new GearWheelController.VoxelData { range = new Vector2(12, 22), value = 3 });
        g.voxelData.Add(new GearWheelController.VoxelData { range = new Vector2(22, 35), value = 4 });
        g.voxelMaterials.Add(Palette.Glow("Piece A", Palette.Currency, 0.5f));
        g.voxelMaterials.Add(Palette.Glow("Piece B", Color.FromHex("#60A5FA"), 0.5f));
        g.voxelMaterials.Add(Palette.Glow("Piece C", Color.FromHex("#A78BFA"), 0.5f));
        g.feedback = Fx.Child("On Hit", root.Transform, Fx.Punch(visual.Transform, 0.1f, 0.15f), Fx.Sound(SoundNames.HitTick, 0.3f, 0.2f));
        // Kinematic, so hits and gravity do not move the gear; only code such as the follower
        // does.
        root.AddComponent(new Rigidbody { IsKinematic = true, Mass = 20f });
        AddCollectable(root, tuning, Fx.Child("On Jump", root.Transform, Fx.Sound(SoundNames.ButtonClick, 0.5f)));
        return root;
    }
}
