/*
 * Fills a runtime with the game's content in one pass of Register, which GameApp calls after
 * installing the engine services because the asset database and named-asset stores are fetched
 * from the runtime. Sounds, sprites, materials and meshes go in first. Tuning and gun looks are
 * then loaded, each with a fallback, and handed to the template groups that need them. The game
 * scene is registered last.
 */
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Content;

/// <summary>
/// Everything the game's designer authored, registered on a runtime: sprites, meshes, materials and
/// sounds by name (so data assets can name them), the object templates, and the game scene.
/// </summary>
public static class GameContent
{
    public static readonly string[] SkillIconNames = { "Skill FireRate", "Skill FireRange", "Skill Ricochet", "Skill MPH", "Skill DoubleShoot", "Skill TripleShoot" };

    public static void Register(Runtime rt)
    {
        var log = rt.Log;
        var assets = rt.Service<AssetDatabase>();
        var sprites = rt.Service<NamedAssets<Sprite>>();
        var materials = rt.Service<NamedAssets<Material>>();
        var meshes = rt.Service<NamedAssets<Mesh>>();

        GameSounds.Install(rt);
        foreach (var s in Icons.Skills())
            sprites.Register(s);
        sprites.Register(Icons.Coin());
        sprites.Register(Icons.Hand());
        sprites.Register(Icons.GearIcon());
        sprites.Register(Icons.Panel("Card Background", Color.White));
        sprites.Register(Icons.Panel("Card Background Gray", Color.FromHex("#C7CCD6")));
        // Each entry yields a coloured and a gray sprite: "MPH" gives "Upgrade MPH" and "Upgrade
        // MPH Gray".
        foreach (var (name, color, symbol) in new[] { ("Fire Rate", Color.FromHex("#F97316"), 0), ("Fire Range", Color.FromHex("#3B82F6"), 1), ("MPH", Color.FromHex("#EF4444"), 2) })
        {
            sprites.Register(Icons.Upgrade("Upgrade " + name, color, symbol, gray: false));
            sprites.Register(Icons.Upgrade("Upgrade " + name + " Gray", color, symbol, gray: true));
        }
        Theme.Register(materials, meshes);

        var tuning = assets.Load<GameTuning>(GameTuning.TuningPath);
        // Past this block tuning is not null: a failed load costs a warning and the class's
        // default values, and registration carries on.
        if (tuning == null)
        {
            log.Warning($"\"{GameTuning.TuningPath}\" could not be loaded ({assets.Describe(GameTuning.TuningPath)}); using the built-in tuning.");
            tuning = new GameTuning();
        }
        var looks = assets.Load<GunLooks>(GunLooks.Path);
        // An empty list is treated like a failed load, so the weapon templates receive at least
        // one look.
        if (looks == null || looks.Guns.Count == 0)
        {
            log.Error($"\"{GunLooks.Path}\" is {(looks == null ? $"not loaded ({assets.Describe(GunLooks.Path)})" : "empty")}; guns fall back to one plain look.");
            looks = new GunLooks { Guns = { new GunLooks.Look() } };
        }
        WeaponTemplates.Register(rt, looks);
        TrackTemplates.Register(rt, tuning);
        // The card settings are passed on just as loaded; unlike tuning and looks, no default is
        // put in their place here.
        FinishTemplates.Register(rt, assets.Load<CardSettings>(CardSettings.Path), tuning);
        var table = assets.Load<EvolveTable>("Guns/Evolve Table");
        VehicleTemplates.Register(rt, tuning, table);
        PlaceableTemplates.Register(rt);
        Halyard.Tools.LevelEditor.EditorScenes.Register(rt);
        // GameScene.Build is handed over as a delegate, not called at this point.
        rt.RegisterScene(GameScene.BuildIndex, "Game", GameScene.Build);
    }
}
