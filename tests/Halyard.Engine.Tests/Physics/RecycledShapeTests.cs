using System.Numerics;
using Jitter2.LinearMath;

namespace Halyard.Engine.Tests.Physics;

/// <summary>
/// A collider under a scale animation is rebuilt at every step; it makes its old engine shape over
/// instead of building a new one. Everything must come out exactly as with new shapes: poses, mass and
/// inertia, contact and trigger hooks at the same steps.
/// </summary>
public class RecycledShapeTests
{
    public enum Kind
    {
        Box,
        OffsetBox, // its centre of mass moves with the scale: the shape goes from off the body's origin to on it and back
        Sphere,
        OffsetSphere,
        StaticBox, // no rigid body: the collider's own static body is made again with the shape
        StaticSphere,
    }

    private sealed record Step(string Poses, string Body);

    /// <summary>
    /// A pulsing collider (a kinematic or static body swept up and down through a resting crate and a
    /// trigger zone) and what happens, step by step: every pose, the pulsing body's mass and inertia, the hooks.
    /// </summary>
    private static (List<Step> Steps, List<string> Hooks) Pulse(Kind kind, bool recycle)
    {
        var p = new PhysicsScene();
        p.Physics.RecyclesShapes = recycle;
        p.Physics.KeepsSpareBodies = recycle;
        p.AddGround();
        bool isStatic = kind is Kind.StaticBox or Kind.StaticSphere;
        bool sphere = kind is Kind.Sphere or Kind.OffsetSphere or Kind.StaticSphere;
        var center = kind is Kind.OffsetBox or Kind.OffsetSphere ? new Vector3(0.3f, 0.2f, -0.1f) : Vector3.Zero;
        Collider shape = sphere ? new SphereCollider { Radius = 0.4f, Center = center } : new BoxCollider { Size = new Vector3(0.8f, 0.5f, 0.7f), Center = center };
        var pulserLog = new HookLog();
        var components = new List<Component> { shape, pulserLog };
        if (!isStatic)
            components.Add(new Rigidbody { Mass = 3f, UseGravity = false });
        var pulser = p.Add("Pulser", new Vector3(0f, 0.3f, 0f), components.ToArray());
        if (!isStatic)
        {
            // A second, steady collider on the same body: the pulsing one moves the centre of mass around it.
            p.AddChild(pulser, "Keel", new Vector3(-0.4f, 0f, 0f), new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.3f) });
        }
        var crateLog = new HookLog();
        var crate = p.Add("Crate", new Vector3(0.6f, 0.9f, 0f), new Rigidbody { Mass = 1f }, new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f) }, crateLog);
        var zoneLog = new HookLog();
        p.Add("Zone", new Vector3(0f, 0.95f, 0f), new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 0.2f, 2f) }, new Rigidbody { IsKinematic = true }, zoneLog);
        var rb = pulser.GetComponent<Rigidbody>();
        if (rb != null)
            rb.IsKinematic = true;

        var steps = new List<Step>();
        for (int i = 0; i < 120; i++)
        {
            float s = 1f + 0.8f * MathF.Sin(i * 0.15f);
            pulser.Transform.LocalScale = new Vector3(s, s * 1.3f, s);
            if (i % 40 == 20)
                pulser.Transform.Position += new Vector3(0f, 0.05f, 0f);
            p.Step();
            string body = rb?.Binding is { } b
                ? $"{b.Body.Mass} {Inertia(b.Body.InverseInertia)} {b.Body.Position}"
                : "";
            steps.Add(new Step($"{crate.Transform.Position} {crate.Transform.Rotation} {pulser.Transform.Position}", body));
        }
        var hooks = pulserLog.Lines.Select(l => "pulser " + l)
            .Concat(crateLog.Lines.Select(l => "crate " + l))
            .Concat(zoneLog.Lines.Select(l => "zone " + l)).ToList();
        return (steps, hooks);
    }

    private static Collider? Hit(PhysicsScene p, Vector3 from) =>
        p.Physics.Raycast(new Ray(from, -Vector3.UnitY), 20f, out var hit) ? hit.Collider : null;

    private static string Inertia(JSymmetricMatrix m) => $"{m.M11} {m.M12} {m.M13} {m.M22} {m.M23} {m.M33}";

    [Theory]
    [InlineData(Kind.Box)]
    [InlineData(Kind.OffsetBox)]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.OffsetSphere)]
    [InlineData(Kind.StaticBox)]
    [InlineData(Kind.StaticSphere)]
    public void A_pulsing_collider_pushes_touches_and_triggers_exactly_as_with_new_shapes(Kind kind)
    {
        var expected = Pulse(kind, recycle: false);
        var actual = Pulse(kind, recycle: true);

        // The scene does what it is for: the pulse knocks the crate about and reaches into the zone.
        Assert.Contains(expected.Hooks, h => h.StartsWith("crate ", StringComparison.Ordinal) && h.EndsWith("contact-enter Pulser", StringComparison.Ordinal));
        Assert.Contains(expected.Hooks, h => h.StartsWith("zone ", StringComparison.Ordinal) && h.EndsWith("enter Pulser", StringComparison.Ordinal));
        Assert.Contains(expected.Hooks, h => h.StartsWith("zone ", StringComparison.Ordinal) && h.EndsWith("exit Pulser", StringComparison.Ordinal));
        Assert.Equal(expected.Hooks, actual.Hooks);
        Assert.Equal(expected.Steps, actual.Steps);
    }

    /// <summary>A crate falls asleep on a shelf (a static box), then the shelf grows a little at every step for a while.</summary>
    private static (List<string> Steps, List<string> Hooks) Shelf(bool recycle)
    {
        var p = new PhysicsScene();
        p.Physics.RecyclesShapes = recycle;
        p.Physics.KeepsSpareBodies = recycle;
        var shelf = new BoxCollider { Size = new Vector3(2f, 0.2f, 2f) };
        p.Add("Shelf", new Vector3(0f, -0.1f, 0f), shelf);
        var log = new HookLog();
        var crate = p.Add("Crate", new Vector3(0.3f, 0.25f, 0f), new Rigidbody { CanSleep = true }, new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) }, log);
        var rb = crate.GetComponent<Rigidbody>()!;
        var steps = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            if (i >= 120 && i < 140)
                shelf.Size += new Vector3(0.05f, 0f, 0.05f);
            p.Step();
            steps.Add($"{crate.Transform.Position} {crate.Transform.Rotation} {rb.IsSleeping}");
        }
        return (steps, log.Lines.Where(l => !l.Contains("stay", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public void A_sleeping_body_on_a_static_collider_that_is_rebuilt_meets_it_as_with_new_bodies_and_shapes()
    {
        var expected = Shelf(recycle: false);
        var actual = Shelf(recycle: true);

        Assert.Contains("True", expected.Steps[119], StringComparison.Ordinal); // asleep when the shelf starts to grow
        Assert.Equal(expected.Hooks, actual.Hooks);
        Assert.Equal(expected.Steps, actual.Steps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_made_over_shape_is_numbered_after_every_shape_made_before_it(bool offset)
    {
        // The engine orders a pair's bodies and solves contacts by shape id: a made-over shape takes its
        // place in that order as a new shape would, after everything built before it.
        var p = new PhysicsScene();
        var box = new BoxCollider { Size = new Vector3(1f, 1f, 1f), Center = offset ? new Vector3(0.5f, 0f, 0f) : Vector3.Zero };
        var obj = p.Add("Box", new Vector3(0f, 2f, 0f), box);
        p.Step();
        var first = box.Shapes[0];
        var later = p.Add("Later", new Vector3(5f, 2f, 0f), new SphereCollider()).GetComponent<SphereCollider>()!;
        p.Step();

        obj.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        p.Step();

        var remade = box.Shapes[0];
        Assert.Same(first, remade);
        Assert.True(remade.ShapeId > later.Shapes[0].ShapeId);
        Assert.Equal(box, Hit(p, new Vector3(-0.9f + (offset ? 1f : 0f), 10f, 0f)));
    }

    [Fact]
    public void Pulsing_colliders_allocate_nothing_once_warm()
    {
        // A kinematic body whose centre of mass moves with the pulse, and a static card, both rebuilt at every step.
        var p = new PhysicsScene();
        p.AddGround();
        var slot = p.Add("Slot", new Vector3(0f, 1f, 0f), new Rigidbody { IsKinematic = true }, new BoxCollider { Center = new Vector3(0.2f, 0.3f, 0f) });
        p.AddChild(slot, "Keel", new Vector3(-0.5f, 0f, 0f), new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f) });
        var card = p.Add("Card", new Vector3(3f, 1f, 0f), new BoxCollider { Size = new Vector3(1f, 1.4f, 0.05f) });
        var ball = p.Add("Ball", new Vector3(0f, 1f, 2f), new SphereCollider { Radius = 0.3f });
        int frame = 0;
        void Pulse(int steps)
        {
            for (int i = 0; i < steps; i++, frame++)
            {
                float s = 1f + 0.3f * MathF.Sin(frame * 0.2f);
                slot.Transform.LocalScale = new Vector3(s);
                card.Transform.LocalScale = new Vector3(s, s, 1f);
                ball.Transform.LocalScale = new Vector3(s);
                p.Step();
            }
        }
        Pulse(200);
        // Tiered compilation can still allocate in a window now and then: one quiet window of several shows the pulse itself makes nothing.
        var windows = new long[4];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Pulse(50);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
    }

    [Fact]
    public void A_shape_made_over_as_another_kind_still_changes_size()
    {
        // A box at the origin, then moved off it by a new centre, then back: each build has the size of that moment.
        var p = new PhysicsScene();
        var box = new BoxCollider { Size = new Vector3(1f, 1f, 1f) };
        p.Add("Box", new Vector3(0f, 0f, 0f), box);
        foreach (var (size, center) in new[]
                 {
                     (new Vector3(2f, 1f, 1f), Vector3.Zero),
                     (new Vector3(2f, 1f, 1f), new Vector3(3f, 0f, 0f)),
                     (new Vector3(4f, 1f, 1f), new Vector3(3f, 0f, 0f)),
                     (new Vector3(1f, 1f, 1f), Vector3.Zero),
                 })
        {
            box.Size = size;
            box.Center = center;
            p.Step();
            float half = size.X / 2f;
            Assert.Equal(box, Hit(p, new Vector3(center.X + half - 0.05f, 10f, 0f)));
            Assert.Null(Hit(p, new Vector3(center.X + half + 0.05f, 10f, 0f)));
            Assert.Null(Hit(p, new Vector3(center.X - half - 0.05f, 10f, 0f)));
        }
    }
}
