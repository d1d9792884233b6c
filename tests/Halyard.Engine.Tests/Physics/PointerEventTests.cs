/*
 * Checks which pointer hooks a collider hears, frame by frame, as the pointer moves, presses and
 * releases. Build puts a camera in front of one listening box, and Play feeds one pointer state
 * per frame and returns that frame's hooks joined by commas. An empty string therefore means a
 * frame in which nothing was heard. State carries over from one Play call to the next, because
 * hover and press live in the scene's PointerEventSystem.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

public class PointerEventTests
{
    private static readonly Vector2 OnTarget = new(270f, 480f); // the middle of the 540 × 960 screen
    private static readonly Vector2 OffTarget = new(20f, 20f);

    /// <summary>
    /// The box is a trigger, so these tests also rely on the pointer hitting triggers.
    /// </summary>
    private static (PhysicsScene T, HookLog Log, SceneObject Target) Build()
    {
        var t = new PhysicsScene();
        t.Add("Camera", new Vector3(0f, 0f, -10f), new Camera());
        var log = new HookLog();
        var target = t.Add("Multiplier", Vector3.Zero, new BoxCollider { Size = new Vector3(2f), IsTrigger = true }, log);
        return (t, log, target);
    }

    /// <summary>Runs one frame per (position, held) pair and returns the hooks each frame produced.</summary>
    private static List<string> Play(PhysicsScene t, HookLog log, params (Vector2 At, bool Held)[] frames)
    {
        var result = new List<string>();
        foreach (var (at, held) in frames)
        {
            // Clearing first keeps a frame's entry to its own hooks; after Play returns, the log
            // holds just the last frame.
            log.Lines.Clear();
            // The script is replaced before each frame, and the frame runs before the loop moves
            // on, so it reads this pair's values.
            t.Host.InputScript = input => input.SetPointer(at, held, t.Runtime.Screen.Height);
            t.Host.Frame();
            result.Add(string.Join(",", log.Kinds));
        }
        return result;
    }

    [Fact]
    public void Hover_press_drag_release_and_click_come_in_order()
    {
        var (t, log, _) = Build();
        // Within a frame the button hooks come before the hover hooks. A press gives down in its
        // first frame and drag from the next one on, and a click needs the release to be over the
        // pressed collider.
        var frames = Play(t, log,
            (OnTarget, false),
            (OnTarget, true),
            (OffTarget, true),
            (OffTarget, true),
            (OnTarget, true),
            (OnTarget, false),
            (OnTarget, true),
            (OffTarget, false),
            (OffTarget, false));
        Assert.Equal(new[]
        {
            "hover-enter,over",
            "down,over",
            "drag,hover-exit", // dragging goes on off the collider
            "drag",
            "drag,hover-enter,over",
            "up,click,over", // released over the collider it was pressed on
            "down,over",
            "up,hover-exit", // released elsewhere: no click
            "",
        }, frames);
    }

    [Fact]
    public void While_nobody_hears_the_pointer_nothing_is_hovered_and_a_returning_listener_starts_afresh()
    {
        var (t, log, target) = Build();
        var system = t.Scene.GetSystem<PointerEventSystem>()!;
        log.Hears = false;
        // The pointer is over the box, yet with no one hearing, Hovered stays null as well.
        Assert.Equal(new[] { "" }, Play(t, log, (OnTarget, false)));
        Assert.Null(system.Hovered);

        log.Hears = true;
        Assert.Equal(new[] { "hover-enter,over", "over" }, Play(t, log, (OnTarget, false), (OnTarget, false)));
        Assert.Same(target.GetComponent<BoxCollider>(), system.Hovered);

        log.Hears = false; // left silently: it hears nothing now
        // Turning hearing off gives no hover-exit, but Hovered is dropped, so the next frame with
        // hearing on begins with hover-enter again.
        Assert.Equal(new[] { "" }, Play(t, log, (OnTarget, false)));
        Assert.Null(system.Hovered);
        log.Hears = true;
        Assert.Equal(new[] { "hover-enter,over" }, Play(t, log, (OnTarget, false)));
    }

    [Fact]
    public void A_press_made_while_nobody_listened_is_not_delivered_later()
    {
        var (t, log, _) = Build();
        log.Hears = false;
        Play(t, log, (OnTarget, true));
        log.Hears = true;
        // The button is still held when hearing returns. That old press gives no down, and its
        // release no up or click; only the fresh press in the third frame counts.
        var frames = Play(t, log, (OnTarget, true), (OnTarget, false), (OnTarget, true));
        Assert.Equal(new[] { "hover-enter,over", "over", "down,over" }, frames);
    }

    [Fact]
    public void A_listener_live_before_the_pointer_system_was_made_is_heard()
    {
        // Built by hand because PhysicsScene installs the systems before any object is added, and
        // this test needs the listener to come first.
        var runtime = new Runtime(seed: 1) { RethrowExceptions = true };
        runtime.Log.Output = null;
        var scene = runtime.NewScene(); // no systems installed: physics comes lazily
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent(new Camera());
        scene.Add(cam);
        var log = new HookLog();
        var target = new SceneObject("Target");
        target.AddComponent(new BoxCollider { Size = new Vector3(2f) });
        target.AddComponent(log);
        scene.Add(target);
        // Called last, when the listener is already live, so the pointer system has to find it
        // rather than be told of its arrival.
        PhysicsSystem.For(scene);

        var host = new HeadlessHost(runtime, PhysicsScene.Dt) { InputScript = input => input.SetPointer(OnTarget, false, runtime.Screen.Height) };
        host.Frame();
        Assert.Equal(new[] { "hover-enter", "over" }, log.Kinds);
    }

    [Fact]
    public void A_press_that_began_elsewhere_gives_no_down_up_or_click()
    {
        var (t, log, _) = Build();
        // Moving onto the collider with the button held counts as hovering only.
        var frames = Play(t, log, (OffTarget, true), (OnTarget, true), (OnTarget, false));
        Assert.Equal(new[] { "", "hover-enter,over", "over" }, frames);
    }

    [Fact]
    public void The_nearest_collider_under_the_pointer_gets_the_events()
    {
        var (t, log, _) = Build();
        var frontLog = new HookLog();
        // The sphere's front is at z = -3.5, 6.5 from the camera, against 9 for the box behind it.
        t.Add("Front", new Vector3(0f, 0f, -3f), new SphereCollider { Radius = 0.5f }, frontLog);
        Play(t, log, (OnTarget, true));
        Assert.Equal(new[] { "down", "hover-enter", "over" }, frontLog.Kinds);
        Assert.Empty(log.Kinds);
    }

    [Fact]
    public void A_collider_destroyed_while_pressed_drops_out_without_hooks()
    {
        var (t, log, target) = Build();
        Play(t, log, (OnTarget, true));
        // Destroyed between two frames while both pressed and hovered: no up or hover-exit
        // follows, and both references must be cleared.
        t.Scene.DestroyImmediate(target);
        var frames = Play(t, log, (OnTarget, true), (OnTarget, false));
        Assert.Equal(new[] { "", "" }, frames);
        var system = t.Scene.GetSystem<PointerEventSystem>()!;
        Assert.Null(system.Pressed);
        Assert.Null(system.Hovered);
    }

    [Fact]
    public void A_hook_that_destroys_its_object_on_press_stops_the_rest_of_that_frame()
    {
        var (t, log, target) = Build();
        // HookLog writes the line before it calls OnHook, so "down" is still recorded; the
        // hover-enter and over that would normally follow in that frame are not.
        log.OnHook = (self, kind, _) => { if (kind == "down") self.Scene.DestroyImmediate(self.SceneObject); };
        var frames = Play(t, log, (OnTarget, true), (OnTarget, false));
        Assert.Equal(new[] { "down", "" }, frames);
        Assert.True(target.IsDestroyed);
    }

    [Fact]
    public void Without_a_camera_nothing_is_hit()
    {
        var (t, log, _) = Build();
        // The listener still hears, but without an active camera there is no ray to find it with.
        t.Scene.FindObject("Camera")!.SetActive(false);
        Assert.Equal(new[] { "", "" }, Play(t, log, (OnTarget, true), (OnTarget, false)));
    }
}
