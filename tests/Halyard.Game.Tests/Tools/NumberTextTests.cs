/*
 * Checks that numbers written straight into label buffers read exactly as .NET string formatting
 * would give them, and that showing them allocates nothing. AsString is the reference, and Cases
 * supplies values for each look, chosen around rounding, sign and exponent borders. The allocation
 * tests first run the code once to compile it and grow its buffers, then take several readings and
 * ask for at least one zero, because the runtime itself may allocate during a reading.
 */
using System.Globalization;
using System.Numerics;
using Halyard.Content;
using Halyard.Engine;
using Halyard.Tools;
using Look = Halyard.Tools.NumberText.Look;

namespace Halyard.Game.Tests.Tools;

public class NumberTextTests
{
    // The strings the labels showed when they were made one by one: what a label must still show.
    private static string AsString(float value, Look look)
    {
        // The invariant culture keeps the expected decimal point and minus sign the same on any
        // machine.
        var inv = CultureInfo.InvariantCulture;
        // Adding 0f turns negative zero into plain zero: -0.4 rounds to -0 and would otherwise
        // print as "-0". Halves go away from zero, so 2.5 gives "3".
        string whole = (MathF.Round(value, MidpointRounding.AwayFromZero) + 0f).ToString("0", inv);
        // SignedWhole picks its sign from the unrounded value, so 0.4 shows "+0" and -0.4 shows
        // "0". Mph and Plus put a plus before negatives too, which makes -2 read "+-2 MPH". G7
        // keeps seven digits and then turns to an exponent: 12345678 becomes "1.234568E+07".
        return look switch
        {
            Look.Whole => whole,
            Look.Rounded => MathF.Round(value, MidpointRounding.AwayFromZero).ToString("0", inv),
            Look.SignedWhole => (value > 0 ? "+" : "") + whole,
            Look.General => value.ToString("G7", inv),
            Look.Mph => "+" + value.ToString("G7", inv) + " MPH",
            Look.Money => "$" + value.ToString("G7", inv),
            Look.Times => "x" + value.ToString("0", inv),
            Look.Plus => "+" + value.ToString("G7", inv),
            _ => throw new ArgumentOutOfRangeException(nameof(look)),
        };
    }

    /// <summary>
    /// Each value is paired with the look whose borders it probes. For instance, 0.49999997 lies
    /// just under a half, where adding 0.5 and cutting the fraction would give 1 although the right
    /// text is "0".
    /// </summary>
    public static TheoryData<float, Look> Cases()
    {
        var data = new TheoryData<float, Look>();
        // Capsule hit points: whole, never "-0", halves away from zero, worn below zero.
        foreach (var v in new[] { 24f, 2.5f, 3.5f, -0.4f, -0.5f, -1f, 4.49f, 0f, -0f, 0.49999997f, 99999.5f, 1234567f, 16777216f, 1e20f, float.MaxValue, -float.MaxValue })
            data.Add(v, Look.Whole);
        // A shell's hit points: rounded as they come (a shell past zero may show "-0").
        foreach (var v in new[] { 12f, 0.5f, -0.4f, -0.6f, 1234.5f, 7.5f, 1e9f })
            data.Add(v, Look.Rounded);
        // Gate values and their speed texts.
        foreach (var v in new[] { 5f, -3f, 0f, 0.4f, -0.4f, 2.5f, -2.5f, 100f, -float.MaxValue })
            data.Add(v, Look.SignedWhole);
        foreach (var v in new[] { 1.5f, 10f, -2f, 0.1f, 0f, 1234567.8f })
            data.Add(v, Look.Mph);
        // Wheel values, money and a multiplier's badge.
        foreach (var v in new[] { 0.3f, 1.25f, 7f, 1e-5f, 1234567f, 12345678f, 1f / 3f, -1.5f, float.Epsilon })
            data.Add(v, Look.General);
        foreach (var v in new[] { 1.25f, 100f, 1234567f, 12345678f, 0.1f, 0f, 999999.9f })
            data.Add(v, Look.Money);
        foreach (var v in new[] { 1f, 2f, 2.5f, 3.5f, 16f, 1024f })
            data.Add(v, Look.Times);
        // A shot's damage: gates and skills add fractions.
        foreach (var v in new[] { 1f, 2.5f, 0.35f, 12.75f, 0f, 1234567.8f, -1f })
            data.Add(v, Look.Plus);
        // Not numbers still show what they showed.
        foreach (var look in Enum.GetValues<Look>())
        {
            // Prefixes and suffixes still apply to these, as in "+NaN MPH". SignedWhole gives NaN
            // no plus, because NaN > 0 is false.
            data.Add(float.NaN, look);
            data.Add(float.PositiveInfinity, look);
            data.Add(float.NegativeInfinity, look);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_number_is_written_as_the_string_the_label_showed_before(float value, Look look)
    {
        // The buffer must hold the longest text of any look. The largest negative float alone
        // takes a minus and 39 digits when written whole.
        Span<char> buffer = stackalloc char[NumberText.MaxChars];
        // Write returns the number of characters used, and only that part of the buffer is
        // compared.
        int n = NumberText.Write(value, look, buffer);
        Assert.Equal(AsString(value, look), buffer[..n].ToString());

        var label = new TextLabel();
        NumberText.Show(label, value, look);
        Assert.Equal(AsString(value, look), label.Chars.ToString());
        Assert.Equal(AsString(value, look), label.Text);

        var price = new UIText();
        NumberText.Show(price, value, look);
        Assert.Equal(AsString(value, look), price.Text);
    }

    /// <summary>
    /// int.MinValue is the edge case here: its positive counterpart does not fit in an int, so its
    /// digits cannot be had by negating in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-25)]
    [InlineData(1250)]
    [InlineData(1234567)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_money_counter_shows_the_balance_as_its_plain_digits(int money)
    {
        var counter = new UIText { Text = "0" };
        NumberText.Show(counter, money);
        Assert.Equal(money.ToString(CultureInfo.InvariantCulture), counter.Text);
        Assert.Equal(money.ToString(CultureInfo.InvariantCulture), counter.Chars.ToString());
    }

    /// <summary>
    /// The label keeps its buffer between numbers, so a one-digit text must also shorten the length
    /// or the old digits would trail behind it. The last step grows from one character to the
    /// longest whole number.
    /// </summary>
    [Fact]
    public void A_shorter_number_after_a_longer_one_shows_only_its_own_digits()
    {
        var label = new TextLabel();
        NumberText.Show(label, 123456789f, Look.Whole);
        NumberText.Show(label, 7f, Look.Whole);
        Assert.Equal("7", label.Text);
        Assert.Equal(1, label.Length);
        NumberText.Show(label, -float.MaxValue, Look.SignedWhole);
        Assert.Equal(AsString(-float.MaxValue, Look.SignedWhole), label.Text);
    }

    /// <summary>
    /// "$12345" needs six characters and the array has three, so Write must throw and not return a
    /// shortened, wrong amount.
    /// </summary>
    [Fact]
    public void Too_little_room_is_refused_rather_than_cut_short()
    {
        var small = new char[3];
        Assert.Throws<ArgumentException>(() => NumberText.Write(12345f, Look.Money, small));
    }

    [Fact]
    public void Showing_new_numbers_on_a_label_and_the_money_counter_allocates_nothing()
    {
        var label = new TextLabel();
        var counter = new UIText();
        var looks = Enum.GetValues<Look>();
        // Cycles through the looks with values from i * 0.75 - 100, so negatives, fractions and
        // whole numbers all occur. Each window below starts at another thousand and so shows
        // numbers not shown before.
        void Count(int from)
        {
            for (int i = from; i < from + 500; i++)
            {
                NumberText.Show(label, i * 0.75f - 100f, looks[i % looks.Length]);
                NumberText.Show(counter, i * 37L);
            }
        }
        Count(0);
        // Tiered compilation can allocate in a window now and then: one quiet window of several shows the writes themselves make nothing.
        var windows = new long[4];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Count(1000 * (w + 1));
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(0L, windows);
    }

    [Theory]
    [InlineData(TrackTemplates.CrackedBall)]
    [InlineData(TrackTemplates.MoneyWheel)]
    [InlineData(TrackTemplates.GearWheel)]
    [InlineData(FinishTemplates.Capsule)]
    public void A_fresh_number_label_of_a_target_shows_its_first_number_without_allocating(string template)
    {
        // The first hit on a ball or wheel rewrites its label: the label must already have room for any number.
        using var w = GameWorld.Create(before: w => GameContent.Register(w.Runtime));
        // Each call instantiates a new copy from the template, so its label has not yet been
        // written to by the test.
        TextLabel Fresh() => w.Scene.Instantiate(w.Runtime.Templates.Get(template), Vector3.Zero, Quaternion.Identity)!.GetComponentInChildren<TextLabel>()!;
        var warm = Fresh();
        NumberText.Show(warm, 12.5f, Look.General);
        // The labels are made before the measuring starts. Only the first write to each is
        // counted, and its nine characters are longer than the warm-up's "12.5".
        var labels = Enumerable.Range(0, 4).Select(_ => Fresh()).ToList();
        var shows = new long[labels.Count];
        for (int i = 0; i < labels.Count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            NumberText.Show(labels[i], -123456.7f, Look.General);
            shows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal("-123456.7", labels[0].Text);
        Assert.Contains(0L, shows);
    }

    [Fact]
    public void A_shot_shows_each_new_damage_on_its_label_without_a_new_string()
    {
        // Gates and skills give the shots new fractional damages all run long: each used to make its text.
        using var w = GameWorld.Create(before: w => GameContent.Register(w.Runtime));
        var shot = w.Scene.Instantiate(w.Runtime.Templates.Get(WeaponTemplates.BulletName(0)), Vector3.Zero, Quaternion.Identity)!.GetComponent<Halyard.Runner.Projectile>()!;
        void Show(float damage)
        {
            shot.damage = damage;
            shot.SetText();
        }
        Show(0.5f);
        var windows = new long[4];
        for (int i = 0; i < windows.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Steps of 0.25 from a start 50 higher in each window, 1 to 13.25 and then 51 to
            // 63.25, so no damage value repeats and a cached text could not hide an allocation.
            for (int k = 0; k < 50; k++)
                Show(1f + i * 50 + k * 0.25f);
            windows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Show(12.75f);
        Assert.Equal("+12.75", shot.valueText!.Text);
        Assert.Contains(0L, windows);
    }
}
