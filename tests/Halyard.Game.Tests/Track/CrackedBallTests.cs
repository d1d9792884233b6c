/*
 * Tests a ball made of shells that are shot away one at a time. Build creates a world with a
 * vehicle and a ball whose shells are given as fractions of its hit points, runs one frame and
 * returns a Rig. Shoot then puts a bullet in the ball and runs one more frame, so the tests can
 * read the outcome at once. They follow the shell list, the hit points, the text, the glow, the
 * loose pieces and the two feedback counters.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Runner.Player;

namespace Halyard.Game.Tests.Track;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(RunKit.Collection)]
public class CrackedBallTests
{
    /// <summary>
    /// Three clearly different colours, so a shell that got another shell's colour is caught.
    /// </summary>
    private static readonly Color[] Outer = { new(1f, 0f, 0f, 1f), new(0f, 1f, 0f, 1f), new(0f, 0f, 1f, 1f) };

    /// <summary>
    /// The fields start as null and are filled by Build, some of them inside the scene callback, so
    /// a Rig is usable only once Build has returned it.
    /// </summary>
    private sealed class Rig
    {
        public GameWorld W = null!;
        public PlayerSM Vehicle = null!;
        public CrackedBall Ball = null!;
        public PlayCounter Destroyed = null!, Hit = null!;

        /// <summary>
        /// This is the ball's live list: a broken shell drops out and the others move down an
        /// index. Take a reference to a shell before shooting if it is needed afterwards.
        /// </summary>
        public List<CrackedBall.LayerData> Shells => Ball.Data.Layers;

        /// <summary>
        /// The bullet starts at the ball's centre, already inside the trigger, so one frame is
        /// enough for the hit to be handled. It is returned so a test can check that it was used
        /// up.
        /// </summary>
        public Projectile Shoot(float damage)
        {
            var p = RunKit.Shot(W.Scene, Ball.Transform.Position, damage);
            W.Frame();
            return p;
        }
    }

    /// <summary>One shell: a root whose first child is the shell object, holding three pieces with two materials and a mesh collider that is off.</summary>
    private static ObjectTemplate Shell() => new("Shell", _ =>
    {
        var root = new SceneObject("Shell");
        var shell = new SceneObject("Shell Object", root.Transform);
        for (int i = 0; i < 3; i++)
        {
            var piece = new SceneObject("Piece " + i, shell.Transform);
            RunKit.Cube(piece, Vector3.One);
            piece.Transform.LocalPosition = new Vector3(i - 1, 0f, 0f);
            // The collider starts switched off; a test below checks that it is on once the shell
            // has broken.
            piece.AddComponent(new MeshCollider { Convex = true, Enabled = false });
        }
        return root;
    });

    /// <summary>
    /// Each From and To pair is a share of hp: (0.3, 0.6) of 10 gives a shell of 3. With template
    /// false the ball has hit points per shell but no shell objects, so LayerData.Object must not
    /// be relied on.
    /// </summary>
    private static Rig Build(float hp, (float From, float To)[] shells, bool template = true)
    {
        var rig = new Rig();
        rig.W = GameWorld.Create((w, scene) =>
        {
            rig.Vehicle = RunKit.Vehicle(scene, new Vector3(0f, 0f, -5f));
            var o = new SceneObject("Ball");
            o.Transform.Position = new Vector3(0f, 1f, 5f);
            o.AddComponent(new SphereCollider { Radius = 1.5f, IsTrigger = true });
            var layers = new SceneObject("Layers", o.Transform);
            // A stray child that the ball has to clear away before it adds its own shells.
            new SceneObject("Left in the editor", layers.Transform);
            var data = new CrackedBall.Params { HP = hp };
            // The scale differs per shell (1, 1.2, 1.4), so the test can tell that each got its
            // own.
            for (int i = 0; i < shells.Length; i++)
                data.Layers.Add(new CrackedBall.LayerData { HPRange = new Vector2(shells[i].From, shells[i].To), OuterColor = Outer[i % 3], InnerColor = Color.Gray, Scale = 1f + i * 0.2f });
            rig.Ball = o.AddComponent(new CrackedBall
            {
                Layers = layers.Transform,
                CrackedBallTemplate = template ? Shell() : null,
                HPText = new SceneObject("HP", o.Transform).AddComponent(new TextLabel { Text = "untouched" }),
                OnDestroyFeedback = RunKit.Player(o.Transform, "Destroyed", out rig.Destroyed),
                OnBulletHitFeedback = RunKit.Player(o.Transform, "Hit", out rig.Hit),
                Data = data,
            });
            scene.Add(o);
        });
        rig.W.Host.FrameTime = RunKit.Step;
        // One frame runs before any test acts, so the ball has been through its first update when
        // the first shot arrives.
        rig.W.Frame();
        return rig;
    }

    /// <summary>
    /// The ranges meet without gap or overlap, so the shells' hit points add up to the ball's.
    /// </summary>
    private static readonly (float, float)[] ThreeShells = { (0f, 0.3f), (0.3f, 0.6f), (0.6f, 1f) };

    /// <summary>
    /// Reads the first material, the one that carries the outer colour. It needs a shell object, so
    /// it works only for balls built with a template.
    /// </summary>
    private static Color Emission(CrackedBall.LayerData shell) =>
        shell.Object!.GetComponentInChildren<MeshRenderer>()!.Materials[0].GetColor(Material.EmissionColorName);

    [Fact]
    public void The_shells_share_the_balls_hit_points_by_their_ranges_and_only_the_inner_ones_glow()
    {
        var rig = Build(10f, ThreeShells);
        var shells = rig.Shells;

        // 10 × 0.3, 10 × (0.6 - 0.3) and 10 × (1 - 0.6). Rounding hides the float error of the
        // subtraction.
        Assert.Equal(new[] { 3f, 3f, 4f }, shells.Select(s => MathF.Round(s.HP, 4)));
        Assert.Equal(shells.Select(s => s.HP), shells.Select(s => s.InitHP));
        // The text shows the hit points of the first shell, not the ball's total of 10.
        Assert.Equal("3", rig.Ball.HPText!.Text);
        Assert.Equal(3, rig.Ball.Layers!.ChildCount); // the editor's leftover is gone
        for (int i = 0; i < 3; i++)
        {
            var renderer = shells[i].Object!.GetComponentInChildren<MeshRenderer>()!;
            Assert.Equal("Shell Object", shells[i].Object!.Name);
            Assert.Equal(Outer[i], renderer.Materials[0].GetColor(Material.BaseColorName));
            Assert.Equal(Color.Gray, renderer.Materials[1].GetColor(Material.BaseColorName));
            // Object is the template's first child, while the scale is set on the template's root,
            // hence the step up to the parent.
            Assert.Equal(1f + i * 0.2f, shells[i].Object!.Transform.Parent!.LocalScale.X, 5);
        }
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Emission(shells[0]));
        Assert.Equal(Outer[1] * 32f, Emission(shells[1]));
        Assert.Equal(Outer[2] * 32f, Emission(shells[2]));
    }

    [Fact]
    public void A_shot_never_reaches_past_the_outer_shell_which_breaks_into_falling_pieces_and_the_next_stops_glowing()
    {
        var rig = Build(10f, ThreeShells);
        var outer = rig.Shells[0];
        var second = rig.Shells[1];
        var third = rig.Shells[2];

        var bullet = rig.Shoot(5f);

        // Only 3 of the 5 damage counts, because the first shell had 3 left: 10 - 3 = 7. The
        // surplus is lost and the second shell keeps its full 3.
        Assert.Equal(7f, rig.Ball.Data.HP, 4);
        Assert.Equal(new[] { second, third }, rig.Shells);
        Assert.Equal("3", rig.Ball.HPText!.Text);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Emission(second));
        Assert.Equal(Outer[2] * 32f, Emission(third));
        // The broken shell is detached from the ball, so it no longer moves or disappears with it.
        Assert.Null(outer.Object!.Transform.Parent);
        Assert.All(outer.Object.GetComponentsInChildren<MeshCollider>(), c =>
        {
            Assert.True(c.Enabled);
            Assert.NotNull(c.SceneObject.GetComponent<Rigidbody>());
        });
        Assert.True(bullet.SceneObject.IsDestroyed);
        Assert.Equal((1, 0), (rig.Hit.Count, rig.Destroyed.Count));
    }

    [Fact]
    public void Every_piece_of_every_broken_shell_gets_a_body_of_its_own_that_falls_and_may_sleep()
    {
        var rig = Build(10f, ThreeShells);
        // Collected before the shots, since broken shells leave the list.
        var shells = rig.Shells.Select(s => s.Object!).ToList();
        var start = shells.SelectMany(s => s.GetComponentsInChildren<MeshCollider>(true)).ToDictionary(c => c, c => c.Transform.Position.Y);
        // The damages match the shells' 3, 3 and 4 hit points, so each shot breaks exactly one.
        rig.Shoot(3f);
        rig.Shoot(3f);
        rig.Shoot(4f);
        rig.W.RunSeconds(0.5f);

        Assert.Empty(rig.Shells);
        var bodies = start.Keys.Select(c => c.SceneObject.GetComponents<Rigidbody>()).ToList();
        Assert.All(bodies, b => Assert.Single(b));
        // Nine pieces must yield nine different bodies; a body shared by a whole shell would lower
        // the distinct count.
        Assert.Equal(start.Count, bodies.Select(b => b[0]).Distinct().Count());
        Assert.All(bodies, b => Assert.True(b[0].CanSleep));
        Assert.All(start, kv => Assert.True(kv.Key.Transform.Position.Y < kv.Value - 0.3f, $"{kv.Key.Name} fell"));
    }

    [Fact]
    public void The_pieces_of_a_broken_shell_fall_for_a_few_seconds_then_disappear_while_the_shells_left_stay()
    {
        var rig = Build(10f, ThreeShells);
        var broken = rig.Shells[0].Object!;
        var kept = rig.Shells.Skip(1).Select(s => s.Object!).ToList();
        float startY = broken.GetComponentInChildren<MeshCollider>()!.Transform.Position.Y;
        rig.Shoot(5f);

        // Stops half a second short of the lifetime; the next second carries the clock half a
        // second past it.
        rig.W.RunSeconds(CrackedBall.LoosePiecesLifetime - 0.5f);
        Assert.False(broken.IsDestroyed);
        Assert.True(broken.GetComponentInChildren<MeshCollider>()!.Transform.Position.Y < startY - 0.5f, "the pieces fell");

        rig.W.RunSeconds(1f);
        Assert.True(broken.IsDestroyed);
        Assert.All(kept, o => Assert.False(o.IsDestroyed));
        rig.Shoot(3f); // the next shell breaks on its own clock
        Assert.False(kept[0].IsDestroyed);
    }

    [Fact]
    public void A_hit_shows_the_rounded_hit_points_left_and_pulses_the_shells_pieces_from_full_size_towards_their_share()
    {
        var rig = Build(10f, ThreeShells);
        var pieces = rig.Shells[0].Object!.Transform.Children;
        rig.Shoot(0.5f);
        // Longer than the 0.3 s pulse, so the first pulse has finished, near 0.5 + 0.5 × 2.5 / 3 =
        // 0.92, before the second hit.
        rig.W.RunSeconds(0.4f);

        rig.Shoot(1f); // 2.5 of 3 left, now 1.5
        Assert.Equal(1.5f, rig.Shells[0].HP, 4);
        Assert.Equal("2", rig.Ball.HPText!.Text);
        var scales = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            // Sampled before each frame. Shoot has already run one, so the first sample is just
            // below 1 and well above the 0.92 where the previous pulse ended.
            scales.Add(pieces[0].LocalScale.X);
            Assert.All(pieces, p => Assert.Equal(pieces[0].LocalScale, p.LocalScale));
            rig.W.Frame();
        }

        Assert.True(scales[0] < 1f && scales[0] > 0.98f, "each hit starts again from full size");
        Assert.True(scales.Zip(scales.Skip(1)).Take(14).All(p => p.Second < p.First), "it shrinks over 0.3 s");
        Assert.Equal(scales[^1], scales[16]); // and then stays
        Assert.InRange(scales[^1], 0.75f, 0.77f); // towards 0.5 + 0.5 × 1.5 / 3
    }

    [Fact]
    public void The_shot_that_breaks_the_last_shell_plays_the_destroy_feedback_and_so_does_every_later_one()
    {
        var rig = Build(2f, new[] { (0f, 1f) });
        rig.Shoot(1f);
        Assert.Equal(0, rig.Destroyed.Count);
        // One hit point is left, so 5 damage takes the ball to exactly 0, not below.
        rig.Shoot(5f);
        Assert.Empty(rig.Shells);
        Assert.Equal(0f, rig.Ball.Data.HP);
        Assert.Equal(1, rig.Destroyed.Count);
        Assert.Equal("1", rig.Ball.HPText!.Text); // the last shown value stays
        // The empty ball still stops bullets and counts them as hits: three shots, of which the
        // last two play the destroy feedback.
        var late = rig.Shoot(1f);
        Assert.Equal(2, rig.Destroyed.Count);
        Assert.Equal(3, rig.Hit.Count);
        Assert.True(late.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_ball_without_shells_plays_both_feedbacks_on_every_hit_and_keeps_its_text()
    {
        var rig = Build(10f, Array.Empty<(float, float)>());
        Assert.Equal("untouched", rig.Ball.HPText!.Text);
        var bullet = rig.Shoot(2f);
        rig.Shoot(2f);
        Assert.Equal((2, 2), (rig.Hit.Count, rig.Destroyed.Count));
        Assert.True(bullet.SceneObject.IsDestroyed);
        // Damage is taken from shells, so with none the ball's own hit points stay at 10.
        Assert.Equal(10f, rig.Ball.Data.HP);
    }

    [Fact]
    public void Without_a_shell_template_the_shells_still_wear_down_one_after_the_other()
    {
        // Each shell gets half of 4, so a shot of 2 breaks exactly one, even though no shell
        // object can be built.
        var rig = Build(4f, new[] { (0f, 0.5f), (0.5f, 1f) }, template: false);
        Assert.Contains(rig.W.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("no shell template", StringComparison.Ordinal));
        rig.Shoot(2f);
        Assert.Single(rig.Shells);
        rig.Shoot(2f);
        Assert.Empty(rig.Shells);
        Assert.Equal(0f, rig.Ball.Data.HP);
        Assert.Equal(1, rig.Destroyed.Count);
    }

    [Fact]
    public void Driving_through_a_ball_changes_nothing()
    {
        var rig = Build(10f, ThreeShells);
        // Puts the vehicle right in the ball's trigger, so the unchanged values show that contact
        // alone does no damage and does not slow it.
        rig.Vehicle.Transform.Position = rig.Ball.Transform.Position;
        rig.W.RunFrames(3);
        Assert.Equal(10f, rig.Ball.Data.HP);
        Assert.Equal(3, rig.Shells.Count);
        Assert.Equal((0, 0), (rig.Hit.Count, rig.Destroyed.Count));
        Assert.Equal(10f, rig.Vehicle.speed);
    }
}
