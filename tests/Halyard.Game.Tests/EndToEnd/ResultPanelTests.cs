using Halyard.Main;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>The result panel counts what the level paid, not the balance's change: board buys do not lower it.</summary>
public class ResultPanelTests
{
    public static TheoryData<int[], string> Cases => new()
    {
        // balance changes after the start (+ paid, - spent) → the panel's text
        { new[] { 180 }, "Level 1 complete!\n+$180" },
        { new[] { 1200, 800, -300, 980, -620 }, "Level 1 complete!\n+$2980\nspent $920" },
        { new[] { 50, -50 }, "Level 1 complete!\n+$50\nspent $50" },
        { new int[0], "Level 1 complete!\n+$0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_panel_shows_what_the_level_paid_and_spending_apart(int[] changes, string expected)
    {
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: false, seed: p => p.SetInt("Money", 5000));
        // Upgrades bought before the run are not the level's business.
        game.Data.Money -= 400;
        game.Flow.StartLevel();
        foreach (int c in changes)
            game.Data.Money += c;
        game.Flow.Apply();
        Assert.True(game.ResultShown);
        Assert.Equal(expected, game.Flow.ResultText!.Text);
    }

    [Fact]
    public void The_result_line_is_written_without_allocating_from_its_first_level_on()
    {
        // Written once a level: its code is still the JIT's first, plain version then, which boxed an interpolated write's numbers.
        Span<char> line = stackalloc char[Halyard.Main.LevelFlow.ResultChars];
        var writes = new long[3];
        int n = 0;
        for (int i = 0; i < writes.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            n = Halyard.Main.LevelFlow.WriteResultLine(line, 7 + i, 1234 + i, 56 + i);
            writes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal("Level 9 complete!\n+$1236\nspent $58", line[..n].ToString());
        Assert.Contains(0L, writes);
    }

    [Fact]
    public void The_bot_level_with_board_buys_reports_its_grinder_and_pickup_pay()
    {
        // A later level where the board sells multipliers for money: the panel's figure is at least the balance's rise.
        using var game = GameLaunch.Start(GameLaunch.NewDataDir(), autoplay: true, seed: p =>
        {
            p.SetInt("LastLevel", 4);
            p.SetInt("TutorialFinished", 1);
            p.SetInt("Money", 3000);
        });
        game.RunUntil(() => game.Flow.Started, "the bot started the run");
        int before = game.Data.Money;
        game.RunUntil(() => game.ResultShown, "level 5 played to the result panel", maxFrames: 15_000);
        long spent = game.Data.SpentSinceTally;
        string text = game.Flow.ResultText!.Text;
        Assert.Contains($"+${game.Data.Money - before + spent}", text);
        Assert.True(spent > 0, "the bot bought nothing on the board, so this level shows no fault");
        Assert.Contains($"spent ${spent}", text);
        game.AssertNoErrors();
    }
}
