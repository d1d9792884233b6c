using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Game.Tests.Track;

/// <summary>
/// One multiplier gate as its object template would make it: a trigger, a path follower on a path of
/// its own (10 units along +z from the gate), a spring mesh, wooden planks, three counted feedback
/// players, and the first of two visual variants already under its container.
/// </summary>
public sealed class GateRig
{
    /// <summary>The hologram sizes of the two variants (the trigger is fitted to them).</summary>
    public static readonly Vector3[] HologramSizes = { new(2f, 3f, 0.1f), new(4f, 2f, 0.1f) };

    public MultiplierGate Gate = null!;
    public Items Variants = null!;
    /// <summary>
    /// The very instance Add puts under the container; comparing with it shows whether the gate
    /// kept this look or built another.
    /// </summary>
    public SceneObject TemplateVariant = null!;
    public Spline Path = null!;
    public SkinnedMeshRenderer Spring = null!;
    /// <summary>
    /// Holds every plank made, in order from the bottom up. The gate works on a copy, so planks
    /// that are knocked off can still be examined here.
    /// </summary>
    public List<Transform> Planks = new();
    public PlayCounter BulletHit = null!, PlayerHit = null!, PlayerEffect = null!, PlankDrop = null!;

    /// <summary>
    /// Searched anew on each access, because the gate may swap the variant under its container; a
    /// stored reference could point to the old look.
    /// </summary>
    public Gate Look => Gate.GateContainer!.SceneObject.GetComponentInChildren<Gate>(includeInactive: true)!;

    public static Items MakeVariants()
    {
        var items = new Items();
        for (int i = 0; i < HologramSizes.Length; i++)
        {
            // Size and name are locals of the loop body, so each template's closure keeps its own.
            // Capturing i instead would give both templates its final value, 2, which is past the
            // end of the sizes.
            var size = HologramSizes[i];
            string name = "Variant " + i;
            items.Objects.Add(new ObjectTemplate(name, _ => Variant(name, size)));
        }
        return items;
    }

    private static SceneObject Variant(string name, Vector3 hologramSize)
    {
        var root = new SceneObject(name);
        var fill = new Material("fill");
        fill.SetFloat("_healthNormalized", 0f); // as the game's gates carry their fill
        var look = new Gate
        {
            Text_Type = new SceneObject("Type", root.Transform).AddComponent(new TextLabel()),
            Text_Value = new SceneObject("Value", root.Transform).AddComponent(new TextLabel()),
            Text_MPH = new SceneObject("MPH", root.Transform).AddComponent(new TextLabel()),
            Hologram = RunKit.Cube(new SceneObject("Hologram", root.Transform), hologramSize),
            GateMeshRenderer = RunKit.Cube(new SceneObject("Frame", root.Transform), new Vector3(0.2f, 3f, 0.2f)),
            FillBar = new SceneObject("Fill", root.Transform).AddComponent(new SpriteRenderer { SharedMaterials = new[] { fill } }),
        };
        var wheel = new SceneObject("Wheel", root.Transform);
        wheel.AddComponent(new FeedbackPlayer().Add(new PlayCounter()));
        look.WheelSprite = wheel;
        look.GateMeshRenderer.Transform.LocalPosition = new Vector3(-1.2f, 0f, 0f);
        root.AddComponent(look);
        return root;
    }

    /// <summary>Builds the gate into the scene being loaded; <paramref name="configure"/> sets its parameters before its start.</summary>
    public static GateRig Add(GameWorld w, Scene scene, Vector3 position, Action<MultiplierGate.Params>? configure = null, int planks = 0, Items? variants = null)
    {
        var rig = new GateRig { Variants = variants ?? MakeVariants() };
        var pathObject = new SceneObject("Gate Path");
        rig.Path = pathObject.AddComponent(new Spline());
        // The path starts at the gate's own position, so percent 0 is where it stands and percent
        // 1 is 10 units further along z.
        rig.Path.SetPoints(Spline.SmoothPoints(new[] { position, position + new Vector3(0f, 0f, 5f), position + new Vector3(0f, 0f, 10f) }));
        scene.Add(pathObject);

        var o = new SceneObject("Gate");
        o.Transform.Position = position;
        // A unit cube differs from both fitted sizes, so an untouched trigger can be told from one
        // fitted to a hologram.
        var box = o.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f), IsTrigger = true });
        var follower = o.AddComponent(new SplineFollower { Spline = rig.Path, FollowSpeed = 2f });
        var container = new SceneObject("Container", o.Transform);
        // Built from entry 0 of the same list the gate gets, which lets the gate recognise it as
        // variant 0 and keep it.
        rig.TemplateVariant = rig.Variants.Objects[0]!.Build(w.Runtime);
        rig.TemplateVariant.Transform.SetParent(container.Transform, false);
        var spring = new SceneObject("Spring", o.Transform);
        rig.Spring = spring.AddComponent(new SkinnedMeshRenderer { Mesh = PrimitiveMeshes.Cylinder });
        // Weight 100 is the spring at rest; pressing brings it down to 0.
        rig.Spring.SetBlendShapeWeight(0, 100f);
        for (int i = 0; i < planks; i++)
        {
            var plank = new SceneObject("Plank " + i, o.Transform);
            RunKit.Cube(plank, new Vector3(2f, 0.3f, 0.1f));
            // Planks are stacked 0.4 apart, the first at the bottom, so the end of the list is the
            // top of the stack.
            plank.Transform.LocalPosition = new Vector3(0f, 0.4f * i, -0.3f);
            rig.Planks.Add(plank.Transform);
        }
        var gate = new MultiplierGate
        {
            GateVariants = rig.Variants,
            GateContainer = container.Transform,
            SpringRenderer = rig.Spring,
            Collider = box,
            PathFollower = follower,
            WoodenPlanks = new List<Transform>(rig.Planks),
            onBulletHitFeedback = RunKit.Player(o.Transform, "Bullet Hit", out rig.BulletHit),
            onPlayerHitFeedback = RunKit.Player(o.Transform, "Player Hit", out rig.PlayerHit),
            onPlayerEffectFeedback = RunKit.Player(o.Transform, "Player Effect", out rig.PlayerEffect),
            onPlankDropFeedback = RunKit.Player(o.Transform, "Plank Drop", out rig.PlankDrop),
        };
        // Has to come before the gate joins the scene: its start reads the type, hit points and
        // spring settings to set up the look.
        configure?.Invoke(gate.Data);
        rig.Gate = o.AddComponent(gate);
        scene.Add(o);
        return rig;
    }

    /// <summary>A bullet of the given damage in the gate, for one frame (one physics step).</summary>
    public Projectile Shoot(GameWorld w, float damage)
    {
        // Aims at where the gate is now, so the shot also hits after the gate has moved along its
        // path.
        var p = RunKit.Shot(w.Scene, Gate.Transform.Position, damage);
        w.Frame();
        return p;
    }
}
