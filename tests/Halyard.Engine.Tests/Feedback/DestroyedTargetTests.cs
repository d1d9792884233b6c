/*
 * Plays effects through a FeedbackPlayer and destroys their target, the player or the whole scene
 * while they are under way. For the target cases, EffectOn maps a Kind to an effect, and the
 * theory destroys the object and runs on until the effects are due to be over. The tests then look
 * for logged errors, for players or runs still active, and for a scale that was not put back.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Feedback;

/// <summary>Targets vanish while effects run (a capsule breaks mid-punch, a camera rig is swapped): nothing may throw.</summary>
public class DestroyedTargetTests
{
    public enum Kind
    {
        Punch,
        Flash,
        Steps,
        Shake,
        Show,
        Anchor,
        Destroy,
    }

    /// <summary>
    /// Lengths and delays are 0.2 s or more, well beyond the three frames (0.05 s) played before
    /// the destruction, so the target goes while its effect is running or still waiting. The shake
    /// names no target; it is affected because the destroyed object carries the camera.
    /// </summary>
    private static FeedbackEffect EffectOn(Kind kind, SceneObject target) => kind switch
    {
        Kind.Punch => new ScalePunchEffect { Target = target.Transform, Duration = 0.5f },
        Kind.Flash => new ColorFlashEffect { Renderers = { target.GetComponent<MeshRenderer>()! }, Duration = 0.5f },
        Kind.Steps => new PositionStepsEffect { Target = target.Transform }.Add(new Vector3(0, 5, 0), 0.3f).Add(Vector3.Zero, 0.3f),
        Kind.Shake => new CameraShakeEffect { Duration = 0.5f },
        Kind.Show => new SetActiveEffect { Targets = { target }, Delay = 0.2f },
        Kind.Anchor => new ParticleBurstEffect { Anchor = target.Transform, Delay = 0.2f },
        _ => new DestroyEffect { Target = target, Delay = 0.2f },
    };

    [Theory]
    [InlineData(Kind.Punch, true)]
    [InlineData(Kind.Flash, true)]
    [InlineData(Kind.Steps, true)]
    [InlineData(Kind.Shake, true)]
    [InlineData(Kind.Show, true)]
    [InlineData(Kind.Anchor, true)]
    [InlineData(Kind.Destroy, true)]
    [InlineData(Kind.Punch, false)]
    [InlineData(Kind.Steps, false)]
    [InlineData(Kind.Shake, false)]
    public void A_target_destroyed_mid_effect_ends_the_effect_quietly(Kind kind, bool immediately)
    {
        var t = new TestScene(); // hook exceptions are rethrown, so any throw fails the test
        var target = t.Add("Target", new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { new Material("m", Color.Gray) } }, new Camera());
        // The sound is due at 0.3 s, so the player still has an effect to start after the first
        // one has lost its target.
        var player = new FeedbackPlayer().Add(EffectOn(kind, target)).Add(new SoundEffect { Clip = Synth.Render("Tick", new Tone(Waveform.Triangle, 2200f, 0.04f, 0.45f)), Delay = 0.3f });
        t.Add("Fx", player);
        t.Host.Frame();
        player.Play();
        t.Host.RunFrames(3);
        if (immediately)
            t.Scene.DestroyImmediate(target);
        else
            t.Scene.Destroy(target);
        // Outlasts the longest case: the two steps end at 0.6 s.
        t.Host.RunSeconds(1f);
        Assert.False(player.IsPlaying);
        Assert.DoesNotContain(t.Runtime.Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_player_destroyed_mid_effect_settles_the_targets_it_was_punching()
    {
        var t = new TestScene();
        var gate = t.Add("Gate");
        var player = new FeedbackPlayer().Add(new ScalePunchEffect { Target = gate.Transform, Duration = 0.5f });
        t.Add("Fx", player);
        t.Host.Frame();
        player.Play();
        t.Host.RunFrames(5);
        // Five frames are about 0.08 s of a 0.5 s punch. Without this check the next one would
        // also pass for a punch that had not begun.
        Assert.NotEqual(Vector3.One, gate.Transform.LocalScale);
        t.Scene.DestroyImmediate(player.SceneObject);
        // No frame runs in between, so the scale has to be restored within the DestroyImmediate
        // call.
        Assert.Equal(Vector3.One, gate.Transform.LocalScale);
        // Gives any work left behind by the player a chance to throw.
        t.Host.RunFrames(5);
    }

    [Fact]
    public void Reloading_the_scene_mid_effect_leaves_nothing_running()
    {
        var t = new TestScene();
        var player = new FeedbackPlayer().Add(new ScalePunchEffect { Duration = 1f }).Add(new ParticleBurstEffect { Delay = 0.5f });
        t.Add("Fx", player);
        t.Host.Frame();
        player.Play();
        // Kept so that the old scene's run count can still be read after NewScene.
        var old = t.Scene;
        t.Host.RunFrames(3);
        t.Runtime.NewScene("Next");
        t.Host.RunSeconds(1f);
        Assert.Equal(0, FeedbackSystem.Of(old).RunCount);
        // The burst was still waiting for its 0.5 s when the scene changed; the second that has
        // passed since would have let it fire.
        Assert.Equal(0, ParticleSystem.Of(t.Scene).LiveCount);
        Assert.False(player.IsPlaying);
    }
}
