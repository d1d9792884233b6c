/*
 * Checks that a trigger hook may add a system to the scene, or throw, while the physics step that
 * called it carries on. Both tests take their scene from TriggerAtOrigin, plant the behaviour in
 * the gate's OnHook and then run ten frames. The hook has to be in place before Step, because the
 * single enter falls within those frames.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Physics;

/// <summary>What a trigger hook may do to the scene while the physics system is stepping.</summary>
public class HookSafetyTests
{
    private sealed class CountsInput : SceneSystem
    {
        public int Inputs;
        public int Updates;

        protected internal override void OnInput() => Inputs++;

        protected internal override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// The mover's front face starts at x = -0.95 and the gate begins at -0.5. At 5 × 0.02 = 0.1
    /// per step it closes the gap of 0.45 in about five steps and is still inside after ten, which
    /// leaves steps for the stays.
    /// </summary>
    private static (PhysicsScene T, HookLog Gate) TriggerAtOrigin()
    {
        var t = new PhysicsScene();
        var gate = new HookLog();
        t.Add("Gate", Vector3.Zero, new BoxCollider { Size = Vector3.One, IsTrigger = true }, gate);
        var rb = new Rigidbody { IsKinematic = true };
        t.Add("Mover", new Vector3(-1.2f, 0f, 0f), rb, new BoxCollider { Size = new Vector3(0.5f) });
        rb.Velocity = new Vector3(5f, 0f, 0f); // enters on the first steps
        return (t, gate);
    }

    [Fact]
    public void A_system_created_from_a_trigger_hook_joins_the_next_stages_without_breaking_the_frame()
    {
        var (t, gate) = TriggerAtOrigin();
        CountsInput? added = null;
        FingerInput? finger = null;
        gate.OnHook = (log, kind, _) =>
        {
            if (kind != "enter") return;
            finger = FingerInput.For(log.Scene);
            added = log.Scene.AddSystem(new CountsInput());
            Assert.Same(added, log.Scene.GetSystem<CountsInput>());
        };

        t.Step(10);

        Assert.Equal(1, gate.Count("enter"));
        Assert.NotNull(finger);
        Assert.Same(finger, t.Scene.GetSystem<FingerInput>());
        Assert.NotNull(added);
        // HookLog lines read "step kind other", so the first word is the step index of the enter.
        int enterStep = int.Parse(gate.Lines.First(l => l.Contains("enter")).Split(' ')[0]);
        // Frames after the one of the enter each ran the new system's stages once.
        int framesAfter = t.Physics.StepIndex - enterStep;
        Assert.True(framesAfter > 0);
        Assert.Equal(framesAfter, added!.Inputs);
        // The input stage of the enter's frame is already over, but its update stage may still
        // pick up the new system, hence one extra update is allowed.
        Assert.InRange(added.Updates, framesAfter, framesAfter + 1);
        Assert.True(gate.Count("stay") > 0, "the trigger goes on being heard after the system was added");
    }

    [Fact]
    public void An_exception_in_a_trigger_hook_is_reported_and_the_other_listeners_and_frames_go_on()
    {
        var (t, gate) = TriggerAtOrigin();
        // PhysicsScene turns rethrowing on; here the exception has to be logged instead, so that
        // the frames can go on.
        t.Runtime.RethrowExceptions = false;
        var bystander = new HookLog();
        // Same place and size as the gate, so the mover reaches both together. The single enter
        // expected below also shows that two static triggers don't report each other.
        t.Add("Bystander", Vector3.Zero, new BoxCollider { Size = Vector3.One, IsTrigger = true }, bystander);
        gate.OnHook = (_, kind, _) =>
        {
            if (kind == "enter") throw new InvalidOperationException("gate hook broke");
        };

        t.Step(10);

        Assert.Contains(t.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("OnTriggerEnter") && e.Message.Contains("gate hook broke"));
        Assert.Equal(1, bystander.Count("enter"));
        Assert.True(gate.Count("stay") > 0 && bystander.Count("stay") > 0, "later steps still deliver the trigger's stay");
    }
}
