/*
 * Checks how a scene finds its components by type as objects come, go and are switched off. The
 * small component classes give the lookups a base type, a derived type and an interface to search
 * for. Several tests ask once before changing the scene, so the later answers must take in the
 * change. Delayed destruction and the allocation-free walk over a hierarchy are covered as well.
 */
namespace Halyard.Engine.Tests;

/// <summary>The scene's lookups by type keep creation order, see new and leave destroyed components, and count each once.</summary>
public class SceneLookupTests
{
    private class Marker : Component
    {
    }

    private sealed class SubMarker : Marker
    {
    }

    private interface ITagged
    {
    }

    private sealed class Tagged : Component, ITagged
    {
    }

    private sealed class Spawner : Component
    {
        public int Made;

        /// <summary>
        /// Runs while the scene is adding the owner, so the new Marker could be met twice: once
        /// when it is added and once when the object's components are gone through.
        /// </summary>
        protected internal override void OnCreate()
        {
            // Adds a component to its own object while the scene is taking the object in.
            SceneObject.AddComponent(new Marker());
            Made++;
        }
    }

    [Fact]
    public void Lookups_asked_before_and_after_components_come_keep_creation_order()
    {
        var t = new TestScene();
        var a = new Marker();
        t.Add("A", a);
        // Asked while only A exists, so the later lookups must include components that came after
        // a first answer.
        Assert.Equal(new[] { a }, t.Scene.FindAll<Marker>());
        var b = new SubMarker();
        var c = new Marker();
        t.Add("B", b);
        t.Add("C", new Tagged(), c);
        // A lookup by base type takes in the derived SubMarker, at its place in creation order and
        // not after the plain markers.
        Assert.Equal(new Marker[] { a, b, c }, t.Scene.FindAll<Marker>());
        Assert.Equal(new[] { b }, t.Scene.FindAll<SubMarker>());
        Assert.Single(t.Scene.FindAll<ITagged>());
        Assert.Same(a, t.Scene.FindFirst<Marker>());
        Assert.Equal(new Marker[] { a, b, c }, t.Scene.Each<Marker>().ToList());
    }

    [Fact]
    public void Destroyed_and_inactive_components_leave_the_lookups()
    {
        var t = new TestScene();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 200; i++)
            objects.Add(t.Add("M" + i, new Marker()));
        Assert.Equal(200, t.Scene.FindAll<Marker>().Count);
        for (int i = 0; i < 150; i++)
            t.Scene.Destroy(objects[i]);
        Assert.Equal(200, t.Scene.FindAll<Marker>().Count); // still findable until the frame ends
        t.Host.Frame();
        var left = t.Scene.FindAll<Marker>();
        Assert.Equal(50, left.Count);
        // Objects 0 to 149 are gone, so the first of the 50 left is the marker of object 150.
        Assert.Same(objects[150].GetComponent<Marker>(), left[0]);
        objects[150].SetActive(false);
        Assert.Same(objects[151].GetComponent<Marker>(), t.Scene.FindFirst<Marker>());
        Assert.Equal(50, t.Scene.FindAll<Marker>(includeInactive: true).Count);
    }

    [Fact]
    public void A_component_added_while_its_object_comes_in_is_listed_once()
    {
        var t = new TestScene();
        // The answer is not used; the call makes sure the scene has been asked for markers before
        // the spawner arrives.
        t.Scene.FindAll<Marker>();
        var spawner = new Spawner();
        t.Add("S", spawner);
        Assert.Equal(1, spawner.Made);
        Assert.Single(t.Scene.FindAll<Marker>());
        Assert.Single(t.Scene.FindAll<Spawner>());
    }

    [Fact]
    public void Delayed_destroys_run_when_due_the_latest_asked_first()
    {
        // With frames of 0.1 seconds, the 0.15 delay is passed in the second frame (0.2) and the
        // two of 0.25 in the third (0.3), which is why the waiting count goes 3, 2, 0.
        var t = new TestScene(0.1f);
        var a = t.Add("A", new Marker());
        var b = t.Add("B", new Marker());
        var c = t.Add("C", new Marker());
        t.Scene.Destroy(a, 0.25f);
        t.Scene.Destroy(b, 0.15f);
        t.Scene.Destroy(c, 0.25f);
        t.Host.Frame();
        Assert.Equal(3, t.Scene.DelayedDestroyCount);
        t.Host.Frame();
        Assert.True(b.IsDestroyed);
        Assert.False(a.IsDestroyed);
        Assert.Equal(2, t.Scene.DelayedDestroyCount);
        t.Host.Frame();
        Assert.True(a.IsDestroyed && c.IsDestroyed);
        Assert.Equal(0, t.Scene.DelayedDestroyCount);
    }

    /// <summary>Writes down the markers a walk hands it, into a list made before the walk.</summary>
    private struct Gather : IComponentVisitor<Marker>
    {
        public List<Marker> Met;

        public void Visit(Marker component) => Met.Add(component);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_visit_over_a_hierarchy_meets_what_the_children_search_lists_in_its_order_and_makes_nothing(bool includeInactive)
    {
        // Seven markers are placed and one is destroyed. That leaves six with inactive ones
        // included, and four without, because switching off "hidden" also takes out the leaf below
        // it. The Tagged component must not be listed.
        var t = new TestScene();
        var root = new SceneObject("root");
        root.AddComponent(new Marker());
        var left = new SceneObject("left", root.Transform);
        left.AddComponent(new SubMarker());
        left.AddComponent(new Tagged());
        new SceneObject("left leaf", left.Transform).AddComponent(new Marker());
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.AddComponent(new Marker());
        new SceneObject("hidden leaf", hidden.Transform).AddComponent(new SubMarker());
        var right = new SceneObject("right", root.Transform);
        var gone = right.AddComponent(new Marker());
        right.AddComponent(new SubMarker());
        t.Scene.Add(root);
        hidden.SetActive(false);
        right.GetComponent<Marker>()!.Destroy(gone);
        // Destroyed components stay findable until the frame ends, so this frame has to pass
        // before the hierarchy is searched.
        t.Host.Frame();

        var listed = root.GetComponentsInChildren<Marker>(includeInactive);
        // Room for 16 covers the six markers at most, so adding them never grows the list during
        // the measured walk.
        var gather = new Gather { Met = new List<Marker>(16) };
        root.VisitInChildren<Marker, Gather>(ref gather, includeInactive); // compiled
        // Clearing keeps the list's capacity, so the second walk measures only the visit itself.
        gather.Met.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        root.VisitInChildren<Marker, Gather>(ref gather, includeInactive);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(includeInactive ? 6 : 4, listed.Count);
        Assert.Equal(listed, gather.Met);
        Assert.Equal(0, made);
    }
}
