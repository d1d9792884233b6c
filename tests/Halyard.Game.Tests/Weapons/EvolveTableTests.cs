/*
 * Checks the look-ups of the evolve table, from a currency to a gun and from a gun to its entry or
 * its successor, then the linking of guns and the search for muzzle points. Table builds a new
 * table around the same three guns at each call, so results can be compared by reference. xUnit
 * makes a new instance of the class for each test case, so links set in one case do not reach the
 * next.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Game.Tests.Weapons;

public class EvolveTableTests
{
    /// <summary>
    /// Created once per test object, not per call, so Named and Table give the same instance.
    /// </summary>
    private GunData A { get; } = new();

    private GunData B { get; } = new();

    private GunData C { get; } = new();

    // A from 2 to 10, a gap from 10 to 12, B from 12 to 20, C from 20 to 30.
    private EvolveTable Table()
    {
        var table = new EvolveTable();
        table.evolveParameters.Add(new EvolveTable.EvolveParameter { EvolveCurrencyRange = new Vector2(2, 10), GunData = A });
        table.evolveParameters.Add(new EvolveTable.EvolveParameter { EvolveCurrencyRange = new Vector2(12, 20), GunData = B });
        table.evolveParameters.Add(new EvolveTable.EvolveParameter { EvolveCurrencyRange = new Vector2(20, 30), GunData = C });
        return table;
    }

    /// <summary>
    /// An unknown name gives null, so a gun that is merely absent from the table has to be made
    /// separately.
    /// </summary>
    private GunData? Named(string name) => name switch { "A" => A, "B" => B, "C" => C, _ => null };

    /// <summary>
    /// A range includes its lower bound and excludes its upper one. Outside all ranges the last
    /// entry wins, not the nearest: 1 gives C although A begins at 2.
    /// </summary>
    [Theory]
    [InlineData(2f, "A")] // the lower bound belongs to its entry
    [InlineData(9.99f, "A")]
    [InlineData(12f, "B")]
    [InlineData(20f, "C")] // the upper bound belongs to the next
    [InlineData(11f, "C")] // a gap: the last gun
    [InlineData(1f, "C")] // below the first range: the last gun
    [InlineData(50f, "C")]
    public void The_current_gun_is_the_first_entry_holding_the_currency_else_the_last(float currency, string gun) =>
        Assert.Same(Named(gun), Table().GetCurrentGun(currency, null));

    [Theory]
    [InlineData("A", "B")]
    [InlineData("B", "C")]
    [InlineData("C", null)] // the last gun has none
    [InlineData("unknown", "A")] // a gun not in the table yields the first
    public void The_next_gun_follows_in_table_order(string current, string? next)
    {
        // Named would give null here, while this case needs a real gun that the table does not
        // hold.
        var gun = current == "unknown" ? new GunData() : Named(current);
        Assert.Same(next == null ? null : Named(next), Table().GetNextGun(gun, null));
    }

    [Fact]
    public void The_current_parameter_is_the_entry_of_the_gun_and_none_for_an_unknown_gun()
    {
        var table = Table();
        Assert.Equal(new Vector2(12, 20), table.GetCurrentParameter(B, null)!.EvolveCurrencyRange);
        Assert.Null(table.GetCurrentParameter(new GunData(), null));
        Assert.Null(table.GetCurrentParameter(null, null));
    }

    [Fact]
    public void An_empty_table_logs_on_every_look_up_and_yields_no_gun()
    {
        var log = new Log { Output = null };
        // Output is off, so the messages are read from the captured list instead.
        log.Capture();
        var table = new EvolveTable();
        Assert.Null(table.GetCurrentGun(5f, log));
        Assert.Null(table.GetCurrentParameter(A, log));
        Assert.Null(table.GetNextGun(A, log));
        // Three look-ups, three errors: the message is not limited to the first one.
        Assert.Equal(3, log.Captured.Count(e => e.Level == LogLevel.Error && e.Message == "Evolve Table is empty"));
    }

    [Fact]
    public void Linking_the_guns_points_each_at_the_next_and_stops_silently_at_an_entry_without_a_gun()
    {
        var table = Table();
        // A leftover link, to show that linking also clears the last gun's successor.
        C.NextGun = A;
        table.SetNextGuns();
        Assert.Same(B, A.NextGun);
        Assert.Same(C, B.NextGun);
        Assert.Null(C.NextGun);

        // The link to A serves as a marker: it survives only if linking never gets as far as this
        // gun.
        var d = new GunData { NextGun = A };
        // The order becomes A, B, the entry without a gun, C, d.
        table.evolveParameters.Insert(2, new EvolveTable.EvolveParameter { GunData = null });
        table.evolveParameters.Add(new EvolveTable.EvolveParameter { GunData = d });
        table.SetNextGuns();
        Assert.Same(B, A.NextGun);
        Assert.Null(B.NextGun); // its next entry has no gun
        Assert.Same(A, d.NextGun); // past the gap nothing was touched
    }

    [Fact]
    public void The_muzzle_points_are_the_model_roots_direct_children_named_Muzzle()
    {
        // A fixed seed, as the runtime needs one to build the model.
        var runtime = new Runtime(seed: 1);
        var model = new ObjectTemplate("Rifle", _ =>
        {
            var root = new SceneObject("Rifle");
            new SceneObject("Barrel", root.Transform).Transform.LocalPosition = new Vector3(0, 0, 1);
            new SceneObject("Muzzle L", root.Transform).Transform.LocalPosition = new Vector3(-0.2f, 0, 2);
            var inner = new SceneObject("Stock", root.Transform);
            // One level too deep: it is a child of Stock, not of the root, so it must not count.
            new SceneObject("Muzzle deep", inner.Transform).Transform.LocalPosition = new Vector3(9, 9, 9);
            // The match is case-sensitive, but the word may stand anywhere in the name, as "Right
            // Muzzle" shows.
            new SceneObject("muzzle lower", root.Transform).Transform.LocalPosition = new Vector3(8, 8, 8);
            new SceneObject("Right Muzzle", root.Transform).Transform.LocalPosition = new Vector3(0.2f, 0, 2);
            return root;
        });
        // The gun begins with a point of its own. It is missing from the result, so the search
        // replaces the list and does not add to it.
        var gun = new GunData { GunModel = model, muzzlePoints = { new Vector3(5, 5, 5) } };
        gun.GetMuzzlePosition(runtime);
        Assert.Equal(new[] { new Vector3(-0.2f, 0, 2), new Vector3(0.2f, 0, 2) }, gun.muzzlePoints);
    }
}
