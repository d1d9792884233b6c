using Halyard.Content;
using Halyard.Engine;

namespace Halyard.Fuzz.Game;

/// <summary>
/// The game's asset files read on their own through an asset database with the game's resolvers (its
/// templates, sprites, materials, meshes and sounds), without launching the game: the fast way to feed a
/// reader thousands of damaged levels and assets.
/// </summary>
public static class GameAssetFiles
{
    /// <summary>A target for every asset of the game, each mutated on its own; the rest of the assets folder is there unchanged.</summary>
    public static AssetFileTarget[] Targets(IEnumerable<string>? paths = null)
    {
        var open = Opener();
        var all = GameAssetTarget.Folders.Append(GameScene.LevelFolder).SelectMany(GameSandbox.RealAssets).ToList();
        var others = all.ToDictionary(p => p, GameSandbox.RealAsset);
        return (paths ?? all)
            .Select(path => new AssetFileTarget(path, TypeOf(path), new[] { new FuzzSeed(path, GameSandbox.RealAsset(path)) }, open,
                others.Where(kv => kv.Key != path).ToDictionary(kv => kv.Key, kv => kv.Value)))
            .ToArray();
    }

    public static Type TypeOf(string path) =>
        path.StartsWith(GameScene.LevelFolder + "/", StringComparison.Ordinal) ? typeof(Tools.LevelEditor.LevelData) : GameAssetTarget.TypeOf(path);

    /// <summary>Opens databases on any folder with the resolvers of one runtime that has the game's content registered.</summary>
    public static Func<string, Log, AssetDatabase> Opener()
    {
        using var scratch = new ScratchFolder("content");
        var settings = new EngineSettings { DataFolder = scratch.Path, AssetsFolder = GameSandbox.FindRealAssets(), RemoteConfigFile = scratch.File("remote.json") };
        var rt = GameApp.CreateRuntime(settings, seed: 1, r => r.Log.Output = null);
        return (folder, log) =>
        {
            var resolvers = new ReferenceResolvers();
            resolvers.Add(new TemplateReferenceResolver(rt.Templates));
            resolvers.Add(new NamedAssetResolver<Sprite>(rt.Service<NamedAssets<Sprite>>()));
            resolvers.Add(new NamedAssetResolver<Material>(rt.Service<NamedAssets<Material>>()));
            resolvers.Add(new NamedAssetResolver<Mesh>(rt.Service<NamedAssets<Mesh>>()));
            resolvers.Add(new NamedAssetResolver<AudioClip>(rt.Service<NamedAssets<AudioClip>>()));
            var assets = new AssetDatabase(folder, new RecordJson(resolvers, log), log);
            resolvers.Add(new DataAssetReferenceResolver(assets));
            return assets;
        };
    }
}
