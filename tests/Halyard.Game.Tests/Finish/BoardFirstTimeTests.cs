using System.Numerics;
using Halyard.Engine;

namespace Halyard.Game.Tests.Finish;

/// <summary>
/// What happens to a wheel for the first time on the board (its first peg push, say) makes nothing mid-game:
/// the room for it is made at the level's load. Each window takes a thing nobody has used yet; tiered
/// compilation can allocate in a window now and then, so one quiet window of several shows the first use makes nothing.
/// </summary>
[Collection(SerialWorlds.Name)]
public class BoardFirstTimeTests
{
    private static long[] Windows(int count, Action<int> firstUse)
    {
        var windows = new long[count];
        for (int i = 0; i < count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            firstUse(i);
            windows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return windows;
    }

    [Fact]
    public void A_wheel_s_first_peg_push_makes_nothing()
    {
        const int Wheels = 5;
        PlinkoNodeHelper peg = null!;
        var wheels = new List<WheelController>();
        using var w = GameWorld.Create((w, s) =>
        {
            var o = new SceneObject("Peg");
            o.Transform.Position = new Vector3(0f, 5f, 0f);
            peg = o.AddComponent(new PlinkoNodeHelper());
            s.Add(o);
            for (int i = 0; i < Wheels; i++)
            {
                var wheel = BoardKit.Wheel(1f, new Vector3(3f * (i + 1), 5f, 0f), kinematic: false);
                wheel.rb!.UseGravity = false;
                s.Add(wheel.SceneObject);
                wheels.Add(wheel);
            }
        });
        w.Frame();
        // Two pegs at once, as a wheel dropping between them meets them.
        var windows = Windows(Wheels, i =>
        {
            peg.Push(wheels[i].rb!, wheels[i].Transform.Position);
            peg.Push(wheels[i].rb!, wheels[i].Transform.Position + Vector3.UnitY);
        });
        Assert.Contains(0L, windows);
        w.RunFrames(2);
        Assert.All(wheels, wheel => Assert.True(wheel.rb!.Velocity.X > 1f)); // each one was pushed away
    }

    /// <summary>Wheels made with the level, kinematic and far off the board until a test drops them.</summary>
    private static List<WheelController> Waiting(FinishRig rig, Scene s, int count)
    {
        var list = new List<WheelController>();
        for (int i = 0; i < count; i++)
        {
            var w = BoardKit.Wheel(10f, new Vector3(200f + 3f * i, 50f, 0f), kinematic: true, rig.FloatingText, "Waiting " + i);
            s.Add(w.SceneObject);
            list.Add(w);
        }
        return list;
    }

    // Frames until the wheel is gone, with no callback made for the wait.
    private static void RunUntilGone(GameWorld w, WheelController wheel, int maxFrames)
    {
        for (int f = 0; f < maxFrames && !wheel.IsDestroyed; f++)
            w.Frame();
        Assert.True(wheel.IsDestroyed);
    }

    /// <summary>Lets a waiting wheel fall from the point, listed by the finish as a released one is.</summary>
    private static void Drop(FinishRig rig, WheelController wheel, Vector3 from)
    {
        wheel.Transform.Position = from;
        wheel.rb!.IsKinematic = false;
        rig.Finish.wheels.Add(wheel.Transform);
    }

    /// <summary>Bytes the profile counted in the tube's own hooks and routines and in the tween system (which runs its callbacks).</summary>
    private static long TubeBytes(FrameProfiler profile) => profile.Entries
        .Where(e => e.Name == nameof(PlinkoTube) || e.Name == nameof(TweenSystem))
        .Sum(e => e.Bytes);

    [Fact]
    public void A_wheel_s_ride_through_the_tube_and_its_fill_of_the_level_end_bar_make_nothing()
    {
        // The frames also flush the preferences and destroy the wheel, which are not the tube's: the profile
        // counts the tube's trigger hook and routines (the ride, the bar's fill) and the tweens' callbacks apart.
        const int Wheels = 5;
        List<WheelController> wheels = null!;
        using var rig = FinishRig.Create(new FinishSetup { SafetyNet = false, Build = (r, s) => wheels = Waiting(r, s, Wheels) });
        var w = rig.World;
        w.RunSeconds(4f); // the bar has shown the stored total
        var profiles = new FrameProfiler[Wheels];
        for (int i = 0; i < Wheels; i++)
        {
            w.Runtime.Profiler = profiles[i] = new FrameProfiler();
            Drop(rig, wheels[i], rig.Tube.Transform.Position + new Vector3(0f, 2f, 0f));
            RunUntilGone(w, wheels[i], 240);
            w.RunFrames(36);
        }
        w.Runtime.Profiler = null;
        var windows = profiles.Select(TubeBytes).ToArray();
        Assert.True(windows.Contains(0L), string.Join(", ", windows));
        Assert.All(profiles, p => Assert.Contains(p.Entries, e => e.Group == "routine" && e.Name == nameof(PlinkoTube) && e.Calls > 60));
        Assert.Equal(10f * Wheels, rig.LevelEnd.totalWheelValue);
        Assert.Equal(Wheels, rig.LevelEndFills.Plays);
    }

    [Fact]
    public void A_card_s_first_wheel_fill_and_level_up_make_nothing()
    {
        // Each window feeds a card that has had no wheel yet: its bar's first fill and its first new level text.
        const int Cards = 5;
        var cards = new List<CardController>();
        var wheels = new List<WheelController>();
        using var w = GameWorld.Create((w, s) =>
        {
            for (int i = 0; i < 6; i++)
                w.Data.upgradeSprites.Add(new Sprite("skill " + i, 1, 1));
            var finish = new SceneObject("Finish");
            finish.AddComponent(new Runner.Finish { unlockedText = new SceneObject("Unlocked", finish.Transform).AddComponent(new TextLabel()) });
            for (int i = 0; i < Cards; i++)
            {
                var root = new SceneObject("Card " + i, finish.Transform);
                root.Transform.Position = new Vector3(10f * i, 0f, 0f);
                cards.Add(root.AddComponent(new CardController
                {
                    cardType = (CardController.CardType)i,
                    levelUpValue = 10f,
                    Collider = root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f) }),
                    cardSprite = root.AddComponent(new SpriteRenderer()),
                    mask = new SceneObject("Mask", root.Transform),
                    lvlText = new SceneObject("Level", root.Transform).AddComponent(new TextLabel { Text = "Lvl-1" }),
                    progressBar = new SceneObject("Bar", root.Transform).AddComponent(new ProgressBar()),
                }));
                var wheel = BoardKit.Wheel(10f, new Vector3(10f * i, 50f, 0f));
                s.Add(wheel.SceneObject);
                wheels.Add(wheel);
            }
            s.Add(finish);
        });
        w.RunSeconds(3.5f); // the bars show the stored fills
        // The skills the cards write are saved as they stand: feeding a card saves no new text.
        w.Data.SaveSkillTree();
        var profiles = new FrameProfiler[Cards];
        for (int i = 0; i < Cards; i++)
        {
            w.Runtime.Profiler = profiles[i] = new FrameProfiler();
            wheels[i].Transform.Position = cards[i].Transform.Position;
            w.RunFrames(45);
        }
        w.Runtime.Profiler = null;
        // The card's trigger hook (its fill's first step runs inside it) and its routine.
        var windows = profiles.Select(p => p.Entries.Where(e => e.Group is "routine" or "trigger hook: enter" && e.Name == nameof(CardController)).Sum(e => e.Bytes)).ToArray();
        Assert.True(windows.Contains(0L), string.Join(", ", windows));
        Assert.All(cards, c => Assert.Equal(1, c.cardLevel));
        Assert.All(cards, c => Assert.Equal("Lvl-2", c.lvlText!.Text));
    }

    [Fact]
    public void The_game_s_floating_money_shows_its_first_payout_without_making_anything()
    {
        // Made ahead by the scene's pool, as the wheels' start makes them: each window shows a new one's first figure.
        var labels = new List<TextLabel>();
        using var w = GameWorld.Create(before: g => Halyard.Content.GameContent.Register(g.Runtime));
        var template = w.Runtime.Templates.Get(Halyard.Content.TrackTemplates.FloatingMoney)!;
        for (int i = 0; i < 4; i++)
            labels.Add(template.Build(w.Runtime).GetComponentInChildren<TextLabel>()!);
        var windows = Windows(labels.Count, i => Halyard.Tools.NumberText.Show(labels[i], 1234567.5f * (i + 1), Halyard.Tools.NumberText.Look.Money));
        Assert.Contains(0L, windows);
        Assert.Equal("$1234568", labels[0].Text);
    }

    [Fact]
    public void The_buy_button_s_first_showing_on_the_merge_board_makes_nothing_in_its_start_and_disabled_look()
    {
        using var rig = FinishRig.Create(new FinishSetup
        {
            Seed = w => w.Prefs.SetInt("TutorialFinished", 1),
            Build = (r, s) =>
            {
                r.BuyButtonObject.AddComponent(new Halyard.Tools.DisabledLook { Button = r.BuyButton, Graphics = { r.Buy.valueText! } });
                r.Buy.valueText!.ReserveChars(Halyard.Tools.NumberText.MaxChars); // as the HUD builds the price
            },
        });
        var w = rig.World;
        w.Frame();
        _ = rig.Buy.finish; // in the game the level's flow has looked the finish up long before the board
        var profile = w.Runtime.Profiler = new FrameProfiler();
        rig.OpenDragDrop();
        w.Runtime.Profiler = null;
        Assert.True(rig.BuyButtonObject.ActiveSelf);
        var entries = profile.Entries.Where(e => e.Name is nameof(BuyButtonController) or nameof(Halyard.Tools.DisabledLook)).ToList();
        Assert.Contains(entries, e => e.Name == nameof(BuyButtonController) && e.Calls > 0);
        Assert.Contains(entries, e => e.Name == nameof(Halyard.Tools.DisabledLook) && e.Calls > 0);
        Assert.All(entries, e => Assert.Equal(0, e.Bytes));
    }

    [Fact]
    public void The_safety_net_watches_the_released_wheels_without_making_anything()
    {
        using var rig = FinishRig.Create();
        var w = rig.World;
        w.Frame();
        var racked = new[] { rig.RackWheel(10f, "A"), rig.RackWheel(20f, "B"), rig.RackWheel(30f, "C") };
        var profile = w.Runtime.Profiler = new FrameProfiler();
        rig.EnterFinish();
        Assert.True(w.RunUntil(() => racked.All(x => x.IsDestroyed), 600));
        w.Runtime.Profiler = null;
        var net = profile.Entries.Single(e => e.Group == "update hook" && e.Name == nameof(PlinkoSafetyNet));
        Assert.True(net.Calls > 100);
        Assert.Equal(0, net.Bytes);
        Assert.Equal(3, rig.GrinderHits.Plays); // they rolled to the grinder, watched on the way
    }
}
