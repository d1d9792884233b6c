/*
 * Checks the engine's extension helpers for vectors, bounds, child destruction, step precision and
 * transform movement against worked numbers. Each test builds its own objects, so no state passes
 * between them. The simpler bounds tests query bare SceneObject trees directly, while tests that
 * depend on time or on deferred destruction put their objects in a GameTestScene and advance it
 * through its Host. Box supplies the renderers that the bounds tests measure.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Extentions;

namespace Halyard.Game.Tests.Extensions;

public class ExtensionTests
{
    /// <summary>
    /// The cube reaches 0.5 from its centre on each axis, which is where the .5 in the expected
    /// bounds comes from. The position is set after parenting and is in world space, so a nested
    /// box sits at pos whatever its parent's position.
    /// </summary>
    private static SceneObject Box(string name, Vector3 pos, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = pos;
        o.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { new Material("m") } });
        return o;
    }

    /// <summary>
    /// A null keeps the vector's own component: (1, 2, 3) with only y = 7 gives (1, 7, 3).
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 1, 2, 3)]
    [InlineData(null, 7f, null, 1, 7, 3)]
    [InlineData(4f, 5f, 6f, 4, 5, 6)]
    public void EditValues_replaces_only_the_given_components(float? x, float? y, float? z, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), new Vector3(1, 2, 3).EditValues(x, y, z));

    [Fact]
    public void GetBounds_includes_the_first_childs_position_even_away_from_every_renderer()
    {
        var root = new SceneObject("root");
        var marker = new SceneObject("marker", root.Transform);
        // The marker has no renderer, yet Max.Y must be 10 because the first child's position
        // seeds the box. The cube alone would end at Y 0.5.
        marker.Transform.Position = new Vector3(0, 10, 0);
        Box("box", new Vector3(5, 0, 0), root.Transform);
        var b = root.GetBounds<MeshRenderer>();
        Assert.Equal(10f, b.Max.Y, 3);
        Assert.Equal(5.5f, b.Max.X, 3);
        Assert.Equal(-0.5f, b.Min.Y, 3);
    }

    [Fact]
    public void GetBounds_without_renderers_is_the_zero_box_at_the_start_point()
    {
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(1, 2, 3);
        var b = root.GetBounds<MeshRenderer>();
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        Assert.Equal(Vector3.Zero, b.Size);
    }

    [Fact]
    public void GetBounds_right_after_DestroyChildren_still_counts_the_children()
    {
        var t = new GameTestScene();
        var root = new SceneObject("root");
        Box("far", new Vector3(20, 0, 0), root.Transform);
        t.Add(root);
        // Destruction is deferred to the next frame, so the far cube still counts here: 20 + 0.5 =
        // 20.5. After the frame only the root's position at the origin is left.
        root.Transform.DestroyChildren();
        Assert.Equal(20.5f, root.GetBounds<MeshRenderer>().Max.X, 3);
        t.Host.Frame();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Equal(0f, root.GetBounds<MeshRenderer>().Max.X, 3);
    }

    /// <summary>
    /// The last case is 0 because 1e-5f prints as 1E-05, which has no decimal point to count from.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.1f, 1)]
    [InlineData(5f, 0)]
    [InlineData(1e-5f, 0)]
    public void Precision_counts_the_decimals_of_the_general_form(float f, int expected) =>
        Assert.Equal(expected, RangeStep.Precision(f));

    [Fact]
    public void Follow_with_a_negative_speed_moves_away()
    {
        var t = new GameTestScene();
        var self = t.Add(new SceneObject("self"));
        var target = t.Add(new SceneObject("target"));
        target.Transform.Position = new Vector3(0, 0, 10);
        t.Host.Frame();
        self.Transform.Follow(target.Transform, -6f, lookAt: false);
        Assert.True(self.Transform.Position.Z < 0f);
        // A step far longer than the remaining distance must land exactly on the target, not
        // overshoot it.
        self.Transform.Follow(target.Transform, 1000f, lookAt: true);
        Assert.Equal(target.Transform.Position, self.Transform.Position);
    }

    [Fact]
    public void LinearTween_swings_around_the_origin_and_attaches_to_the_target()
    {
        var t = new GameTestScene();
        var runner = new RoutineOwner();
        t.Add(new SceneObject("runner")).AddComponent(runner);
        var self = t.Add(new SceneObject("self"));
        self.Transform.Position = new Vector3(10, 0, 0);
        var target = t.Add(new SceneObject("target"));
        // The tiny Z offset keeps the two directions from being exactly opposite, where a
        // spherical path has no single plane to turn in.
        target.Transform.Position = new Vector3(-10, 0, 0.001f);
        runner.StartRoutine(self.Transform.LinearTween(target.Transform, 1f));
        t.Host.RunSeconds(0.5f);
        // Halfway along a spherical path the object is about 10 away from the origin, not near it.
        Assert.InRange(self.Transform.Position.Length(), 9f, 11f);
        // Brings the total to 1.1 s, past the 1 s duration, so the tween has ended and parented
        // the object.
        t.Host.RunSeconds(0.6f);
        Assert.Same(target.Transform, self.Transform.Parent);
    }

    private sealed class RoutineOwner : Component
    {
    }

    [Fact]
    public void GetBounds_of_a_live_hierarchy_skips_hidden_renderers_and_makes_nothing()
    {
        var t = new GameTestScene();
        var root = new SceneObject("root");
        Box("a", new Vector3(-3, 0, 0), root.Transform);
        var arm = Box("arm", new Vector3(0, 4, 0), root.Transform);
        Box("hand", new Vector3(2, 4, 6), arm.Transform);
        // If counted, this box would push Max.X to 50.5.
        Box("hidden", new Vector3(50, 0, 0), root.Transform).SetActive(false);
        t.Add(root);
        t.Host.Frame();

        root.GetBounds<MeshRenderer>(); // compiled
        long before = GC.GetAllocatedBytesForCurrentThread();
        var b = root.GetBounds<MeshRenderer>();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // The minimum comes from "a" (-3 - 0.5 in X) and the maximum from "hand", a grandchild, so
        // the search must go deeper than direct children.
        Assert.Equal(new Vector3(-3.5f, -0.5f, -0.5f), b.Min);
        Assert.Equal(new Vector3(2.5f, 4.5f, 6.5f), b.Max);
        Assert.Equal(0, made);
    }
}
