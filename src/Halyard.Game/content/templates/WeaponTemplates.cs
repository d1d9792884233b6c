/*
 * Registers, for each gun look, a model, a bullet and a muzzle flash as named templates plus an
 * icon sprite, and one hit spark shared by all looks. Register runs over the looks once and hands
 * the template registry a factory for each name, and each factory call builds a fresh object tree.
 * Materials and spark bursts for shots are made during registration and captured by the factories,
 * so their objects share them. Names come from the zero-based look index, so callers must use the
 * same order as the look list.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Tools;

namespace Halyard.Content;

/// <summary>Gun models, bullets, muzzle flashes and hit sparks, one set per gun look.</summary>
public static class WeaponTemplates
{
    public const string HitSpark = "Hit Spark";

    /// <summary>
    /// Index 0 gives "Gun Model 1"; the name is the template's key, so lookups should go through
    /// this method.
    /// </summary>
    public static string ModelName(int i) => $"Gun Model {i + 1}";

    public static string BulletName(int i) => $"Bullet {i + 1}";

    public static string MuzzleName(int i) => $"Muzzle Flash {i + 1}";

    public static string IconName(int i) => $"Gun Icon {i + 1}";

    /// <summary>The muzzle point of a look in slot space (the model sits at <see cref="ModelOffset"/>).</summary>
    public static Vector3 MuzzlePoint(GunLooks.Look look) => ModelOffset + new Vector3(0, 0.05f, look.BodySize.Z * 0.5f + 0.3f + look.BarrelLength);

    /// <summary>
    /// BuildModel leaves its root at the origin, so whoever places the model applies this offset;
    /// MuzzlePoint already includes it.
    /// </summary>
    public static readonly Vector3 ModelOffset = new(0f, 0.95f, 0f);

    /// <summary>
    /// With an empty look list only the hit spark is registered.
    /// </summary>
    public static void Register(Runtime rt, GunLooks looks)
    {
        var sprites = rt.Service<NamedAssets<Sprite>>();
        for (int i = 0; i < looks.Guns.Count; i++)
        {
            // The factories run later and capture this per-pass local; capturing i instead would
            // give them its final value, past the end of the list.
            var look = looks.Guns[i];
            int index = i;
            rt.Templates.Register(ModelName(i), _ => BuildModel(look));
            // A gun's shots and flashes share their material and spark burst (nothing changes them per
            // shot), so firing does not build them again for every shot.
            var bulletGlow = Palette.Glow("Bullet", look.BulletColor, 1.2f);
            var flashGlow = Palette.Glow("Flash", look.GlowColor, 1.5f);
            var flashSparks = Fx.Sparks(look.GlowColor, 3);
            rt.Templates.Register(BulletName(i), _ => BuildBullet(look, bulletGlow));
            rt.Templates.Register(MuzzleName(i), _ => BuildMuzzle(flashGlow, flashSparks));
            // Barrels are clamped as in BuildModel, so icon and model show the same number: 0
            // becomes 1, 6 becomes 4.
            sprites.Register(Icons.Gun(IconName(index), look.BodyColor, look.BarrelColor, Math.Clamp(look.Barrels, 1, 4), look.BarrelLength));
        }
        var hitSparks = Fx.Sparks(Color.FromHex("#FFE08A"), 6);
        rt.Templates.Register(HitSpark, _ => BuildHitSpark(hitSparks));
    }

    private static SceneObject BuildModel(GunLooks.Look look)
    {
        var root = new SceneObject("Gun Model");
        var body = Palette.Lit("Gun Body", look.BodyColor);
        var dark = Palette.Lit("Gun Barrel", look.BarrelColor);
        var glow = Palette.Glow("Gun Glow", look.GlowColor, 0.8f);
        var s = look.BodySize;
        Shapes.Box("Body", root.Transform, new Vector3(0, 0.05f, 0), s, body);
        // Sits on the body: the last 0.05 is half its own 0.1 height.
        Shapes.Box("Top", root.Transform, new Vector3(0, 0.05f + s.Y * 0.5f + 0.05f, -s.Z * 0.1f), new Vector3(s.X * 0.7f, 0.1f, s.Z * 0.6f), dark);
        Shapes.Box("Base", root.Transform, new Vector3(0, -0.25f, 0), new Vector3(0.35f, 0.2f, 0.35f), dark);
        int n = Math.Clamp(look.Barrels, 1, 4);
        float spacing = look.BarrelWidth * 1.35f;
        for (int b = 0; b < n; b++)
        {
            // Centres the row on x = 0: three barrels sit at -1, 0 and 1 times the spacing, two at
            // -0.5 and 0.5.
            float x = (b - (n - 1) * 0.5f) * spacing;
            float len = look.BarrelLength;
            // Centred half a length past the body's front face, so its back end meets that face.
            Shapes.Cylinder("Barrel", root.Transform, new Vector3(x, 0.05f, s.Z * 0.5f + len * 0.5f), look.BarrelWidth, len, dark, new Vector3(90, 0, 0));
            Shapes.Cylinder("Tip", root.Transform, new Vector3(x, 0.05f, s.Z * 0.5f + len + 0.04f), look.BarrelWidth * 1.3f, 0.1f, glow, new Vector3(90, 0, 0));
        }
        var muzzle = new SceneObject("Muzzle", root.Transform);
        // Must match MuzzlePoint without ModelOffset; change both together.
        muzzle.Transform.LocalPosition = new Vector3(0, 0.05f, s.Z * 0.5f + look.BarrelLength + 0.3f);
        return root;
    }

    private static SceneObject BuildBullet(GunLooks.Look look, Material glow)
    {
        var root = new SceneObject("Bullet");
        var p = root.AddComponent(new Projectile());
        float size = look.BulletSize;
        Shapes.Part("Glow", root.Transform, PrimitiveType.Capsule, Vector3.Zero, new Vector3(size, size * 1.2f, size), glow, new Vector3(90, 0, 0));
        // Larger than the drawn capsule and longest along Z: size 0.2 gives a box of 0.32 by 0.32
        // by 0.6.
        p.Collider = root.AddComponent(new BoxCollider { IsTrigger = true, Swept = true, Size = new Vector3(size * 1.6f, size * 1.6f, size * 3f) });
        p.valueText = Shapes.Label("Damage", root.Transform, new Vector3(0, 0.45f, 0), "+1", 0.28f, Color.FromHex("#FFF3B0"));
        p.valueText.ReserveChars(NumberText.MaxChars); // each shot writes its damage into kept characters
        // Added last because it needs both the projectile and its finished label.
        root.AddComponent(new ShotLabelLook { Shot = p, Label = p.valueText });
        return root;
    }

    private static SceneObject BuildMuzzle(Material glow, ParticleBurst sparks)
    {
        var root = new SceneObject("Muzzle Flash");
        var flash = Shapes.Ball("Flash", root.Transform, Vector3.Zero, 0.35f, glow);
        // Only the ball is passed to Hide, at 0.06; the root stays active for the sound and
        // sparks.
        Fx.Player(root,
            Fx.Sound(SoundNames.Shot, 0.18f, 0.08f),
            Fx.Burst(sparks),
            Fx.Hide(0.06f, flash));
        root.AddComponent(new PlayOnStart());
        return root;
    }

    private static SceneObject BuildHitSpark(ParticleBurst sparks)
    {
        var root = new SceneObject("Hit Spark");
        Fx.Player(root,
            Fx.Sound(SoundNames.HitTick, 0.35f, 0.15f),
            Fx.Burst(sparks));
        root.AddComponent(new PlayOnStart());
        return root;
    }
}
