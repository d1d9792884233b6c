/*
 * Holds the game's colours as static read-only fields and turns colours into materials. Each
 * material method builds a new Material on every call, so sharing one means the caller has to keep
 * it. Two lookups pick colours from numbers: ForMultiplier gives white to 1 and anything lower,
 * and one same orange to everything from 8 up, while ForCapsule blends by hp / maxHp and falls
 * back to CapsuleLow when maxHp is zero or less, which avoids a division by zero.
 */
using Halyard.Engine;

namespace Halyard.Content;

/// <summary>The game's colours and shared materials (bright, toy-like low poly).</summary>
public static class Palette
{
    public static readonly Color Track = Color.FromHex("#B9BFCA");
    public static readonly Color TrackEdge = Color.FromHex("#FFFFFF");
    public static readonly Color Ground = Color.FromHex("#8ED16F");
    public static readonly Color Conveyor = Color.FromHex("#3A4152");
    public static readonly Color ConveyorStripe = Color.FromHex("#F2C94C");
    public static readonly Color Vehicle = Color.FromHex("#2F80ED");
    public static readonly Color VehicleDark = Color.FromHex("#1B4F9C");
    public static readonly Color Tyre = Color.FromHex("#2B2B33");
    public static readonly Color TyreRim = Color.FromHex("#E2E8F0");
    public static readonly Color GatePositive = Color.FromHex("#2BD9C4");
    public static readonly Color GateNegative = Color.FromHex("#EB4747");
    public static readonly Color GateMph = Color.FromHex("#FF9A2E");
    public static readonly Color Wood = Color.FromHex("#B9804A");
    public static readonly Color Obstacle = Color.FromHex("#F2994A");
    public static readonly Color ObstacleStripe = Color.FromHex("#333333");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldDark = Color.FromHex("#D99A10");
    public static readonly Color Board = Color.FromHex("#2A4FB5");
    public static readonly Color BoardDark = Color.FromHex("#14275E");
    public static readonly Color Peg = Color.FromHex("#FFFFFF");
    public static readonly Color Grinder = Color.FromHex("#FF8A1F");
    public static readonly Color Tube = Color.FromHex("#7FC8FF");
    /// <summary>
    /// Written as floats to state an alpha of 0.18, which the six-digit hex strings do not carry;
    /// the Transparent method below makes a material flagged for such a colour.
    /// </summary>
    public static readonly Color Glass = new(0.7f, 0.85f, 1f, 0.18f);
    /// <summary>
    /// The two ends of the ramp in ForCapsule: 5 of 10 hit points lands halfway between them, so
    /// changing either end shifts all the shades between.
    /// </summary>
    public static readonly Color CapsuleLow = Color.FromHex("#8B5CF6");
    public static readonly Color CapsuleHigh = Color.FromHex("#EC4899");
    public static readonly Color Text = Color.White;
    public static readonly Color TextDark = Color.FromHex("#1F2937");
    public static readonly Color Money = Color.FromHex("#3DDC84");
    public static readonly Color Currency = Color.FromHex("#5EEAD4");
    public static readonly Color Ui = Color.FromHex("#1F2A44");
    public static readonly Color UiLight = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Has the same value as Gold but is a separate field, so the interface accent can change
    /// without touching the coins.
    /// </summary>
    public static readonly Color UiAccent = Color.FromHex("#FFC83D");
    public static readonly Color UiGood = Color.FromHex("#34C759");
    public static readonly Color UiGray = Color.FromHex("#9AA3B2");

    /// <summary>Colour of a multiplier by its value (x1 white, x2 green, x3 blue, x4 purple, x5 gold, then a cycle).</summary>
    public static Color ForMultiplier(int value) => value switch
    {
        <= 1 => Color.FromHex("#FFFFFF"),
        2 => Color.FromHex("#4ADE80"),
        3 => Color.FromHex("#60A5FA"),
        4 => Color.FromHex("#C084FC"),
        5 => Color.FromHex("#FACC15"),
        6 => Color.FromHex("#FB7185"),
        7 => Color.FromHex("#22D3EE"),
        _ => Color.FromHex("#F97316"),
    };

    /// <summary>Capsule colour along the violet-to-pink ramp by hit points.</summary>
    public static Color ForCapsule(float hp, float maxHp) => Color.Lerp(CapsuleLow, CapsuleHigh, maxHp > 0 ? hp / maxHp : 0f);

    /// <summary>
    /// Passes no shader, so the material keeps the one its constructor picks by default.
    /// </summary>
    public static Material Lit(string name, Color color) => new(name, color);

    public static Material Unlit(string name, Color color) => new(name, color, Shaders.Unlit);

    /// <summary>
    /// Keeps the full colour as the base and adds a scaled copy as emission: with the default glow
    /// of 0.6, a channel of 0.5 emits 0.3.
    /// </summary>
    public static Material Glow(string name, Color color, float glow = 0.6f)
    {
        var m = new Material(name, color);
        m.SetColor(Material.EmissionColorName, color * glow);
        return m;
    }

    /// <summary>
    /// Only sets the flag; how much shows through still depends on the alpha of the colour passed
    /// in.
    /// </summary>
    public static Material Transparent(string name, Color color) => new(name, color) { Transparent = true };
}
