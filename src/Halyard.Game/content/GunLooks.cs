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

    public List<Look> Guns = new();
}
