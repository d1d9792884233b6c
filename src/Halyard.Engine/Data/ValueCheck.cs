using System.Globalization;
using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Checks the numbers of a record read from data (an asset file, a level object's parameters, a save):
/// each value the game cannot use (not a number, infinite, or outside the range its meaning allows) is
/// replaced by a safe one, with one warning that names the owner, the field, the value and the fallback.
/// </summary>
public sealed class ValueCheck
{
    private readonly string owner;
    private readonly Log? log;

    /// <param name="owner">What the values belong to, as the log lines name it ("Asset 'Guns/Gun 1'").</param>
    public ValueCheck(string owner, Log? log)
    {
        this.owner = owner;
        this.log = log;
    }

    /// <summary>How many values were replaced.</summary>
    public int Replaced { get; private set; }

    /// <summary>The value when it is a number from min to max; otherwise the fallback, reported.</summary>
    public float Number(float value, string field, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (value >= min && value <= max)
            return value; // false for NaN
        Report(field, Show(value), $"a number from {Show(min)} to {Show(max)}", Show(fallback));
        return fallback;
    }

    /// <summary>The value clamped into min to max, reported when it was outside.</summary>
    public int Whole(int value, string field, int min, int max)
    {
        if (value >= min && value <= max)
            return value;
        int clamped = Math.Clamp(value, min, max);
        Report(field, value.ToString(CultureInfo.InvariantCulture), $"a whole number from {min} to {max}", clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    /// <summary>The vector when every component lies within ±limit; otherwise the fallback, reported.</summary>
    public Vector3 Vector(Vector3 value, string field, Vector3 fallback, float limit) => Vector(value, field, fallback, -limit, limit);

    /// <summary>The vector when every component lies from min to max; otherwise the fallback, reported.</summary>
    public Vector3 Vector(Vector3 value, string field, Vector3 fallback, float min, float max)
    {
        if (In(value.X, min, max) && In(value.Y, min, max) && In(value.Z, min, max))
            return value;
        Report(field, Show(value), $"components from {Show(min)} to {Show(max)}", Show(fallback));
        return fallback;
    }

    public Vector2 Vector(Vector2 value, string field, Vector2 fallback, float limit)
    {
        if (Within(value.X, limit) && Within(value.Y, limit))
            return value;
        Report(field, $"({Show(value.X)}, {Show(value.Y)})", $"components from {Show(-limit)} to {Show(limit)}", $"({Show(fallback.X)}, {Show(fallback.Y)})");
        return fallback;
    }

    /// <summary>The colour when its channels are numbers (any range: colours may be brighter than 1); otherwise the fallback.</summary>
    public Color Colour(Color value, string field, Color fallback)
    {
        if (float.IsFinite(value.R) && float.IsFinite(value.G) && float.IsFinite(value.B) && float.IsFinite(value.A))
            return value;
        Report(field, value.ToString(), "channels that are numbers", fallback.ToString());
        return fallback;
    }

    /// <summary>
    /// A curve whose key times and values lie within ±limit and whose tangents are not NaN (an infinite
    /// tangent is a stepped key and fine); otherwise the fallback.
    /// </summary>
    public AnimationCurve? Curve(AnimationCurve? value, string field, AnimationCurve? fallback, float limit = float.MaxValue)
    {
        if (value == null)
            return null;
        foreach (var k in value.keys)
        {
            if (!Within(k.time, limit) || !Within(k.value, limit) || float.IsNaN(k.inTangent) || float.IsNaN(k.outTangent))
            {
                Report(field, $"a curve with the key ({Show(k.time)}, {Show(k.value)})", $"keys from {Show(-limit)} to {Show(limit)}", fallback == null ? "none" : "the default curve");
                return fallback;
            }
        }
        return value;
    }

    /// <summary>A list cut to its first max entries, reported when it was longer.</summary>
    public void Cap<T>(List<T> list, string field, int max)
    {
        if (list.Count <= max)
            return;
        Report(field, $"{list.Count} entries", $"at most {max}", $"the first {max}");
        list.RemoveRange(max, list.Count - max);
    }

    /// <summary>Reports a problem the caller fixed in its own way.</summary>
    public void Report(string field, string value, string wanted, string used)
    {
        Replaced++;
        log?.Warning($"{owner}: {field} is {value}, but needs {wanted}; using {used}.");
    }

    private static bool Within(float f, float limit) => f >= -limit && f <= limit;

    private static bool In(float f, float min, float max) => f >= min && f <= max;

    private static string Show(float f) => f switch
    {
        float.MaxValue => "any",
        float.MinValue => "any",
        _ => f.ToString("G7", CultureInfo.InvariantCulture),
    };

    private static string Show(Vector3 v) => $"({Show(v.X)}, {Show(v.Y)}, {Show(v.Z)})";
}
