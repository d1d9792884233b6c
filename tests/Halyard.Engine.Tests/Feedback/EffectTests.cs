/*
 * Plays single feedback effects through a FeedbackPlayer in a test scene and checks what they do
 * to the scene: particles, positions, scales, colours, active state, haptics and the drawn camera
 * view. A test usually gets a scene and player from PlayerOn or FlagWithSteps, adds its effect,
 * calls Play and then steps the host by frames or seconds before it compares. Time moves only when
 * the host runs, so a check straight after Play sees just what the call itself did. Many checks
 * ask for exact equality at the end, since an effect must leave its target precisely at rest or on
 * its destination.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Feedback;

public class EffectTests
{
    /// <summary>
    /// The object goes through one frame before the test gets it, so the player is already live in
    /// the scene when effects are added and played.
    /// </summary>
    private static (TestScene T, FeedbackPlayer Player) PlayerOn(string name = "Fx")
    {
        var t = new TestScene();
        var player = new FeedbackPlayer();
        t.Add(name, player);
        t.Host.Frame();
        return (t, player);
    }

    /// <summary>
    /// Each box gets a material of its own, so a colour change seen on one box cannot come from
    /// another.
    /// </summary>
    private static SceneObject Box(TestScene t, string name, Color color)
    {
        var o = t.Add(name, new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { new Material(name, color) } });
        return o;
    }

    // ---- particles ----

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2.5f, 25)]
    [InlineData(0.04f, 1)] // a faint play still shows something
    [InlineData(0f, 0)]
    public void A_burst_appears_at_the_play_position_with_a_count_scaled_by_intensity(float intensity, int expected)
    {
        var (t, player) = PlayerOn();
        // With no speed and no gravity the particles stay where they were born, so their positions
        // can be compared exactly.
        player.Add(new ParticleBurstEffect { Burst = new ParticleBurst { Count = 10, SpeedMin = 0, SpeedMax = 0, Gravity = 0 } });
        var at = new Vector3(4, 1, 30);
        player.Play(at, intensity);
        var particles = ParticleSystem.Of(t.Scene);
        // The count is 10 × intensity: 2.5 gives 25. At 0.04 the product is 0.4, yet one particle
        // is expected, while an intensity of exactly 0 gives none.
        Assert.Equal(expected, particles.LiveCount);
        foreach (var p in particles.Particles)
            Assert.Equal(at, p.Position);
    }

    [Fact]
    public void A_burst_with_an_anchor_appears_at_the_anchor_plus_its_offset()
    {
        var (t, player) = PlayerOn();
        var anchor = t.Add("Muzzle");
        anchor.Transform.Position = new Vector3(0, 3, 0);
        player.Add(new ParticleBurstEffect { Anchor = anchor.Transform, Offset = new Vector3(0, 0, 1), Burst = new ParticleBurst { Count = 3, SpeedMin = 0, SpeedMax = 0 } });
        // The far-off play position must be ignored once an anchor is set: (0, 3, 0) + (0, 0, 1)
        // gives (0, 3, 1). No frame runs before the check, so the particles have not moved.
        player.Play(new Vector3(50, 50, 50));
        foreach (var p in ParticleSystem.Of(t.Scene).Particles)
            Assert.Equal(new Vector3(0, 3, 1), p.Position);
    }

    // ---- position steps ----

    private static (TestScene T, FeedbackPlayer Player, Transform Flag) FlagWithSteps()
    {
        var t = new TestScene();
        var finish = t.Add("Finish");
        // The parent stands away from the origin so that local and world positions differ: the
        // flag's local (-3, 0, 10) is (-3, 0, 110) in the world. A step that mixed up the two
        // spaces would miss by 100.
        finish.Transform.Position = new Vector3(0, 0, 100);
        var flag = new SceneObject("HighScoreFlag", finish.Transform);
        flag.Transform.LocalPosition = new Vector3(-3, 0, 10);
        var player = flag.AddComponent(new FeedbackPlayer().Add(new PositionStepsEffect().Add(new Vector3(-3, 5, 10), 0.3f).Add(new Vector3(-3, 0, 10), 0.3f)));
        t.Host.Frame();
        return (t, player, flag.Transform);
    }

    [Fact]
    public void Retargeted_steps_take_effect_after_initialize_and_end_on_the_new_destinations()
    {
        var (t, player, flag) = FlagWithSteps();
        player.Play(); // once with the authored destinations
        // Both steps take 0.3 s each, so 0.7 s lets the whole sequence finish before anything is
        // retargeted.
        t.Host.RunSeconds(0.7f);

        var steps = player.PositionSteps;
        steps[0].Destination = new Vector3(-3, 5, 42);
        // Derived from the first step, so the flag rises to (-3, 5, 42) and then comes straight
        // down to (-3, 0, 42).
        steps[1].Destination = steps[0].Destination with { Y = 0 };
        // The new destinations count only after this call; a play without it would go to the ones
        // read earlier.
        player.Initialize();
        player.Play();
        t.Host.RunFrames(18); // the first step's 0.3 s
        // The check falls right on the border between the two steps, so a small distance is
        // allowed here; the end of the sequence is compared exactly.
        Assert.True(Vector3.Distance(new Vector3(-3, 5, 42), flag.LocalPosition) < 0.02f, $"after the first step: {flag.LocalPosition}");
        t.Host.RunSeconds(0.4f);
        Assert.Equal(new Vector3(-3, 0, 42), flag.LocalPosition);
        // The parent's 100 plus the local 42.
        Assert.Equal(new Vector3(-3, 0, 142), flag.Position);
    }

    [Fact]
    public void Without_initialize_a_play_keeps_the_destinations_it_last_read()
    {
        var (t, player, flag) = FlagWithSteps();
        player.Play();
        t.Host.RunSeconds(0.7f);
        // Changed after the first play has read the steps. The second play must still end on the
        // authored (-3, 0, 10), because Initialize is not called.
        player.PositionSteps[1].Destination = new Vector3(9, 9, 9);
        player.Play();
        t.Host.RunSeconds(0.7f);
        Assert.Equal(new Vector3(-3, 0, 10), flag.LocalPosition);
    }

    [Fact]
    public void World_steps_move_in_world_space_and_a_moving_step_eases_between_its_ends()
    {
        var (t, player, flag) = FlagWithSteps();
        var steps = player.Get<PositionStepsEffect>()!;
        // The authored local steps go first, so that the one world step is the whole sequence.
        steps.Steps.Clear();
        steps.Add(new Vector3(0, 0, 0), 0.5f, PositionSpace.World, AnimationCurve.Linear(0, 0, 1, 1));
        player.Initialize();
        // World position (-3, 0, 110), taken before the play as the start of the move.
        var start = flag.Position;
        player.Play();
        t.Host.RunSeconds(0.25f);
        // A linear curve at 0.25 s of 0.5 s puts the flag at (-1.5, 0, 55). It travels about 220
        // units per second, so being a single frame off would miss by more than 3 units and fail.
        Assert.True(Vector3.Distance(start * 0.5f, flag.Position) < 0.05f, $"half way: {flag.Position}");
        t.Host.RunSeconds(0.3f);
        Assert.Equal(Vector3.Zero, flag.Position);
    }

    [Fact]
    public void A_step_whose_destination_is_not_a_number_stays_in_place_with_a_warning()
    {
        var (t, player, flag) = FlagWithSteps();
        // One bad component is enough to reject a destination. Both steps are spoiled so that no
        // valid step can move the flag and hide a mistake.
        player.PositionSteps[0].Destination = new Vector3(float.NaN, 0, 0);
        player.PositionSteps[1].Destination = new Vector3(float.NaN, 0, 0);
        player.Initialize();
        player.Play();
        t.Host.RunSeconds(0.7f);
        Assert.Equal(new Vector3(-3, 0, 10), flag.LocalPosition);
        Assert.True(t.Runtime.Log.Contains(LogLevel.Warning, "not a number"));
    }

    // ---- punch and flash ----

    [Fact]
    public void A_scale_punch_swells_by_its_amount_and_returns_exactly_to_rest()
    {
        var (t, player) = PlayerOn();
        var target = t.Add("Gate").Transform;
        target.LocalScale = new Vector3(2, 1, 1);
        player.Add(new ScalePunchEffect { Target = target, Punch = new Vector3(0.5f, 0, 0), Duration = 0.3f });
        player.Play();
        float peak = 0;
        // Thirty frames are 0.5 s, longer than the 0.3 s punch, so the loop sees the peak as well
        // as the return to rest.
        for (int i = 0; i < 30; i++)
        {
            t.Host.Frame();
            peak = MathF.Max(peak, target.LocalScale.X);
            // The punch has no Y part, so this axis must stay at 1 in each frame, not only at the
            // end.
            Assert.Equal(1f, target.LocalScale.Y);
        }
        Assert.InRange(peak, 2.8f, 3.0f); // 2 × (1 + 0.5) at the peak, sampled per frame
        Assert.Equal(new Vector3(2, 1, 1), target.LocalScale);
    }

    [Fact]
    public void Rapid_punches_never_creep_away_from_the_rest_scale()
    {
        // Each shot punches again before the last punch ended; a punch that saved the current
        // (swollen) scale as its rest would grow the target a little with every hit.
        var (t, player) = PlayerOn();
        var target = t.Add("Gate").Transform;
        player.Add(new ScalePunchEffect { Target = target, Punch = new Vector3(0.3f), Duration = 0.25f });
        // Four frames are about 0.07 s, well inside the 0.25 s punch, so each play after the first
        // interrupts a running one.
        for (int shot = 0; shot < 12; shot++)
        {
            player.Play();
            t.Host.RunFrames(4);
        }
        // Gives the last punch time to finish; the comparison after it is exact, so even a tiny
        // leftover from twelve shots would show.
        t.Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, target.LocalScale);
    }

    [Fact]
    public void A_colour_flash_lights_the_renderers_own_material_and_fades_back()
    {
        var (t, player) = PlayerOn();
        var box = Box(t, "Capsule", new Color(0.5f, 0.2f, 0.8f));
        var renderer = box.GetComponent<MeshRenderer>()!;
        // Kept from before the flash, to prove later that the shared material was neither lit nor
        // still in use by the renderer.
        var shared = renderer.SharedMaterial!;
        player.Add(new ColorFlashEffect { Renderers = { renderer }, Color = Color.White, Duration = 0.2f });
        player.Play();
        t.Host.Frame();
        var glowing = renderer.Material!.GetColor(Material.EmissionColorName);
        Assert.True(glowing.R > 0.7f && glowing.G > 0.7f, $"glow right after the hit: {glowing}");
        t.Host.RunSeconds(0.3f);
        Assert.Equal(Color.Black, renderer.Material!.GetColor(Material.EmissionColorName));
        Assert.Equal(Color.Black, shared.GetColor(Material.EmissionColorName));
        // The flash must work on a copy that belongs to this renderer; otherwise other objects
        // drawn with the shared material would light up too.
        Assert.NotSame(shared, renderer.Material);
    }

    [Fact]
    public void A_flash_of_the_base_colour_without_listed_renderers_flashes_the_players_own_renderers()
    {
        var t = new TestScene();
        var ball = Box(t, "Ball", Color.Blue);
        // A child with its own renderer shows that the flash reaches down the hierarchy and not
        // just to the player's object.
        var piece = new SceneObject("Piece", ball.Transform);
        piece.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { new Material("p", Color.Green) } });
        var player = ball.AddComponent(new FeedbackPlayer().Add(new ColorFlashEffect { Channel = FlashChannel.BaseColor, Color = Color.Red, Duration = 0.2f }));
        t.Host.Frame();
        player.Play();
        t.Host.Frame();
        // The starting colours are blue and green, so a strong red can come only from the flash.
        Assert.True(ball.GetComponent<MeshRenderer>()!.Material!.Color.R > 0.7f);
        Assert.True(piece.GetComponent<MeshRenderer>()!.Material!.Color.R > 0.7f);
        player.Play(); // taking over mid-flash keeps the true colours
        t.Host.RunSeconds(0.3f);
        Assert.Equal(Color.Blue, ball.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal(Color.Green, piece.GetComponent<MeshRenderer>()!.Material!.Color);
    }

    // ---- show, hide, destroy ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Set_active_shows_or_hides_its_targets(bool show)
    {
        var (t, player) = PlayerOn();
        var a = t.Add("PlankA");
        var b = t.Add("PlankB");
        // The targets start in the opposite state, so the effect has something to change in both
        // cases.
        a.SetActive(!show);
        b.SetActive(!show);
        var effect = new SetActiveEffect { Show = show, Delay = 0.1f };
        effect.Targets.Add(a);
        effect.Targets.Add(b);
        player.Add(effect);
        player.Play();
        // The delay of 0.1 s has not passed, so Play alone must leave the target as it was; 0.15 s
        // later both have switched.
        Assert.Equal(!show, a.ActiveSelf);
        t.Host.RunSeconds(0.15f);
        Assert.Equal(show, a.ActiveSelf);
        Assert.Equal(show, b.ActiveSelf);
    }

    [Fact]
    public void A_destroy_effect_removes_its_target_at_the_end_of_the_frame()
    {
        var (t, player) = PlayerOn();
        var capsule = t.Add("Capsule");
        player.Add(new DestroyEffect { Target = capsule });
        player.Play();
        // Play only asks for the destruction. The object stays usable for the rest of the frame
        // and is gone once the frame has run.
        Assert.False(capsule.IsDestroyed);
        t.Host.Frame();
        Assert.True(capsule.IsDestroyed);
    }

    // ---- haptics ----

    [Theory]
    [InlineData(true, HapticsAction.Vibrate, true, 1)]
    [InlineData(false, HapticsAction.Vibrate, false, 0)] // switched off: no vibration
    [InlineData(true, HapticsAction.Disable, false, 0)]
    [InlineData(false, HapticsAction.Enable, true, 0)]
    public void Haptics_effects_vibrate_only_while_enabled_and_switch_the_global_flag(bool enabledBefore, HapticsAction action, bool enabledAfter, int vibrations)
    {
        var (t, player) = PlayerOn();
        var haptics = new Haptics { Enabled = enabledBefore };
        t.Runtime.SetService(haptics);
        player.Add(new HapticsEffect { Action = action });
        player.Play();
        Assert.Equal(enabledAfter, haptics.Enabled);
        // Only the Vibrate action on an enabled service counts. Enabling or disabling changes the
        // flag without a vibration, and a vibration while disabled is dropped without changing the
        // flag.
        Assert.Equal(vibrations, haptics.VibrateCount);
    }

    [Fact]
    public void Haptics_without_an_output_do_nothing()
    {
        var (t, player) = PlayerOn();
        // No haptics service is set on this runtime, so both effects have nothing to act on and
        // must not log anything above Info.
        player.Add(new HapticsEffect { Action = HapticsAction.Disable }).Add(new HapticsEffect());
        player.Play();
        Assert.DoesNotContain(t.Runtime.Log.Captured, e => e.Level != LogLevel.Info);
    }

    // ---- camera shake ----

    private sealed class RecordingRenderer : IRenderHost
    {
        public readonly List<Vector3> CameraPositions = new();
        public Transform? Camera;

        /// <summary>
        /// Notes where the camera stands at the moment of drawing, which the test compares with
        /// where it stands between frames. Camera must be set before the first frame is drawn.
        /// </summary>
        public void Render(Scene scene) => CameraPositions.Add(Camera!.Position);
    }

    /// <summary>A follow camera that places itself after the frame's updates, as camera rigs do.</summary>
    private sealed class Follow : Component
    {
        public Vector3 Place;

        protected internal override void LateUpdate()
        {
            // Writes the position from its own field, never from the transform, so an offset left
            // behind by a shake would show up as a difference from Place.
            Place += new Vector3(0, 0, 0.1f);
            Transform.Position = Place;
        }
    }

    [Fact]
    public void A_camera_shake_moves_the_drawn_view_only_and_never_fights_a_follow_camera()
    {
        var (t, player) = PlayerOn();
        var cam = t.Add("Camera", new Camera());
        var follow = cam.AddComponent(new Follow { Place = new Vector3(0, 9, -11) });
        // Set before any frame is drawn with this renderer, as its Render reads the camera.
        var renderer = new RecordingRenderer { Camera = cam.Transform };
        t.Runtime.Renderer = renderer;
        player.Add(new CameraShakeEffect { Amplitude = 0.5f, Duration = 0.3f });
        t.Host.Frame();
        player.Play();
        float biggest = 0f;
        for (int i = 0; i < 30; i++)
        {
            t.Host.Frame();
            // Between frames the camera is exactly where its rig put it.
            Assert.Equal(follow.Place, cam.Transform.Position);
            biggest = MathF.Max(biggest, Vector3.Distance(renderer.CameraPositions[^1], follow.Place));
        }
        // The lower bound proves that the shake was drawn at all; the upper one is the amplitude
        // of 0.5 with one percent of slack.
        Assert.InRange(biggest, 0.05f, 0.5f * 1.01f);
        Assert.Equal(follow.Place, renderer.CameraPositions[^1]); // over after 0.3 s
        Assert.Equal(0, CameraShakeSystem.Of(t.Scene).ActiveCount);
    }

    [Fact]
    public void Stopping_a_player_ends_its_shake_at_once()
    {
        var (t, player) = PlayerOn();
        var cam = t.Add("Camera", new Camera());
        player.Add(new CameraShakeEffect { Duration = 1f });
        player.Play();
        // About 0.05 s into a shake of 1 s, so a count of zero afterwards can only come from Stop.
        t.Host.RunFrames(3);
        player.Stop();
        Assert.Equal(0, CameraShakeSystem.Of(t.Scene).ActiveCount);
    }

    [Fact]
    public void A_scenes_first_shakes_side_by_side_make_nothing()
    {
        CameraShakeSystem.Of(new TestScene().Scene).Add(0.5f, 0f, 10f, 0.3f); // compiled
        // A second scene, so these are its first shakes. Its system is fetched before measuring
        // starts, which keeps the cost of making the system out of the count.
        var shakes = CameraShakeSystem.Of(new TestScene().Scene);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++)
            shakes.Add(0.5f, 2f, 10f, 0.3f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        // The shakes add up side by side instead of replacing one another.
        Assert.Equal(4, shakes.ActiveCount);
    }
}
