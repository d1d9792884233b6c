using Halyard.Engine;
using Halyard.Tools.States;

namespace Halyard.States.Tests;

public class StateMachineTests
{
    private sealed class Journal
    {
        public readonly List<string> Lines = new();
    }

    private class Move : State
    {
        private readonly Journal journal;
        private readonly string id;

        public Move(Journal journal, string id = "")
        {
            this.journal = journal;
            this.id = id;
        }

        public override void OnStart() => journal.Lines.Add($"start {GetType().Name}{id}");

        public override void OnUpdate() => journal.Lines.Add($"update {GetType().Name}{id}");

        public override void OnStop() => journal.Lines.Add($"stop {GetType().Name}{id}");
    }

    private sealed class Die : Move
    {
        public Die(Journal journal, string id = "")
            : base(journal, id)
        {
        }
    }

    [Fact]
    public void Changing_to_the_current_object_does_nothing()
    {
        var j = new Journal();
        var m = new StateMachine();
        var a = new Move(j);
        m.ChangeState(a);
        m.ChangeState(a);
        Assert.Equal(new[] { "start Move" }, j.Lines);
        Assert.Null(m.previousState);
    }

    [Fact]
    public void A_new_object_of_the_same_class_is_a_full_transition()
    {
        var j = new Journal();
        var m = new StateMachine();
        var first = new Move(j, "1");
        m.ChangeState(first);
        m.ChangeState(new Move(j, "2"));
        Assert.Equal(new[] { "start Move1", "stop Move1", "start Move2" }, j.Lines);
        Assert.Same(first, m.previousState);
    }

    [Fact]
    public void Revert_restarts_the_previous_state_and_leaves_both_fields_on_it()
    {
        var j = new Journal();
        var m = new StateMachine();
        var a = new Move(j);
        var b = new Die(j);
        m.ChangeState(a);
        m.ChangeState(b);
        m.RevertState();
        Assert.Same(a, m.currentState);
        Assert.Same(a, m.previousState);
        m.RevertState();
        Assert.Equal(new[] { "start Move", "stop Move", "start Die", "stop Die", "start Move", "stop Move", "start Move" }, j.Lines);
    }

    [Fact]
    public void Names_and_an_empty_machine()
    {
        var m = new StateMachine();
        Assert.Null(m.StateName);
        Assert.Equal(("Empty", "Empty"), m.DebugNames);
        m.ChangeState(new Move(new Journal()));
        Assert.Equal("Move", m.StateName);
        Assert.Equal("Move", m.DebugNames.Current);
        m.ChangeState(null);
        Assert.Null(m.StateName);
        Assert.Equal("Move", m.DebugNames.Previous);
    }

    [Fact]
    public void Callbacks_reach_the_current_state_and_are_ignored_without_one()
    {
        var rt = new Runtime { RethrowExceptions = true };
        rt.Log.Output = null;
        rt.NewScene();
        var host = new HeadlessHost(rt);
        var j = new Journal();
        var obj = new SceneObject("machine");
        var m = obj.AddComponent(new StateMachine());
        rt.ActiveScene.Add(obj);
        host.RunFrames(2); // no state: frame callbacks are ignored
        m.ChangeState(new Move(j));
        host.Frame();
        Assert.Equal(new[] { "start Move", "update Move" }, j.Lines);
        rt.ActiveScene.DestroyImmediate(obj); // destroyed: no stop
        Assert.DoesNotContain("stop Move", j.Lines);
    }
    private sealed class Hover : Move
    {
        private readonly Journal journal;

        public Hover(Journal journal)
            : base(journal) => this.journal = journal;

        public override void OnPointerHover() => journal.Lines.Add("hover");
    }

    [Fact]
    public void The_pointer_is_traced_for_a_machine_only_while_its_state_takes_a_pointer_callback()
    {
        var runtime = new Runtime(seed: 1) { RethrowExceptions = true };
        runtime.Log.Output = null;
        PhysicsSystem.Install(runtime);
        var scene = runtime.NewScene();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
        cam.AddComponent(new Camera());
        scene.Add(cam);
        var target = new SceneObject("Target");
        var collider = target.AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(2f) });
        var machine = target.AddComponent(new StateMachine());
        scene.Add(target);
        var host = new HeadlessHost(runtime) { InputScript = input => input.SetPointer(new System.Numerics.Vector2(270f, 480f), false, runtime.Screen.Height) };
        var pointer = scene.GetSystem<PointerEventSystem>()!;
        var j = new Journal();

        var hovered = new List<bool>();
        foreach (State? state in new State?[] { null, new Move(j), new Hover(j), new Move(j) })
        {
            machine.ChangeState(state);
            host.Frame();
            hovered.Add(pointer.Hovered == collider);
        }
        Assert.Equal(new[] { false, false, true, false }, hovered);
        Assert.Equal(1, j.Lines.Count(l => l == "hover"));
    }
}
