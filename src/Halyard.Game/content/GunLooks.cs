/*
 * Holds one Look per gun model and repairs the values in place. CheckValues walks the Guns list
 * and passes the numbers and colours of each entry through the ValueCheck, writing the result back
 * into the same Look object. Name is left as it was read.
 */
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Content;

/// <summary>How each gun model looks (assets/Guns/Looks.json): its models and icons are built from this.</summary>
public sealed class GunLooks : DataAsset
{
    public const string Path = "Guns/Looks";

    public sealed class Look
    {
        public string Name = "Gun";
        public Color BodyColor = Color.FromHex("#3B82F6");
        public Color BarrelColor = Color.FromHex("#1F2937");
        public Color GlowColor = Color.FromHex("#FDE047");
        public int Barrels = 1;
        public float BarrelLength = 1f;
        public float BarrelWidth = 0.16f;
        public Vector3 BodySize = new(0.5f, 0.35f, 0.7f);
        public Color BulletColor = Color.FromHex("#FDE047");
        public float BulletSize = 0.22f;
    }

    [SkipUnreadableItems]
    public List<Look> Guns = new();

    /// <summary>Sizes and colours that are not usable numbers fall back to the default look's.</summary>
    protected override void CheckValues(ValueCheck check)
    {
        // The field initializers of Look double as the fallback values, so changing one also
        // changes what a bad entry falls back to.
        var d = new Look();
        for (int i = 0; i < Guns.Count; i++)
        {
            var g = Guns[i];
            // The list position goes into the label, as in "Guns[2].BarrelWidth", so a report
            // points at the exact entry.
            string at = $"{nameof(Guns)}[{i}]";
            g.BodyColor = check.Colour(g.BodyColor, at + ".BodyColor", d.BodyColor);
            g.BarrelColor = check.Colour(g.BarrelColor, at + ".BarrelColor", d.BarrelColor);
            g.GlowColor = check.Colour(g.GlowColor, at + ".GlowColor", d.GlowColor);
            g.BulletColor = check.Colour(g.BulletColor, at + ".BulletColor", d.BulletColor);
            // Whole gets only the range 1 to 4 and no fallback from the default look.
            g.Barrels = check.Whole(g.Barrels, at + ".Barrels", 1, 4);
            g.BarrelLength = check.Number(g.BarrelLength, at + ".BarrelLength", d.BarrelLength, 0f, 10f);
            g.BarrelWidth = check.Number(g.BarrelWidth, at + ".BarrelWidth", d.BarrelWidth, 0.01f, 5f);
            g.BodySize = check.Vector(g.BodySize, at + ".BodySize", d.BodySize, 0.01f, 10f);
            g.BulletSize = check.Number(g.BulletSize, at + ".BulletSize", d.BulletSize, 0.01f, 5f);
        }
    }
}
