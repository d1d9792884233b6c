/*
 * Checks how wheels behave outside the finish's scoring: taking damage as value, spinning by that
 * value, fitting their trigger to the mesh and spawning money text. It also covers the gear wheel,
 * which picks a voxel model from value ranges and throws pieces when hit. Most worlds here are
 * built bare through GameWorld.Create, and the first frame is run before anything is measured so
 * that start-up work is done. Shot places a projectile right on a wheel, and Gear assembles a
 * complete gear wheel with known ranges, models and materials.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Game.Tests.Finish;

[Collection(SerialWorlds.Name)]
public class WheelTests
{
    /// <summary>The signed turn about local z between two rotations, in radians.</summary>
    private static float TurnAboutZ(Quaternion from, Quaternion to)
    {
        // The inverse of the first rotation times the second leaves the turn between them in the
        // wheel's own frame. Z and W are then the sine and cosine of half the angle, which holds
        // only while the turn is purely about z.
        var d = Quaternion.Inverse(from) * to;
        return 2f * MathF.Atan2(d.Z, d.W);
    }

    private static SceneObject Shot(Scene s, Vector3 at, float damage)
    {
        var o = new SceneObject("Projectile");
        o.Transform.Position = at;
        // Kinematic, so the shot stays where it is put and overlaps its target without needing to
        // be aimed.
        o.AddComponent(new Rigidbody { IsKinematic = true });
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.2f) });
        // The large destroyTime keeps the shot from running out within a few frames, so its
        // destruction can be put down to the hit.
        o.AddComponent(new Projectile { damage = damage, destroyTime = 100f });
        return s.Add(o);
    }

    [Fact]
    public void A_shot_adds_its_damage_to_the_wheel_which_then_spins_by_value_over_400_radians_a_frame()
    {
        WheelController wheel = null!;
        BoardPlayCounter hits = null!;
        using var w = GameWorld.Create((w, s) =>
        {
            wheel = BoardKit.Wheel(10f, new Vector3(0f, 0f, 20f));
            wheel.bulletFeedBack = BoardKit.Feedback(wheel.Transform, "Hit", out hits);
            s.Add(wheel.SceneObject);
        });
        w.Frame();
        Assert.Equal("10", wheel.valueText!.Text);

        var shot = Shot(w.Scene, wheel.Transform.Position, 2.5f);
        // The overlap is noticed in a physics step, which a single frame may not contain.
        w.RunFrames(3);
        Assert.Equal(12.5f, wheel.Data.value);
        Assert.Equal("12.5", wheel.valueText.Text);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(1, hits.Plays);

        var before = wheel.childObject!.LocalRotation;
        w.Frame();
        // 10 + 2.5 = 12.5, and 12.5 / 400 = 0.03125 radians over the one frame between the two
        // readings.
        Assert.Equal(0.03125f, TurnAboutZ(before, wheel.childObject.LocalRotation), 5);
    }

    /// <summary>
    /// -8 / 400 = -0.02: the sign of the value sets the direction of the turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-8f, -0.02f)]
    public void A_wheel_worth_nothing_stands_still_and_a_negative_one_turns_back(float value, float perFrame)
    {
        WheelController wheel = null!;
        using var w = GameWorld.Create((w, s) => s.Add((wheel = BoardKit.Wheel(value, Vector3.Zero)).SceneObject));
        w.Frame();
        var before = wheel.childObject!.LocalRotation;
        w.Frame();
        Assert.Equal(perFrame, TurnAboutZ(before, wheel.childObject.LocalRotation), 5);
    }

    [Fact]
    public void A_caught_wheel_no_longer_turns_though_its_value_changes()
    {
        using var rig = FinishRig.Create();
        var wheel = rig.RackWheel(10f);
        // A free wheel worth 50 would turn 0.125 radians a frame, or 1.25 over the ten frames
        // below, so a wheel still turning could not pass unnoticed.
        wheel.Data.value = 50f;
        var before = wheel.childObject!.LocalRotation;
        rig.World.RunFrames(10);
        Assert.Equal(before, wheel.childObject.LocalRotation);
    }

    [Fact]
    public void The_sphere_trigger_is_fitted_to_the_wheels_mesh()
    {
        WheelController wheel = null!;
        using var w = GameWorld.Create((w, s) =>
        {
            wheel = BoardKit.Wheel(1f, new Vector3(3f, 0f, 0f));
            var visual = wheel.childObject!;
            visual.LocalPosition = new Vector3(0.5f, 0f, 0f);
            visual.LocalScale = new Vector3(2f, 2f, 0.5f);
            visual.SceneObject.GetComponent<MeshRenderer>()!.Mesh = PrimitiveMeshes.Cube;
            s.Add(wheel.SceneObject);
        });
        w.Frame();
        // The radius is the largest half extent and not the half diagonal: a unit cube scaled by
        // 2, 2 and 0.5 gives 1. The centre is in the wheel's local space, so it follows the
        // visual's offset of 0.5 and not the world position of 3.
        Assert.Equal(1f, wheel.Collider!.Radius, 4);
        Assert.Equal(0.5f, wheel.Collider.Center.X, 4);
    }

    [Fact]
    public void The_floating_money_text_rises_ten_units_in_a_second_and_is_gone_after_two()
    {
        WheelController wheel = null!;
        using var w = GameWorld.Create((w, s) =>
        {
            wheel = BoardKit.Wheel(40f, new Vector3(1f, 2f, 3f), floatingText: BoardKit.FloatingText());
            s.Add(wheel.SceneObject);
        });
        w.Frame();
        wheel.CreateFloatingText();
        var text = w.Scene.Roots.Single(r => r.Name == "Floating Text");
        Assert.Equal("$40", text.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal(Quaternion.Identity, text.Transform.Rotation);

        w.RunSeconds(1.05f);
        // Starts at the wheel's position, so y goes from 2 to 12 while x and z stay. The reading
        // comes just after one second and is exact, so the rise must have stopped at ten units.
        Assert.Equal(new Vector3(1f, 12f, 3f), text.Transform.Position);
        Assert.True(text.ActiveInHierarchy);
        w.RunSeconds(1f);
        Assert.False(text.ActiveInHierarchy); // gone: back in the scene's pool, hidden, for the next payout
    }

    // ---- the voxel gear wheel ----

    private static GearWheelController Gear(Scene s, out List<SceneObject> voxels, out List<Material> materials)
    {
        var root = new SceneObject("Gear Wheel");
        root.Transform.Position = new Vector3(4f, 3f, 7f);
        var visual = new SceneObject("Gear", root.Transform);
        visual.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cylinder, SharedMaterials = new[] { new Material("gear") } });
        var voxelParent = new SceneObject("Voxels", root.Transform);
        voxels = Enumerable.Range(1, 5).Select(i => new SceneObject("Voxel " + i, voxelParent.Transform)).ToList();
        // One model is off from the start, so a test can tell whether start-up leaves the models
        // alone or already picks one.
        voxels[1].SetActive(false);
        materials = new List<Material> { new("first"), new("last") };
        var piece = new ObjectTemplate("Piece", _ =>
        {
            var p = new SceneObject("Piece");
            p.AddComponent(new ProgressBarHelper());
            // The placeholder material differs from those in the list, so a test can see that the
            // gear replaces it on the pieces it throws.
            p.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { new Material("none") } });
            // Without gravity a piece gains speed only by being thrown.
            p.AddComponent(new Rigidbody { UseGravity = false });
            return p;
        });
        var gear = new GearWheelController
        {
            Collider = root.AddComponent(new SphereCollider { IsTrigger = true }),
            valueText = new SceneObject("Value", root.Transform).AddComponent(new TextLabel()),
            childObject = visual.Transform,
            voxelParent = voxelParent.Transform,
            voxelParticle = piece,
            voxelMaterials = materials,
        };
        gear.voxels.AddRange(voxels);
        // Values from 0 up to 5 map to index 0 and from 5 up to 20 to index 2. Indices count from
        // 1, so index 2 means voxels[1].
        gear.voxelData.Add(new GearWheelController.VoxelData { range = new Vector2(0f, 5f), value = 0 });
        gear.voxelData.Add(new GearWheelController.VoxelData { range = new Vector2(5f, 20f), value = 2 });
        root.AddComponent(new Rigidbody { IsKinematic = true });
        root.AddComponent(gear);
        s.Add(root);
        return gear;
    }

    /// <summary>
    /// A range includes its lower end and excludes its upper one: 10 belongs to the second, 9.99 to
    /// the first, and 20 to neither. Values outside the ranges, below as well as above, give 5,
    /// even though this gear was given no voxels.
    /// </summary>
    [Theory]
    [InlineData(10f, 2)]
    [InlineData(9.99f, 1)]
    [InlineData(0f, 1)]
    [InlineData(20f, 5)]
    [InlineData(-1f, 5)]
    public void The_voxel_index_is_that_of_the_first_range_holding_the_value(float value, int index)
    {
        var gear = new GearWheelController();
        gear.voxelData.Add(new GearWheelController.VoxelData { range = new Vector2(0f, 10f), value = 1 });
        gear.voxelData.Add(new GearWheelController.VoxelData { range = new Vector2(10f, 20f), value = 2 });
        Assert.Equal(index, gear.GetVoxelIndex(value));
    }

    [Fact]
    public void A_gear_wheel_stands_a_little_larger_and_at_height_one_once_started()
    {
        GearWheelController gear = null!;
        using var w = GameWorld.Create((w, s) => gear = Gear(s, out _, out _));
        w.Frame();
        Assert.Equal(new Vector3(1.7f), gear.Transform.LocalScale);
        // Only the height is reset, from 3 to 1; x and z keep the place the gear was given.
        Assert.Equal(new Vector3(4f, 1f, 7f), gear.Transform.LocalPosition);
    }

    /// <summary>
    /// The gear starts with no value of its own, so the damage of the single shot is the value that
    /// gets looked up.
    /// </summary>
    [Theory]
    [InlineData(12f, 2)] // 12 is in the second range: voxel model 2
    [InlineData(2f, 0)] // index 0 hides every model
    [InlineData(30f, 5)] // beyond every range: the last model
    public void Every_hit_on_a_gear_wheel_shows_the_voxel_model_of_its_value_and_throws_three_pieces_worth_two(float damage, int shown)
    {
        GearWheelController gear = null!;
        List<SceneObject> voxels = null!;
        List<Material> materials = null!;
        using var w = GameWorld.Create((w, s) => gear = Gear(s, out voxels, out materials));
        w.Frame();
        Assert.False(voxels[1].ActiveSelf); // as the template left them until the first hit
        Assert.True(voxels[0].ActiveSelf);

        Shot(w.Scene, gear.Transform.Position, damage);
        w.RunFrames(3);
        Assert.Equal(shown, gear.voxelIndex);
        for (int i = 0; i < voxels.Count; i++)
            Assert.Equal(i == shown - 1, voxels[i].ActiveSelf);

        // The pieces are counted only after this pause, when exactly three must exist.
        w.RunSeconds(0.35f);
        var pieces = w.Scene.FindAll<ProgressBarHelper>();
        Assert.Equal(3, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(2f, p.pieceValue));
        // Two materials are on offer and the pieces must carry the first, as the same object and
        // not merely an equal one.
        Assert.All(pieces, p => Assert.Same(materials[0], p.GetComponent<MeshRenderer>()!.SharedMaterial));
        Assert.All(pieces, p => Assert.NotEqual(Vector3.Zero, p.GetComponent<Rigidbody>()!.Velocity)); // thrown out
    }
}
