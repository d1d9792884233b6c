namespace Halyard.Engine;

/// <summary>
/// Creates the engine's data services from the settings and registers them on the runtime:
/// <see cref="DataPaths"/>, <see cref="PreferenceStore"/>, <see cref="RecordJson"/> with its
/// <see cref="ReferenceResolvers"/>, the named sprites, materials, meshes and sounds, the
/// <see cref="AssetDatabase"/>, <see cref="RemoteConfig"/>, <see cref="Analytics"/>,
/// <see cref="Haptics"/>, <see cref="QualitySettings"/>, and silent audio when no output is set.
/// </summary>
public static class EngineServices
{
    public static void Install(Runtime rt, EngineSettings settings)
    {
        if (rt.GetService<PreferenceStore>() != null)
            throw new InvalidOperationException("The engine services are installed on this runtime already.");
        var log = rt.Log;
        foreach (var error in settings.Errors)
            log.Error(error);

        var paths = DataPaths.FromSettings(settings);
        rt.SetService(settings);
        rt.SetService(paths);

        var prefs = new PreferenceStore(paths.DataFolder, log);
        rt.SetService(prefs);
        rt.SystemFactories.Add(_ => new PreferenceFlushSystem(prefs));
        rt.ActiveScene.AddSystem(new PreferenceFlushSystem(prefs));

        var sprites = new NamedAssets<Sprite>(s => s.Name);
        var materials = new NamedAssets<Material>(m => m.Name);
        var meshes = new NamedAssets<Mesh>(m => m.Name);
        var sounds = new NamedAssets<AudioClip>(c => c.Name);
        rt.SetService(sprites);
        rt.SetService(materials);
        rt.SetService(meshes);
        rt.SetService(sounds);

        var resolvers = new ReferenceResolvers();
        resolvers.Add(new TemplateReferenceResolver(rt.Templates));
        resolvers.Add(new NamedAssetResolver<Sprite>(sprites));
        resolvers.Add(new NamedAssetResolver<Material>(materials));
        resolvers.Add(new NamedAssetResolver<Mesh>(meshes));
        resolvers.Add(new NamedAssetResolver<AudioClip>(sounds));
        var json = new RecordJson(resolvers, log);
        rt.SetService(resolvers);
        rt.SetService(json);

        string? assetsFolder = AssetDatabase.FindAssetsFolder(settings);
        if (assetsFolder == null)
            log.Warning("No assets folder was found; data assets come only from code. Pass --assets PATH to name one.");
        else if (AssetDatabase.FolderProblem(assetsFolder, "the assets folder") is string problem)
            log.Warning($"{char.ToUpperInvariant(problem[0])}{problem[1..]}; data assets come only from code.");
        var assets = new AssetDatabase(assetsFolder, json, log);
        resolvers.Add(new DataAssetReferenceResolver(assets));
        rt.SetService(assets);

        string remoteFile = string.IsNullOrWhiteSpace(settings.RemoteConfigFile)
            ? paths.File(RemoteConfig.DefaultFileName)
            : settings.RemoteConfigFile;
        rt.SetService(new RemoteConfig(remoteFile, log));
        rt.SetService(new Analytics(paths.File(Analytics.DefaultFileName), log));
        rt.SetService(new Haptics());
        QualitySettings.For(rt);
        if (rt.GetService<IAudioOutput>() == null)
            rt.SetService<IAudioOutput>(new SilentAudio());
    }

    /// <summary>Writes everything that waits to be written (the host calls it at exit).</summary>
    public static void FlushAll(Runtime rt) => rt.GetService<PreferenceStore>()?.FlushIfDirty();
}
