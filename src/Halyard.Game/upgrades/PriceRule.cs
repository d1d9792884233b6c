namespace Halyard.Tools.UpgradeSystem;

/// <summary>
/// How a price list goes on past its last entry: every further step costs the growth factor times the
/// step before, rounded to two significant digits so the numbers read well (1,234 shows as 1,200).
/// A growth of 0 (or below) means the list has no continuation.
/// </summary>
public static class PriceRule
{
    /// <summary>Highest price the rule hands out (far below the 32-bit limit of the balance).</summary>
    public const double Ceiling = 1e9;

    /// <summary>The price at index i: the list's own entry, or the last entry grown by the factor once per step past it; null when the list ends there.</summary>
    public static double? PriceAt(IReadOnlyList<double> list, int i, float growth)
    {
        if (i < 0)
            return null;
        if (i < list.Count)
            return list[i];
        return list.Count == 0 ? null : PriceAfter(list.Count, list[^1], i, growth);
    }

    /// <summary>The price at <paramref name="i"/> (at or past the end) after a list of <paramref name="count"/> prices ending at <paramref name="last"/>.</summary>
    public static double? PriceAfter(int count, double last, int i, float growth)
    {
        if (i < 0 || count == 0 || !(growth > 0f) || !float.IsFinite(growth))
            return null;
        double v = last * Math.Pow(growth, i - (count - 1));
        return Math.Min(Ceiling, Round2(v));
    }

    /// <summary>The list continued by the rule up to count entries (the list itself when it is as long).</summary>
    public static List<double> Continue(IReadOnlyList<double> list, int count, float growth)
    {
        var all = new List<double>(Math.Max(count, list.Count));
        all.AddRange(list);
        for (int i = list.Count; i < count; i++)
        {
            var p = PriceAt(list, i, growth);
            if (p == null)
                break;
            all.Add(p.Value);
        }
        return all;
    }

    /// <summary>Rounded to two significant digits (whole numbers stay whole; 0 stays 0).</summary>
    public static double Round2(double v)
    {
        if (!(Math.Abs(v) >= 100))
            return Math.Round(v, MidpointRounding.AwayFromZero);
        double scale = Math.Pow(10, Math.Floor(Math.Log10(Math.Abs(v))) - 1);
        return Math.Round(v / scale, MidpointRounding.AwayFromZero) * scale;
    }
}
