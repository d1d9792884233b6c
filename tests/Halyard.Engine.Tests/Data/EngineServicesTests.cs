/*
 * Checks how the engine's services are set up and work together. EngineSettings reads the command
 * line, EngineServices.Install registers the services in a Runtime, and FlushAll writes pending
 * preferences at exit. Install has to run before a service is asked for, and only once for a
 * Runtime. Haptics and QualitySettings are tested alone, without a Runtime.
 */
namespace Halyard.Engine.Tests.Data;

public class EngineServicesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Flags_are_read_in_both_forms_and_other_arguments_are_kept()
    {
        // Mixes the forms "--flag value" and "--flag=value". An unknown flag such as --frames
        // stays in OtherArgs with its value behind it, in the order given.
        var s = EngineSettings.FromArgs(["--headless", "--data-dir", "/tmp/d", "--assets=/a", "--frames", "10", "--remote-config", "rc.json"]);
        Assert.Equal("/tmp/d", s.DataFolder);
        Assert.Equal("/a", s.AssetsFolder);
        Assert.Equal("rc.json", s.RemoteConfigFile);
        Assert.Equal(new[] { "--headless", "--frames", "10" }, s.OtherArgs);
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// In the second row --headless must not be taken as the missing path. Each row gives one error
    /// and leaves both folders unset.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--assets=")]
    public void A_flag_without_its_path_is_reported_and_ignored(params string[] args)
    {
        var s = EngineSettings.FromArgs(args);
        Assert.Null(s.DataFolder);
        Assert.Null(s.AssetsFolder);
        Assert.Single(s.Errors);
    }

    [Fact]
    public void The_default_data_folder_is_the_users_own()
    {
        string def = DataPaths.DefaultDataFolder();
        // Only the form is checked, since the rest of the path depends on the user and the
        // platform.
        Assert.True(Path.IsPathRooted(def));
        Assert.Equal("Halyard", Path.GetFileName(def));
        Assert.Equal(def, DataPaths.FromSettings(new EngineSettings()).DataFolder);
    }

    [Fact]
    public void Install_registers_the_services_on_the_data_folder_and_nothing_is_written_until_needed()
    {
        // The nested initializer changes the log the Runtime already has; it does not create a new
        // one.
        var rt = new Runtime { Log = { Output = null } };
        string data = folder.File("data");
        EngineServices.Install(rt, new EngineSettings { DataFolder = data, AssetsFolder = folder.File("assets") });

        Assert.Equal(Path.Combine(data, PreferenceStore.FileName), rt.Service<PreferenceStore>().FilePath);
        Assert.Equal(Path.Combine(data, RemoteConfig.DefaultFileName), rt.Service<RemoteConfig>().CacheFile);
        Assert.Equal(Path.Combine(data, Analytics.DefaultFileName), rt.Service<Analytics>().ReportFile);
        Assert.Equal(folder.File("assets"), rt.Service<AssetDatabase>().RootFolder);
        Assert.NotNull(rt.GetService<RecordJson>());
        Assert.NotNull(rt.GetService<NamedAssets<Material>>());
        Assert.NotNull(rt.GetService<Haptics>());
        Assert.NotNull(rt.GetService<QualitySettings>());
        Assert.IsType<SilentAudio>(rt.GetService<IAudioOutput>());
        // The services are all built by now, and building them must not have created the data
        // folder.
        Assert.False(Directory.Exists(data));
        Assert.Throws<InvalidOperationException>(() => EngineServices.Install(rt, new EngineSettings { DataFolder = data }));
    }

    [Fact]
    public void Record_references_resolve_through_the_installed_registries()
    {
        var rt = new Runtime { Log = { Output = null } };
        EngineServices.Install(rt, new EngineSettings { DataFolder = folder.File("data"), AssetsFolder = folder.File("assets") });
        // Gate, icon and pistol are registered after Install, so the resolvers have to look names
        // up when a record is read.
        var gate = rt.Templates.Register("Gate", _ => new SceneObject("Gate"));
        var sprite = rt.Service<NamedAssets<Sprite>>().Register(new Sprite("icon", 1, 1));
        var gun = new GunAsset();
        rt.Service<AssetDatabase>().Register("Guns/Pistol", gun);
        var json = rt.Service<RecordJson>();

        var record = json.FromJson<GunAsset>("{\"GunModel\":\"Gate\",\"GunImage\":\"icon\",\"NextGun\":\"Guns/Pistol\"}");
        Assert.Same(gate, record.GunModel);
        Assert.Same(sprite, record.GunImage);
        Assert.Same(gun, record.NextGun);
        // Writing turns the objects back into names. The keys follow the field order of GunAsset,
        // with NextGun first, and not the order of the text that was read.
        Assert.Contains("\"NextGun\":\"Guns/Pistol\",\"GunModel\":\"Gate\",\"GunImage\":\"icon\"", json.ToJson(record));
    }

    [Fact]
    public void Preferences_are_flushed_when_a_scene_loads_periodically_and_at_exit()
    {
        string data = folder.File("data");
        var rt = new Runtime { Log = { Output = null } };
        EngineServices.Install(rt, new EngineSettings { DataFolder = data });
        var prefs = rt.Service<PreferenceStore>();
        var host = new HeadlessHost(rt);
        // A second store on the same folder sees only what has reached the disk, not the values
        // still pending in prefs.
        PreferenceStore Reread() => new(data, new Log { Output = null });

        prefs.SetInt("Money", 10);
        // Loading a scene flushes at once; the host has not run yet.
        rt.NewScene("Game");
        Assert.Equal(10, Reread().GetInt("Money"));

        prefs.SetInt("Money", 20);
        // Half an interval is too short for a periodic flush. The next run brings the total to one
        // and a half, so a flush must have come in between.
        host.RunSeconds(PreferenceFlushSystem.Interval / 2);
        Assert.Equal(10, Reread().GetInt("Money"));
        host.RunSeconds(PreferenceFlushSystem.Interval);
        Assert.Equal(20, Reread().GetInt("Money"));

        prefs.SetInt("Money", 30);
        // No time passes and no scene loads here, so only FlushAll can have written the 30.
        EngineServices.FlushAll(rt);
        Assert.Equal(30, Reread().GetInt("Money"));
    }

    [Fact]
    public void Haptics_vibrate_only_while_enabled()
    {
        var haptics = new Haptics();
        haptics.Vibrate();
        haptics.Enabled = false;
        // The call made while disabled is not counted, so the count stays at 1.
        haptics.Vibrate();
        Assert.Equal(1, haptics.VibrateCount);
    }

    /// <summary>
    /// There are two levels, 0 and 1, so 5 becomes 1 and -2 becomes 0. A new QualitySettings starts
    /// at 0, so ending at 0 is no change and is not announced.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(5, 1, true)]
    [InlineData(-2, 0, false)]
    [InlineData(0, 0, false)]
    public void Quality_levels_are_clamped_and_changes_are_announced(int asked, int expected, bool announced)
    {
        var log = TestLog.Create();
        var quality = new QualitySettings(log);
        var heard = new List<int>();
        quality.Changed += level => heard.Add(level);
        quality.SetLevel(asked, applyExpensiveChanges: true);
        Assert.Equal(expected, quality.Level);
        Assert.Equal(announced ? new[] { expected } : Array.Empty<int>(), heard);
        // Clamping is logged even where the level stays the same: asking for -2 logs a line but
        // announces nothing.
        Assert.Equal(asked != expected, log.Captured.Count == 1);
        Assert.Equal(new[] { "Normal", "HD" }, quality.Names);
    }
}
