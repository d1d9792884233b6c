/*
 * Exercises ValueCheck, which keeps usable numbers, vectors, curves, colours and lists, and
 * clamps, cuts or replaces the rest. Check() builds the checker under test and ties it to the log
 * field, so a test reads the outcome from the returned value plus the count of captured lines or
 * of replacements. xUnit creates a new instance of the class for each data row, so the captured
 * lines start at zero for each.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Data;

public class ValueCheckTests
{
    private readonly Log log = TestLog.Create();

    private ValueCheck Check() => new("Asset 'Guns/Gun 1'", log);

    /// <summary>
    /// A number outside the range gets the fallback, not the nearest end: 10.5 in 0 to 10 becomes
    /// 1, not 10.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2.5f)]
    [InlineData(0f, 0f)]           // the ends of the range are in it
    [InlineData(10f, 10f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(-0.001f, 1f)]
    [InlineData(10.5f, 1f)]
    public void A_number_outside_its_range_falls_back_with_one_line_naming_the_owner_and_field(float value, float expected)
    {
        var check = Check();
        Assert.Equal(expected, check.Number(value, "Damage", 1f, 0f, 10f));
        // Derived from the row itself: 10.5 expected as 1 must cost one log line, while 10
        // expected as 10 must cost none.
        bool replaced = !value.Equals(expected);
        Assert.Equal(replaced ? 1 : 0, check.Replaced);
        Assert.Equal(replaced ? 1 : 0, log.Captured.Count);
        if (replaced)
            Assert.True(log.Contains(LogLevel.Warning, "Asset 'Guns/Gun 1': Damage is "));
    }

    /// <summary>
    /// Unlike Number, Whole takes no fallback and goes to the nearest end, so -1 becomes 0 and
    /// int.MaxValue becomes 10.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue, 10)]
    public void A_whole_number_is_clamped_into_its_range(int value, int expected)
    {
        Assert.Equal(expected, Check().Whole(value, "GunSlots", 0, 10));
        Assert.Equal(value == expected ? 0 : 1, log.Captured.Count);
    }

    /// <summary>
    /// With the limit of 100 used below, 100 and -100 are still kept, and one bad component is
    /// enough to reject the vector. The rows come from a member because attribute arguments must be
    /// constants, which a Vector3 is not.
    /// </summary>
    public static TheoryData<Vector3, bool> Vectors() => new()
    {
        { new Vector3(1, -2, 3), true },
        { new Vector3(100, -100, 0), true },
        { new Vector3(float.NaN, 0, 0), false },
        { new Vector3(0, float.PositiveInfinity, 0), false },
        { new Vector3(0, 0, 100.5f), false },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void A_vector_needs_every_component_within_the_limit(Vector3 value, bool kept)
    {
        // Differs from the rows in all its components, so a vector repaired component by component
        // would not pass for the fallback.
        var fallback = new Vector3(9, 9, 9);
        Assert.Equal(kept ? value : fallback, Check().Vector(value, "GunPosition", fallback, 100f));
        Assert.Equal(kept ? 0 : 1, log.Captured.Count);
    }

    [Theory]
    [InlineData(0.5f, 1f, 0f, false)]
    [InlineData(float.NaN, 1f, 0f, true)]
    [InlineData(0.5f, 1e30f, 0f, true)]                     // a value beyond the limit
    [InlineData(0.5f, 1f, float.NaN, true)]                 // a tangent that is not a number
    [InlineData(0.5f, 1f, float.PositiveInfinity, false)]   // a stepped key
    public void A_curve_with_a_key_that_is_not_usable_is_replaced(float time, float value, float tangent, bool replaced)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(time, value, tangent, tangent));
        var fallback = AnimationCurve.Linear(0, 0, 1, 1);
        // Compares references: a usable curve comes back as the same instance, not as an equal
        // copy.
        Assert.Same(replaced ? fallback : curve, Check().Curve(curve, "GunPositions", fallback, 50f));
        Assert.Equal(replaced ? 1 : 0, log.Captured.Count);
    }

    [Fact]
    public void A_long_list_is_cut_to_its_first_entries_and_a_short_one_kept()
    {
        var list = Enumerable.Range(0, 40).ToList();
        Check().Cap(list, "Layers", 16);
        Assert.Equal(Enumerable.Range(0, 16), list);
        // The list now holds exactly 16 entries, which is within the cap, so the single captured
        // line stems from the first call.
        Check().Cap(list, "Layers", 16);
        Assert.Single(log.Captured);
    }

    [Fact]
    public void Colours_may_be_brighter_than_one_but_must_be_numbers()
    {
        var check = Check();
        Assert.Equal(new Color(4, 0, 0, 1), check.Colour(new Color(4, 0, 0, 1), "Glow", Color.White));
        Assert.Equal(Color.White, check.Colour(new Color(float.NaN, 0, 0, 1), "Glow", Color.White));
        // Both colours went through the same checker, so a count of 1 also proves that the red of
        // 4 was kept.
        Assert.Equal(1, check.Replaced);
    }
}
