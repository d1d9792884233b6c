/*
 * Builds the player's vehicle and its gun slots from code and registers a factory for each under a
 * template name. Register adds the slot factory first, looks its template up, and hands that to
 * the vehicle factory, which passes it on to the Evolver. A vehicle is put together from the root
 * down: components, then the visible chassis, then the aim point, then the starting slots. The
 * slots sit on the root at positions read from the tuning curve, and they share the one aim point.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools;

namespace Halyard.Content;

/// <summary>The player's vehicle and its gun slots.</summary>
public static class VehicleTemplates
{
    public const string Vehicle = "Vehicle";
    public const string GunSlot = "Gun Slot";
    public const string AimPoint = "Aim Point";

    public static void Register(Runtime rt, GameTuning tuning, EvolveTable? table)
    {
        rt.Templates.Register(GunSlot, _ => BuildSlot());
        // The lookup has to follow the registration above, because its result is captured once
        // here and reused for every vehicle built later.
        var slotTemplate = rt.Templates.Get(GunSlot);
        rt.Templates.Register(Vehicle, _ => BuildVehicle(tuning, table, slotTemplate));
    }

    /// <summary>
    /// Serves both the registered template and the starting slots that BuildVehicle makes directly,
    /// so a change here reaches both.
    /// </summary>
    private static SceneObject BuildSlot()
    {
        var o = new SceneObject("Gun Slot");
        var carrier = o.AddComponent(new GunCarrier());
        // The box is centred 0.95 up, the same height as WeaponTemplates.ModelOffset, so change
        // the two together.
        carrier.Collider = o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.6f, 0.6f, 1f), Center = new Vector3(0, 0.95f, 0.3f) });
        carrier.Rigidbody = o.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = true, Mass = 5f });
        o.AddComponent(new AimPointBinder());
        return o;
    }

    private static SceneObject BuildVehicle(GameTuning tuning, EvolveTable? table, ObjectTemplate? slotTemplate)
    {
        var root = new SceneObject("Vehicle");
        var player = root.AddComponent(new PlayerSM
        {
            speed = tuning.VehicleSpeed,
            swipeSpeed = tuning.SwipeSpeed,
            swipeClamp = tuning.SwipeClamp,
            DynamicSwipeClamp = tuning.DynamicSwipeClamp,
        });
        player.rb = root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = 200f });
        player.Collider = root.AddComponent(new BoxCollider { Size = new Vector3(2f, 1f, 3f), Center = new Vector3(0, 0.5f, 0) });
        var evolver = root.AddComponent(new Evolver { EvolveTable = table });
        // Hands over the same position curve that places the starting slots below.
        evolver.Configure(slotTemplate, tuning.GunPositions);

        var body = Palette.Lit("Vehicle Body", Palette.Vehicle);
        var dark = Palette.Lit("Vehicle Trim", Palette.VehicleDark);
        var tyre = Palette.Lit("Tyre", Palette.Tyre);
        var light = Palette.Glow("Headlight", Color.FromHex("#FFF6C2"), 1f);
        // The visible parts hang under this empty node, while the aim point and slots are children
        // of the root itself.
        var chassis = Shapes.Empty("Chassis", root.Transform);
        Shapes.Box("Hull", chassis.Transform, new Vector3(0, 0.45f, 0), new Vector3(1.9f, 0.45f, 2.9f), body);
        Shapes.Box("Deck", chassis.Transform, new Vector3(0, 0.72f, -0.2f), new Vector3(1.6f, 0.12f, 2.2f), dark);
        Shapes.Box("Bumper", chassis.Transform, new Vector3(0, 0.35f, 1.5f), new Vector3(1.95f, 0.25f, 0.2f), dark);
        Shapes.Box("Light L", chassis.Transform, new Vector3(-0.6f, 0.5f, 1.47f), new Vector3(0.3f, 0.14f, 0.08f), light);
        Shapes.Box("Light R", chassis.Transform, new Vector3(0.6f, 0.5f, 1.47f), new Vector3(0.3f, 0.14f, 0.08f), light);
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var wheel = Shapes.Cylinder("Tyre", chassis.Transform, new Vector3(x, 0.3f, z), 0.6f, 0.3f, tyre, new Vector3(0, 0, 90));
            // The 90 degree turn about Z lays the cylinder's own Y axis across the vehicle, so Y
            // is the axle to spin about.
            wheel.AddComponent(new Spinner { Axis = Vector3.UnitY, DegreesPerSecond = 540f });
        }

        // Made before the slots because each of them keeps a reference to this transform.
        var aim = new SceneObject(AimPoint, root.Transform);
        aim.Transform.LocalPosition = tuning.AimPoint;

        for (int i = 0; i < tuning.GunSlots; i++)
        {
            var slot = BuildSlot();
            slot.Transform.SetParent(root.Transform, false);
            // Slot i reads the curve at i / 10, so slot 3 takes its sideways position from 0.3;
            // height and depth stay 0 on the root.
            slot.Transform.LocalPosition = new Vector3(tuning.GunPositions.Evaluate(i / 10f), 0f, 0f);
            slot.GetComponent<GunCarrier>()!.rotationHelper = aim.Transform;
        }
        return root;
    }
}
