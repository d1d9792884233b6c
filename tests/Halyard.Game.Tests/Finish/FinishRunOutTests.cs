/*
 * Tests the stretch behind the finish line: the rows of capsules, the trimmed map spline, the
 * parameters, and how capsules, guns and the high-score flag react. BareFinish creates a world
 * with the finish at z 100, and the layout is there after one frame, built from the loaded
 * parameters and the stored prefs. A test then places a shot or moves a player by hand, runs a few
 * frames so the triggers can fire, and reads the outcome from the objects, the data or counting
 * effects. Every test that creates a world disposes it through its own using variable.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Finish;

/// <summary>
/// xUnit runs test classes that share a collection one after another, so a class that creates
/// worlds should keep this attribute.
/// </summary>
[Collection(SerialWorlds.Name)]
public class FinishRunOutTests
{
    /// <summary>
    /// The trigger is 1.5 wide. With columns at x −2, 0 and 2 that leaves gaps of 0.5, for example
    /// from −1.25 to −0.75, and the gun test depends on a gun fitting through one.
    /// </summary>
    private static ObjectTemplate CapsuleTemplate() => new("Capsule", rt =>
    {
        var root = new SceneObject("Capsule");
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.5f, 2f, 1f) });
        root.AddComponent(new FinishCapsule
        {
            hpText = new SceneObject("HP", root.Transform).AddComponent(new TextLabel()),
            OnBulletHitFeedback = BoardKit.Feedback(root.Transform, "Hit", out _),
            OnDestroyFeedback = BoardKit.Feedback(root.Transform, "Destroy", out _),
        });
        return root;
    });

    /// <summary>
    /// Returns the world before its first frame, so a caller can still change the finish before it
    /// lays itself out. Null parameters keep the defaults, seed writes prefs before the scene is
    /// built, and build receives the finish to attach feedback or add further objects. The caller
    /// owns the world and must dispose it.
    /// </summary>
    private static (GameWorld World, Runner.Finish Finish) BareFinish(string? parameters = null, Action<GameWorld>? seed = null, Action<Runner.Finish, Scene>? build = null)
    {
        // Assigned inside the callback, which Create runs before it returns; LoadParameters below
        // depends on that.
        Runner.Finish finish = null!;
        var world = GameWorld.Create((w, s) =>
        {
            var root = new SceneObject("Finish");
            root.Transform.Position = new Vector3(0f, 0f, 100f);
            var area = new SceneObject("Capsules", root.Transform);
            var flag = new SceneObject("Flag", root.Transform);
            flag.Transform.LocalPosition = new Vector3(5f, 0f, 5f);
            finish = root.AddComponent(new Runner.Finish
            {
                Capsule = CapsuleTemplate(),
                CapsuleArea = area,
                WeaponShowcase = new ObjectTemplate("Showcase", _ => new SceneObject("Showcase")),
                HighScoreFlag = flag,
            });
            // Runs while the finish is complete but not yet in the scene, so whatever build adds
            // to the scene goes in ahead of it.
            build?.Invoke(finish, s);
            s.Add(root);
        }, before: seed);
        if (parameters != null)
            finish.LoadParameters(parameters); // as the level editor does: in the scene, before the finish starts
        return (world, finish);
    }

    [Theory]
    [InlineData(4, 12, 53f)]
    [InlineData(0, 0, 25f)]
    public void The_run_out_is_laid_out_in_rows_of_three_capsules_with_the_showcase_behind(int length, int capsules, float showcaseZ)
    {
        var (w, finish) = BareFinish($$"""{ "Length": {{length}} }""");
        using var scope = w;
        w.Frame();

        var all = finish.CapsuleArea!.Transform.Children.Select(c => c.SceneObject.GetComponent<FinishCapsule>()!).ToList();
        Assert.Equal(capsules, all.Count);
        Assert.All(all, c => Assert.Contains(c.Transform.LocalPosition.X, new[] { -2f, 0f, 2f }));
        // Distinct keeps the order of first appearance, so this also proves that the children are
        // created row by row from the front.
        Assert.Equal(Enumerable.Range(0, length).Select(i => 15f + 7f * i), all.Select(c => c.Transform.LocalPosition.Z).Distinct());
        if (length > 3)
        {
            // Row 3 lies at 15 + 7 × 3 = 36. Its capsules have 8 hit points where those of the
            // first row have 5, as the shot test below shows, so later rows are harder to wear
            // down.
            var row3 = all.Where(c => c.Transform.LocalPosition.Z == 36f).ToList();
            Assert.Equal(new[] { -2f, 0f, 2f }, row3.Select(c => c.Transform.LocalPosition.X));
            Assert.All(row3, c => Assert.Equal(8f, c.HP));
            Assert.All(row3, c => Assert.Equal("8", c.hpText!.Text));
        }
        var showcase = finish.Transform.Find("Showcase")!;
        Assert.Equal(new Vector3(0f, 0f, showcaseZ), showcase.LocalPosition);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void The_map_spline_is_trimmed_to_end_its_second_point_on_the_finish(int points)
    {
        Spline map = null!;
        var all = new[] { new Vector3(0f, 1f, 0f), new Vector3(4f, 1f, 400f), new Vector3(0f, 1f, 500f) }.Take(points).ToArray();
        var (w, _) = BareFinish(build: (f, s) =>
        {
            var env = new SceneObject("Environment");
            map = env.AddComponent(new Spline());
            map.SetPoints(Spline.SmoothPoints(all));
            env.AddComponent(new Enviroment { MapSpline = map });
            s.Add(env);
        });
        using var scope = w;
        w.Frame();
        var now = map.GetPoints(SplineSpace.World).Select(p => p.position).ToArray();
        Assert.Equal(all[0], now[0]);
        Assert.Equal(new Vector3(0f, 0f, 100f), now[1]);
        if (points > 2)
            Assert.Equal(all[2], now[2]);
    }

    [Fact]
    public void A_map_spline_too_short_to_trim_is_left_alone_with_a_log_line()
    {
        Spline map = null!;
        var (w, _) = BareFinish(build: (f, s) =>
        {
            var env = new SceneObject("Environment");
            map = env.AddComponent(new Spline());
            map.SetPoints(Spline.SmoothPoints(new[] { new Vector3(0f, 1f, 0f) }));
            env.AddComponent(new Enviroment { MapSpline = map });
            s.Add(env);
        });
        using var scope = w;
        w.Frame();
        Assert.Equal(new Vector3(0f, 1f, 0f), map.GetPoints(SplineSpace.World)[0].position);
        Assert.True(w.Log.Contains(LogLevel.Error, "at least two points"));
    }

    [Fact]
    public void Parameters_load_over_the_defaults_and_save_in_field_order()
    {
        var (w, finish) = BareFinish("""{ "InitialHP": 9 }""");
        using var scope = w;
        string json = finish.SaveParameters();
        var keys = new[] { "DistanceBetweenCapsules", "Length", "InitialPosition", "InitialHP" };
        var at = keys.Select(k => json.IndexOf($"\"{k}\"", StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        // A sorted copy equals the list only if the keys already appear in ascending position,
        // that is, in the order of the keys array.
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.Equal(9, finish.Data.InitialHP);
        Assert.Equal(20, finish.Data.Length);
        // A line break shows that the text is written over several lines and not as one compact
        // string.
        Assert.Contains('\n', json);
    }

    [Theory]
    [InlineData(2.5f, "3")]
    [InlineData(-1f, "-1")]
    [InlineData(-0.4f, "0")]
    [InlineData(4.49f, "4")]
    [InlineData(24f, "24")]
    public void A_capsule_shows_its_hit_points_as_a_whole_number(float hp, string text)
    {
        var label = new TextLabel();
        var capsule = new FinishCapsule { HP = hp, hpText = label };
        capsule.UpdateText();
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void A_capsule_counting_down_under_hits_allocates_nothing()
    {
        var (w, finish) = BareFinish("""{ "Length": 1, "InitialHP": 1000000 }""");
        using var scope = w;
        w.Frame();
        var capsule = finish.CapsuleArea!.Transform.GetChild(0).SceneObject.GetComponent<FinishCapsule>()!;
        IShotTarget target = capsule;
        void Hits()
        {
            for (int i = 0; i < 40; i++)
            {
                target.TakeShot(1.5f); // each hit shows a number not shown before
                w.Frame();
            }
        }
        // A first round outside the measurement, so that one-time work such as compiling the
        // methods is not counted.
        Hits();
        // Tiered compilation can allocate in a window now and then: one quiet window of several shows the hits themselves make nothing.
        var windows = new long[4];
        for (int i = 0; i < windows.Length; i++)
        {
            // This counter covers only the current thread, so allocations made by other threads do
            // not disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Hits();
            windows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
        // After 200 hits HP is 999700, a whole number, so this format and the capsule's own
        // rounding cannot disagree. The check proves that the label kept up and was not simply
        // skipped.
        Assert.Equal(capsule.HP.ToString("0", System.Globalization.CultureInfo.InvariantCulture), capsule.hpText!.Text);
    }

    /// <summary>
    /// Places a projectile directly at the given position, so it overlaps its target without having
    /// to fly there. The destroyTime of 100 is far more than the few frames the test runs, so a
    /// destroyed shot points to the hit.
    /// </summary>
    private static SceneObject Shot(Scene s, Vector3 at, float damage)
    {
        var o = new SceneObject("Projectile");
        o.Transform.Position = at;
        o.AddComponent(new Rigidbody { IsKinematic = true });
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.2f) });
        o.AddComponent(new Projectile { damage = damage, destroyTime = 100f });
        return s.Add(o);
    }

    [Fact]
    public void Shots_wear_a_capsule_down_and_every_hit_at_or_below_zero_plays_the_destroy_effects_and_saves_the_money()
    {
        var (w, finish) = BareFinish("""{ "Length": 1 }""");
        using var scope = w;
        var registry = new BoardPlayCounter();
        // The world's shared effect list has its own entry for destroyed capsules, apart from the
        // capsule's feedback. This counter shows that both play.
        w.FX.List["OnFinishCapsuleDestroy"]!.Add(registry);
        w.Frame();
        var capsule = finish.CapsuleArea!.Transform.GetChild(0).SceneObject.GetComponent<FinishCapsule>()!;
        var hits = capsule.OnBulletHitFeedback!.Get<BoardPlayCounter>()!;
        var destroys = capsule.OnDestroyFeedback!.Get<BoardPlayCounter>()!;
        w.Data.Money = 77;

        var shot = Shot(w.Scene, capsule.Transform.Position, 2f);
        w.RunFrames(3);
        Assert.Equal(3f, capsule.HP);
        Assert.Equal("3", capsule.hpText!.Text);
        Assert.Equal(1, hits.Plays);
        Assert.Equal(capsule.Transform.Position, hits.Last.Position);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(0, destroys.Plays);
        // The 77 is so far only in the running data; the stored value changes with the first hit
        // that brings the capsule to zero.
        Assert.Equal(0, w.Prefs.GetInt("Money", 0));

        Shot(w.Scene, capsule.Transform.Position, 3f);
        w.RunFrames(3);
        Assert.Equal(0f, capsule.HP);
        Assert.Equal(1, destroys.Plays);
        Assert.Equal(1, registry.Plays);
        Assert.Equal(77, w.Prefs.GetInt("Money", 0));

        // The worn-out capsule stays hittable. It counts on below zero and plays both destroy
        // effects again, so code attached to them must cope with repeated calls.
        Shot(w.Scene, capsule.Transform.Position, 1f);
        w.RunFrames(3);
        Assert.Equal("-1", capsule.hpText.Text);
        Assert.Equal(2, destroys.Plays);
        Assert.Equal(2, registry.Plays);
    }

    /// <summary>
    /// Builds a player with two guns at x −0.75 and 0.75. The guns are children before the player
    /// joins the scene, and the player's Guns list holds both after the first frame. They start
    /// with canShoot true, so a test can see them being switched off.
    /// </summary>
    private static PlayerSM Player(Scene s, Vector3 at, out List<GunCarrier> guns)
    {
        var p = new SceneObject("Player");
        p.Transform.Position = at;
        p.AddComponent(new Rigidbody { IsKinematic = true });
        p.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
        var player = p.AddComponent(new PlayerSM());
        p.AddComponent(new Evolver());
        guns = new List<GunCarrier>();
        for (int i = 0; i < 2; i++)
        {
            var g = new SceneObject("Gun " + i, p.Transform);
            g.Transform.LocalPosition = new Vector3(-0.75f + 1.5f * i, 0f, 0f); // 1.5 apart: between two capsules when one gun is in one
            var rb = g.AddComponent(new Rigidbody { IsKinematic = true });
            var box = g.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.4f) });
            guns.Add(g.AddComponent(new GunCarrier { Rigidbody = rb, Collider = box, canShoot = true }));
        }
        s.Add(p);
        return player;
    }

    [Fact]
    public void A_gun_slot_touching_a_capsule_is_knocked_off_the_vehicle()
    {
        PlayerSM player = null!;
        List<GunCarrier> guns = null!;
        var (w, finish) = BareFinish("""{ "Length": 1 }""", build: (f, s) => player = Player(s, new Vector3(-2.75f, 1f, 90f), out guns));
        using var scope = w;
        w.Frame();
        Assert.Equal(2, player.Guns.Count);

        // The left gun reaches the left capsule (x −2 at z 115); the right one passes between two capsules.
        player.Transform.Position = new Vector3(-1.75f, 1f, 115f);
        // With the player at x −1.75 the left gun is at −2.5, inside the capsule that spans −2.75
        // to −1.25. The right one covers −1.2 to −0.8 and so fits the gap.
        w.RunFrames(3);
        Assert.Equal(new[] { guns[1] }, player.Guns);
        Assert.Null(guns[0].Transform.Parent);
        Assert.False(guns[0].canShoot);
        Assert.Null(player.currentState); // one gun left: the vehicle goes on
    }

    [Fact]
    public void The_shoot_stopper_switches_the_guns_off()
    {
        PlayerSM player = null!;
        List<GunCarrier> guns = null!;
        var (w, _) = BareFinish(build: (f, s) =>
        {
            var stopper = new SceneObject("Shoot Stopper", f.Transform);
            stopper.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 2f, 0.5f) });
            stopper.AddComponent(new FinishShootStoper());
            player = Player(s, new Vector3(0f, 0f, 90f), out guns);
        });
        using var scope = w;
        w.Frame();
        Assert.All(guns, g => Assert.True(g.canShoot));
        player.Transform.Position = new Vector3(0f, 0f, 100f);
        w.RunFrames(3);
        Assert.All(guns, g => Assert.False(g.canShoot));
    }

    [Theory]
    [InlineData(30f, 30.8f, 30f, false)]
    [InlineData(30f, 31.2f, 31f, true)]
    [InlineData(0f, -0.5f, 0f, false)]
    [InlineData(0f, -5f, 0f, false)] // behind the finish line
    public void A_high_score_is_set_only_by_a_whole_unit_beyond_the_stored_one(float stored, float distance, float expected, bool plays)
    {
        PlayerSM player = null!;
        BoardPlayCounter played = null!;
        var (w, finish) = BareFinish(seed: w => w.Prefs.SetFloat("HighScore", stored), build: (f, s) =>
        {
            var fb = BoardKit.Feedback(f.Transform, "High Score", out played);
            fb.Add(new PositionStepsEffect());
            f.OnHighScoreFeedback = fb;
            player = Player(s, new Vector3(0f, 0f, 100f + distance), out _);
        });
        using var scope = w;
        var steps = finish.OnHighScoreFeedback!.Get<PositionStepsEffect>()!.Steps;
        // Two placeholder steps: the finish rewrites the destinations of existing steps, so both
        // must be there before OnHighScore is called.
        steps.Add(new PositionStep(Vector3.Zero, 0.1f));
        steps.Add(new PositionStep(Vector3.Zero, 0.1f));
        w.Frame();

        finish.OnHighScore();
        Assert.Equal(expected, w.Data.HighScore);
        Assert.Equal(plays ? 1 : 0, played.Plays);
        if (plays)
        {
            // The first step is 5 above the new mark and the second is on the ground at the same
            // place, so the flag comes down from above.
            Assert.Equal(new Vector3(-3f, 5f, expected), steps[0].Destination);
            Assert.Equal(new Vector3(-3f, 0f, expected), steps[1].Destination);
        }
    }

    [Fact]
    public void A_new_high_score_retargets_and_plays_the_flag_s_feedback_without_making_anything()
    {
        PlayerSM player = null!;
        BoardPlayCounter played = null!;
        var (w, finish) = BareFinish(build: (f, s) =>
        {
            var fb = BoardKit.Feedback(f.Transform, "High Score", out played);
            fb.Add(new PositionStepsEffect().Add(Vector3.Zero, 0.1f).Add(Vector3.Zero, 0.1f));
            f.OnHighScoreFeedback = fb;
            player = Player(s, new Vector3(0f, 0f, 110f), out _);
        });
        using var scope = w;
        w.Frame();
        // Each window beats the last score by two units; the first play may still make the scene's effect runs.
        var windows = new long[5];
        for (int i = 0; i < windows.Length; i++)
        {
            // Moved before the counter is read, so that only OnHighScore itself is measured.
            player.Transform.Position = new Vector3(0f, 0f, 110f + 2f * i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            finish.OnHighScore();
            windows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            w.RunFrames(12); // the feedback is over
        }
        // The measured byte counts become the failure message, which shows whether one window or
        // all of them allocated.
        Assert.True(windows.Contains(0L), string.Join(", ", windows));
        Assert.Equal(windows.Length, played.Plays);
        var steps = finish.OnHighScoreFeedback!.Get<PositionStepsEffect>()!.Steps;
        Assert.Equal(new Vector3(-3f, 5f, 18f), steps[0].Destination);
        Assert.Equal(new Vector3(-3f, 0f, 18f), steps[1].Destination);
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 5f)]
    [InlineData(12f, -3f, 0f, 12f)]
    public void The_flag_marks_a_stored_high_score(float stored, float x, float y, float z)
    {
        var (w, finish) = BareFinish(seed: w => w.Prefs.SetFloat("HighScore", stored));
        using var scope = w;
        w.Frame();
        Assert.Equal(new Vector3(x, y, z), finish.HighScoreFlag!.Transform.LocalPosition);
    }
}
