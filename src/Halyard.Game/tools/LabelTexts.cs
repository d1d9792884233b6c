using System.Globalization;
using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>
/// The texts of numbers that labels show (hit points, gate values, wheel values), kept per scene by
/// value and look so that a label showing a value it or another label showed before makes no new
/// string. At most <see cref="Capacity"/> are kept; past that the cache starts afresh.
/// </summary>
public sealed class LabelTexts : SceneSystem
{
    public const int Capacity = 4096;

    /// <summary>How a number is written.</summary>
    public enum Look : byte
    {
        /// <summary>Rounded half away from zero to a whole number, never "-0".</summary>
        Whole,

        /// <summary>Rounded half away from zero to a whole number, as it comes.</summary>
        Rounded,

        /// <summary>Whole, with "+" before a value above 0.</summary>
        SignedWhole,

        /// <summary>General form without trailing zeros (up to 7 digits).</summary>
        General,

        /// <summary>"+", the general form and " MPH".</summary>
        Mph,

        /// <summary>"$" and the general form.</summary>
        Money,

        /// <summary>"x" and the whole number (a multiplier's badge).</summary>
        Times,
    }

    // Sized for every text it keeps, so a value shown for the first time mid-level grows no table.
    private readonly Dictionary<(float Value, Look Look), string> texts = new(Capacity);

    /// <summary>The scene's texts, added on first use.</summary>
    public static LabelTexts For(Scene scene) => scene.GetSystem<LabelTexts>() ?? scene.AddSystem(new LabelTexts());

    /// <summary>The text for a label of the component: from its scene's cache, or made anew out of a scene.</summary>
    public static string Of(Component owner, float value, Look look) =>
        (owner.SceneObject as SceneObject)?.Scene is { } scene ? For(scene).Get(value, look) : Format(value, look);

    public string Get(float value, Look look)
    {
        if (look == Look.Whole)
            value = MathF.Round(value, MidpointRounding.AwayFromZero) + 0f; // one entry per text shown
        if (texts.TryGetValue((value, look), out var text))
            return text;
        if (texts.Count >= Capacity)
            texts.Clear();
        text = Format(value, look);
        texts[(value, look)] = text;
        return text;
    }

    /// <summary>The text itself, made anew (what <see cref="Get"/> keeps).</summary>
    public static string Format(float value, Look look) => look switch
    {
        Look.Whole => WholeText(value),
        Look.Rounded => MathF.Round(value, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture),
        Look.SignedWhole => (value > 0 ? "+" : "") + WholeText(value),
        Look.General => value.ToString("G7", CultureInfo.InvariantCulture),
        Look.Mph => "+" + value.ToString("G7", CultureInfo.InvariantCulture) + " MPH",
        Look.Money => "$" + value.ToString("G7", CultureInfo.InvariantCulture),
        Look.Times => "x" + value.ToString("0", CultureInfo.InvariantCulture),
        _ => value.ToString(CultureInfo.InvariantCulture),
    };

    // Adding 0 turns a negative zero (-0.4 rounded) into a plain 0, so the label never shows "-0".
    private static string WholeText(float value) => (MathF.Round(value, MidpointRounding.AwayFromZero) + 0f).ToString("0", CultureInfo.InvariantCulture);
}
