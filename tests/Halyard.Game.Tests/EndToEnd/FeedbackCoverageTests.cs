/*
 * Checks that the game's feedback is wired up, from the sound bank to the upgrade buttons.
 * SoundsOf extracts the sound names from feedback players; one test collects them from the scene
 * and the templates and compares them with the bank. The other taps an upgrade with no money and
 * then, in a second game, with plenty, comparing colour, balance and refusal feedback.
 */
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>Every action answers: every sound of the bank is played by something of the game, and a refused purchase says so.</summary>
public class FeedbackCoverageTests
{
    private static IEnumerable<string> SoundsOf(IEnumerable<FeedbackPlayer> players) =>
        players.SelectMany(p => p.Effects).OfType<SoundEffect>().Select(s => s.Sound ?? "").Where(s => s.Length > 0);

    /// <summary>
    /// A sound counts as played when a feedback player refers to it; nothing is triggered here.
    /// </summary>
    [Fact]
    public void Every_sound_of_the_bank_is_played_by_the_scene_or_a_template()
    {
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false);
        // Inactive objects are included because much feedback sits on objects hidden at launch.
        var used = new HashSet<string>(SoundsOf(game.Scene.FindAll<FeedbackPlayer>(includeInactive: true)));
        foreach (var name in game.Runtime.Templates.Names.ToList())
        {
            // Templates are placed far from the track, and one that yields no object is skipped.
            var o = game.Scene.Instantiate(game.Runtime.Templates.Get(name), new Vector3(500f, -100f, 0f), Quaternion.Identity);
            if (o != null)
                used.UnionWith(SoundsOf(o.GetComponentsInChildren<FeedbackPlayer>(includeInactive: true)));
        }
        var unused = SoundNames.All.Where(s => !used.Contains(s)).ToList();
        Assert.True(unused.Count == 0, "sounds nothing plays: " + string.Join(", ", unused));
    }

    [Fact]
    public void An_upgrade_out_of_reach_refuses_a_tap_with_a_shake_and_a_low_sound_and_a_grey_price()
    {
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false, seed: p => p.SetInt("Money", 0));
        var card = game.Scene.FindAll<Halyard.Tools.UpgradeSystem.UpgradeButton>().First();
        var refused = card.Transform.Find("On Refused")!.SceneObject.GetComponent<FeedbackPlayer>()!;
        Assert.Contains(SoundNames.Refuse, SoundsOf(new[] { refused }));
        var pill = card.priceArea!.GetComponent<UIRoundedImage>()!;
        // The colour is read after a frame, so the button has had an update in which to compare
        // its price with the balance.
        game.Frame();
        var grey = pill.Color;
        Assert.NotEqual(Content.Palette.UiGood, grey);

        game.TapUi(card.SceneObject);
        Assert.Equal(0, game.Data.Money);
        // A tap that the card let through could start the run, so a refusal must also keep the
        // flow from starting.
        Assert.False(game.Flow.Started, "the refused tap started the run");
        Assert.True(refused.IsPlaying, "the refusal did not play");

        // With the price within reach the pill keeps its own colour and a tap buys without a refusal.
        using var rich = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false, seed: p => p.SetInt("Money", 100_000));
        var richCard = rich.Scene.FindAll<Halyard.Tools.UpgradeSystem.UpgradeButton>().First();
        rich.Frame();
        Assert.Equal(Content.Palette.UiGood, richCard.priceArea!.GetComponent<UIRoundedImage>()!.Color);
        // The test compares with the balance before the tap and so does not depend on the price in
        // the tuning.
        int before = rich.Data.Money;
        rich.TapUi(richCard.SceneObject);
        Assert.False(richCard.Transform.Find("On Refused")!.SceneObject.GetComponent<FeedbackPlayer>()!.IsPlaying);
        Assert.True(rich.Data.Money < before, "the upgrade within reach was not bought");
    }
}
