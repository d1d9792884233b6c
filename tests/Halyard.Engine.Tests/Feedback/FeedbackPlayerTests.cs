/*
 * Checks how a FeedbackPlayer schedules its effects: delays, lengths, replays, stopping, time
 * scale, odd arguments, and what happens when its object is hidden or destroyed. Setup supplies a
 * scene, a player and a journal; the recording effects write each begin and end with its time into
 * that journal, and the tests compare it after stepping the host. Undelayed effects begin inside
 * the Play call, while delayed and lasting ones need frames to pass. The last test weighs
 * allocations instead, using an effect that only counts.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Feedback;

public class FeedbackPlayerTests
{
    /// <summary>
    /// The leeway for timing checks: an effect can start or end only on a frame, so it may come up
    /// to one frame late.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The journal is returned empty and does nothing by itself; a test hands it to each
    /// RecordingEffect it adds.
    /// </summary>
    private static (TestScene T, FeedbackPlayer Player, List<(string Event, double At)> Journal) Setup()
    {
        var t = new TestScene();
        var journal = new List<(string, double)>();
        var player = new FeedbackPlayer();
        t.Add("Fx", player);
        t.Host.Frame();
        return (t, player, journal);
    }

    [Fact]
    public void Effects_start_after_their_delays_in_list_order_and_undelayed_ones_inside_the_play_call()
    {
        var (t, player, journal) = Setup();
        player.Add(new RecordingEffect("a", journal))
            .Add(new RecordingEffect("c", journal, delay: 0.25f))
            .Add(new RecordingEffect("b1", journal, delay: 0.1f))
            .Add(new RecordingEffect("b2", journal, delay: 0.1f));
        // Setup has already run a frame, so the clock is not at zero and times must be taken
        // relative to this.
        double start = t.Runtime.Time.Now;

        player.Play();
        Assert.Equal(new[] { "a begin" }, journal.Select(j => j.Event));
        Assert.True(player.IsPlaying);

        t.Host.RunSeconds(0.4f);
        // The effect c was added second but has the longest delay, so it comes last; b1 and b2
        // share a delay and keep their list order.
        Assert.Equal(new[] { "a begin", "b1 begin", "b2 begin", "c begin" }, journal.Select(j => j.Event));
        // Each delayed effect starts in the first frame at or after its delay.
        Assert.InRange(journal[1].At - start, 0.1 - 1e-4, 0.1 + Frame);
        // Equal delays start in the very same frame, hence the same time and not merely a close
        // one.
        Assert.Equal(journal[1].At, journal[2].At);
        Assert.InRange(journal[3].At - start, 0.25 - 1e-4, 0.25 + Frame);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void An_effect_with_a_length_runs_every_frame_then_ends_once()
    {
        var (t, player, journal) = Setup();
        var effect = new RecordingEffect("punch", journal, delay: 0.05f, length: 0.2f);
        player.Add(effect);
        double start = t.Runtime.Time.Now;
        player.Play();
        t.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "punch begin", "punch end" }, journal.Select(j => j.Event));
        // The end comes after delay plus length: 0.05 + 0.2 = 0.25 s.
        Assert.InRange(journal[1].At - start, 0.25 - 1e-4, 0.25 + Frame);
        // A length of 0.2 s is 12 frames; the range leaves room for the frames in which the effect
        // begins and ends.
        Assert.InRange(effect.Runs, 10, 12);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_second_play_takes_a_running_effect_over_instead_of_stacking()
    {
        var (t, player, journal) = Setup();
        player.Add(new RecordingEffect("punch", journal, length: 0.2f));
        player.Play();
        // Half of the 0.2 s length, so the effect is still running when the second play arrives.
        t.Host.RunSeconds(0.1f);
        player.Play();
        t.Host.RunSeconds(0.5f);
        // One end only: the first run was taken over quietly.
        Assert.Equal(new[] { "punch begin", "punch begin (taking over)", "punch end" }, journal.Select(j => j.Event));
    }

    [Theory]
    [InlineData(1f, false, 0.2f, 12)]   // 0.2 s at 60 frames per second
    [InlineData(0.5f, false, 0.2f, 24)] // half speed: twice the frames
    [InlineData(0.5f, true, 0.2f, 12)]  // real time ignores the game speed
    [InlineData(0f, true, 0.2f, 12)]    // even a paused game
    public void Delays_count_game_time_unless_the_player_runs_in_real_time(float timeScale, bool unscaled, float delay, int expectedFrames)
    {
        var (t, player, journal) = Setup();
        player.UnscaledTime = unscaled;
        player.Add(new RecordingEffect("late", journal, delay));
        // Set after Setup, so that the scene's first frame runs at normal speed.
        t.Runtime.Time.TimeScale = timeScale;
        player.Play();
        int frames = 0;
        // Counts frames until the effect begins. The limit of 200 ends the loop if it never does,
        // and the range check then fails instead of hanging.
        while (journal.Count == 0 && frames < 200)
        {
            t.Host.Frame();
            frames++;
        }
        // At half speed 0.2 s of game time takes 0.4 s, which is 24 frames. One extra frame is
        // allowed because summed frame times may fall just short of the delay.
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Stop_drops_waiting_effects_and_ends_running_ones_at_once()
    {
        var (t, player, journal) = Setup();
        player.Add(new RecordingEffect("running", journal, length: 1f)).Add(new RecordingEffect("waiting", journal, delay: 0.3f));
        player.Play();
        t.Host.RunSeconds(0.1f);
        player.Stop();
        Assert.False(player.IsPlaying);
        // Runs well past the 0.3 s delay and the 1 s length, so a waiting effect that was not
        // dropped, or a second end, would appear in the journal.
        t.Host.RunSeconds(1f);
        Assert.Equal(new[] { "running begin", "running stopped" }, journal.Select(j => j.Event));
    }

    [Fact]
    public void Play_without_a_position_uses_the_objects_world_position_and_intensity_one()
    {
        var t = new TestScene();
        var journal = new List<(string, double)>();
        var parent = t.Add("Rig");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var effect = new RecordingEffect("e", journal);
        var child = new SceneObject("Fx", parent.Transform);
        // Under a parent at (10, 0, 0) this gives the world position (10, 2, 3); a play that used
        // the local position would report (0, 2, 3).
        child.Transform.LocalPosition = new Vector3(0, 2, 3);
        var player = child.AddComponent(new FeedbackPlayer().Add(effect));
        // No frame has run since the component was added, so Play has to work straight away.
        player.Play();
        Assert.Equal(new FeedbackPlay(new Vector3(10, 2, 3), 1f), effect.LastPlay);
    }

    [Fact]
    public void A_player_on_an_inactive_object_or_disabled_ignores_play()
    {
        var (t, player, journal) = Setup();
        player.Add(new RecordingEffect("e", journal, delay: 0.1f));
        // The two conditions are tried one at a time: first inactive but enabled, then active but
        // disabled. Running past the delay afterwards shows that neither play was merely put off.
        player.SceneObject.SetActive(false);
        player.Play();
        player.SceneObject.SetActive(true);
        player.Enabled = false;
        player.Play();
        t.Host.RunSeconds(0.3f);
        Assert.Empty(journal);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Effects_in_flight_carry_on_when_an_effect_hides_the_players_own_object()
    {
        var (t, player, journal) = Setup();
        // With no targets and no settings, this effect hides the player's own object, and with no
        // delay it does so inside the Play call.
        player.Add(new SetActiveEffect()).Add(new RecordingEffect("after hiding", journal, delay: 0.2f));
        player.Play();
        Assert.False(player.SceneObject.ActiveSelf);
        // The second effect was already waiting when the object went inactive. An inactive object
        // refuses new plays, but runs in flight are kept.
        t.Host.RunSeconds(0.3f);
        Assert.Equal(new[] { "after hiding begin" }, journal.Select(j => j.Event));
    }

    [Fact]
    public void Destroying_the_player_drops_its_waiting_effects_and_settles_running_ones()
    {
        var (t, player, journal) = Setup();
        player.Add(new RecordingEffect("running", journal, length: 1f)).Add(new RecordingEffect("waiting", journal, delay: 0.3f));
        player.Play();
        t.Host.RunSeconds(0.1f);
        t.Scene.Destroy(player.SceneObject);
        t.Host.RunSeconds(0.6f);
        // The running effect gets its stopped end, so it can put things back, and the waiting one
        // leaves no trace.
        Assert.Equal(new[] { "running begin", "running stopped" }, journal.Select(j => j.Event));
        Assert.False(player.IsPlaying);
        // The system must let go of the runs too, not just the player's own view of them.
        Assert.Equal(0, FeedbackSystem.Of(t.Scene).RunCount);
    }

    [Theory]
    [InlineData(float.NaN, 1f, true)]
    [InlineData(float.PositiveInfinity, 1f, true)]
    [InlineData(-2f, 0f, true)]
    [InlineData(0.5f, 0.5f, false)]
    public void Odd_intensities_are_logged_and_replaced(float given, float used, bool warned)
    {
        var (t, player, journal) = Setup();
        var effect = new RecordingEffect("e", journal);
        player.Add(effect);
        player.Play(Vector3.One, given);
        // NaN and infinity become 1, a negative value becomes 0, and an ordinary 0.5 passes
        // unchanged and without a warning.
        Assert.Equal(used, effect.LastPlay.Intensity);
        Assert.Equal(warned, t.Runtime.Log.Contains(LogLevel.Warning, "intensity"));
    }

    [Fact]
    public void A_position_that_is_not_a_number_falls_back_to_the_objects_position()
    {
        var (t, player, journal) = Setup();
        player.Transform.Position = new Vector3(1, 2, 3);
        var effect = new RecordingEffect("e", journal);
        player.Add(effect);
        // A single NaN component spoils the whole position: the result is (1, 2, 3), not a mix of
        // the two.
        player.Play(new Vector3(float.NaN, 0, 0));
        Assert.Equal(new Vector3(1, 2, 3), effect.LastPlay.Position);
        Assert.True(t.Runtime.Log.Contains(LogLevel.Warning, "not a number"));
    }

    [Fact]
    public void A_player_initialised_inside_a_template_builder_reads_its_configuration_once_in_the_scene()
    {
        var t = new TestScene();
        var audio = new SilentAudio();
        t.Runtime.SetService<IAudioOutput>(audio);
        t.Runtime.SetService(new SoundBank().Register(Synth.Render("Break", new Tone(Waveform.Noise, 9000f, 0.2f, 0.5f))));
        var template = t.Runtime.Templates.Register("Capsule", _ =>
        {
            var o = new SceneObject("Capsule");
            // The first sound effect has neither clip nor name and must cause a warning; the
            // second finds its sound in the bank registered above.
            var p = o.AddComponent(new FeedbackPlayer().Add(new SoundEffect()).Add(new SoundEffect { Sound = "Break" }));
            p.Initialize(); // detached: nothing to log to yet
            return o;
        });
        var player = t.Scene.Instantiate(template)!.GetComponent<FeedbackPlayer>()!;
        // The Initialize call made in the builder must not count, or the bad configuration would
        // never be reported in the scene's log.
        Assert.False(player.IsInitialized);
        player.Play();
        // Play initialises the player first, which logs the warning, and then only the effect with
        // a sound is heard.
        Assert.Equal(1, audio.PlayCount);
        Assert.True(t.Runtime.Log.Contains(LogLevel.Warning, "no clip and no sound name"));
    }

    private sealed class PlaysDuringPhysicsStep : SceneSystem
    {
        public FeedbackPlayer? Player;

        /// <summary>
        /// Stands in for game code called from a physics step, such as a trigger callback, and does
        /// nothing while Player is null.
        /// </summary>
        protected internal override void OnPhysicsStep(float dt) => Player?.Play();
    }

    [Fact]
    public void Playing_from_inside_another_systems_step_is_safe()
    {
        // Trigger callbacks run inside the physics system's step; the feedback system must already exist then.
        var (t, player, journal) = Setup();
        // These effects have no delay, so they begin inside the Play call and therefore in the
        // middle of the physics step. The particle and shake effects are there because they use
        // scene systems of their own.
        player.Add(new RecordingEffect("e", journal)).Add(new ParticleBurstEffect()).Add(new CameraShakeEffect());
        t.Scene.AddSystem(new PlaysDuringPhysicsStep { Player = player });
        t.Host.RunFrames(3);
        Assert.NotEmpty(journal);
    }

    /// <summary>Counts its hooks and makes nothing, so a test can weigh what the feedback system makes.</summary>
    private sealed class CountingEffect : FeedbackEffect
    {
        /// <summary>
        /// Plain counters, so the effect adds nothing to the bytes being measured.
        /// </summary>
        public int Begun, Ended;

        public override float Length => 0.1f;

        protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver) => Begun++;

        protected internal override void End(FeedbackPlayer player, in FeedbackPlay play, bool stopped) => Ended++;
    }

    [Fact]
    public void Runs_reserved_ahead_let_many_players_wait_and_run_at_once_making_nothing()
    {
        const int players = 16;
        static (TestScene T, FeedbackPlayer[] Players, CountingEffect[] Effects) Make(int reserve)
        {
            var t = new TestScene();
            // Room is reserved before any play; a reserve of 0 leaves the system as it is, for
            // comparison.
            if (reserve > 0)
                FeedbackSystem.Of(t.Scene).Reserve(reserve);
            var effects = new CountingEffect[players];
            var made = new FeedbackPlayer[players];
            for (int i = 0; i < players; i++)
            {
                // The delay keeps all sixteen runs waiting together, so none can be reused by a
                // later player and the full reserve is needed.
                effects[i] = new CountingEffect { Delay = 0.05f };
                made[i] = new FeedbackPlayer();
                made[i].Add(effects[i]);
                t.Add("Fx" + i, made[i]);
            }
            t.Host.Frame();
            return (t, made, effects);
        }
        static long PlayAll(FeedbackPlayer[] all)
        {
            // Only the Play calls lie between the two readings; the scene, players and effects are
            // made beforehand.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var p in all)
                p.Play();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(PlayAll(Make(0).Players) > 0); // without room each play makes its run (and the code is compiled)
        var (t, kept, effects) = Make(players);
        // Sixteen runs were reserved for sixteen plays, so not a single byte may be made.
        Assert.Equal(0, PlayAll(kept));
        Assert.All(kept, p => Assert.True(p.IsPlaying));
        t.Host.RunSeconds(0.3f);
        // After 0.05 s of delay and 0.1 s of length, each effect has begun and ended exactly once,
        // so reserved runs behave like ordinary ones.
        Assert.All(effects, e => Assert.Equal((1, 1), (e.Begun, e.Ended)));
        Assert.All(kept, p => Assert.False(p.IsPlaying));
    }
}
