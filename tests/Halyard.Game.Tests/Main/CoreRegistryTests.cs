/*
 * Checks that CORE, a static registry of the game's services, fails with a telling message when an
 * empty slot is read, while its OrNull views give null instead. Both tests reset CORE first,
 * because static slots outlive a single test.
 */
using Halyard.Main;

namespace Halyard.Game.Tests.Main;

public class CoreRegistryTests
{
    /// <summary>
    /// Each read is wrapped in a delegate, since it has to run after the reset and inside
    /// Assert.Throws, not while the rows are built.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Slots() => new()
    {
        { "FX", () => CORE.FX, nameof(FXManager) },
        { "UI", () => CORE.UI, nameof(UIManager) },
        { "DATA", () => CORE.DATA, nameof(GameData) },
        { "LEVELMANAGER", () => CORE.LEVELMANAGER, nameof(LevelManager) },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Reading_an_empty_slot_fails_naming_the_slot_and_the_missing_service(string slot, Func<object> read, string service)
    {
        CORE.Reset();
        var e = Assert.Throws<InvalidOperationException>(read);
        Assert.Contains($"CORE.{slot}", e.Message);
        Assert.Contains(service, e.Message);
    }

    [Fact]
    public void The_optional_views_are_empty_before_the_services_and_hold_them_after()
    {
        CORE.Reset();
        Assert.Null(CORE.FXOrNull);
        Assert.Null(CORE.UIOrNull);
        Assert.Null(CORE.DATAOrNull);
        Assert.Null(CORE.LEVELMANAGEROrNull);

        using var w = GameWorld.Create();
        Assert.Same(CORE.FX, CORE.FXOrNull);
        Assert.Same(CORE.DATA, CORE.DATAOrNull);
        Assert.Same(CORE.LEVELMANAGER, CORE.LEVELMANAGEROrNull);
        Assert.Same(w.FX, CORE.FX);
    }
}
