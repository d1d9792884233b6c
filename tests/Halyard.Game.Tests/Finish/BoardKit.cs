using System.Numerics;
using Halyard.Engine;

namespace Halyard.Game.Tests.Finish;

/// <summary>Counts the plays of the feedback player it belongs to and keeps the last one.</summary>
public sealed class BoardPlayCounter : FeedbackEffect
{
    public int Plays { get; private set; }

    public FeedbackPlay Last { get; private set; }

    protected override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        Plays++;
        Last = play;
    }
}

/// <summary>Small pieces of the finish and its board, built as the game's templates build them.</summary>
public static class BoardKit
{
    /// <summary>A feedback player on a child object of <paramref name="parent"/> that counts its plays.</summary>
    public static FeedbackPlayer Feedback(Transform parent, string name, out BoardPlayCounter counter)
    {
        counter = new BoardPlayCounter();
        return new SceneObject(name, parent).AddComponent(new FeedbackPlayer().Add(counter));
    }

    /// <summary>
    /// A money wheel: a rigid body (kinematic while it rides and sits in the rack), the sphere trigger that
    /// notices shots and the catcher, its solid body on a child, the spinning visual and the value label.
    /// </summary>
    public static WheelController Wheel(float value, Vector3 position, bool kinematic = true, ObjectTemplate? floatingText = null, string name = "Wheel")
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        var rb = root.AddComponent(new Rigidbody { IsKinematic = kinematic });
        var trigger = root.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.6f });
        var visual = new SceneObject("Visual", root.Transform);
        visual.Transform.LocalScale = new Vector3(1f, 1f, 0.3f);
        visual.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cylinder, SharedMaterials = new[] { new Material("wheel") } });
        new SceneObject("Body", root.Transform).AddComponent(new SphereCollider { Radius = 0.5f });
        var label = new SceneObject("Value", root.Transform).AddComponent(new TextLabel());
        var w = new WheelController
        {
            rb = rb,
            Collider = trigger,
            valueText = label,
            childObject = visual.Transform,
            zeroFriction = new PhysicsMaterial("Zero friction") { DynamicFriction = 0f },
            floatingTextTemplate = floatingText,
        };
        w.Data.value = value;
        root.AddComponent(w);
        root.AddComponent(new SplineFollower { Follow = false });
        return w;
    }

    /// <summary>The solid collider on the wheel's child, the one the board's triggers and contacts meet.</summary>
    public static SphereCollider Body(this WheelController w) => w.Transform.Find("Body")!.SceneObject.GetComponent<SphereCollider>()!;

    /// <summary>The floating money text: a root with a text label on a child.</summary>
    public static ObjectTemplate FloatingText() => new("Floating Text", _ =>
    {
        var root = new SceneObject("Floating Text");
        new SceneObject("Label", root.Transform).AddComponent(new TextLabel());
        return root;
    });

    /// <summary>A spline through the given world points, on its own object under <paramref name="parent"/>.</summary>
    public static Spline Path(Transform parent, params Vector3[] points)
    {
        var spline = new SceneObject("Path", parent).AddComponent(new Spline());
        spline.SetPoints(Spline.SmoothPoints(points), SplineSpace.Local);
        return spline;
    }
}
