using Halyard.Engine;

namespace Halyard.Fuzz.Game;

/// <summary>
/// A place to launch the real game in: a scratch copy of the assets folder (one file of which a case
/// replaces), a scratch data folder (preferences, analytics) and a remote-configuration cache file.
/// <see cref="Reset"/> puts everything back between cases.
/// </summary>
public sealed class GameSandbox : IDisposable
{
    private readonly ScratchFolder root = new("game");
    private readonly string realAssets;
    private readonly Dictionary<string, byte[]?> replaced = new(StringComparer.Ordinal);

    public GameSandbox()
    {
        realAssets = FindRealAssets();
        AssetsFolder = root.File("assets");
        DataFolder = root.File("data");
        RemoteFile = root.File("remote-config.json");
        CopyFolder(realAssets, AssetsFolder);
        Directory.CreateDirectory(DataFolder);
    }

    public string AssetsFolder { get; }

    public string DataFolder { get; }

    public string RemoteFile { get; }

    public string PreferencesFile => Path.Combine(DataFolder, PreferenceStore.FileName);

    /// <summary>The game's own assets folder (found upwards from the executable, as the game finds it).</summary>
    public static string FindRealAssets() =>
        AssetDatabase.FindAssetsFolder(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The game's assets folder was not found.");

    /// <summary>The text of one of the game's own assets, by path without extension ("Levels/Level 3").</summary>
    public static string RealAsset(string path) => File.ReadAllText(Path.Combine(FindRealAssets(), path + AssetDatabase.Extension));

    /// <summary>The paths (without extension) of the game's own assets in a folder, sorted.</summary>
    public static IReadOnlyList<string> RealAssets(string folder) =>
        Directory.EnumerateFiles(Path.Combine(FindRealAssets(), folder), "*" + AssetDatabase.Extension)
            .Select(f => folder + "/" + Path.GetFileNameWithoutExtension(f))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();

    /// <summary>Replaces (or with null removes) one asset file until the next <see cref="Reset"/>.</summary>
    public void WriteAsset(string path, byte[]? bytes)
    {
        string file = AssetFile(path);
        if (!replaced.ContainsKey(path))
            replaced[path] = File.Exists(file) ? File.ReadAllBytes(file) : null;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (bytes == null)
            File.Delete(file);
        else
            File.WriteAllBytes(file, bytes);
    }

    public void WriteAsset(string path, string text) => WriteAsset(path, System.Text.Encoding.UTF8.GetBytes(text));

    public void WritePreferences(byte[] bytes) => File.WriteAllBytes(PreferencesFile, bytes);

    public void WriteRemote(byte[] bytes) => File.WriteAllBytes(RemoteFile, bytes);

    /// <summary>Restores the replaced assets and empties the data folder and the remote cache.</summary>
    public void Reset()
    {
        foreach (var (path, bytes) in replaced)
        {
            string file = AssetFile(path);
            if (bytes == null)
                File.Delete(file);
            else
                File.WriteAllBytes(file, bytes);
        }
        replaced.Clear();
        foreach (var file in Directory.EnumerateFiles(DataFolder))
            File.Delete(file);
        File.Delete(RemoteFile);
    }

    /// <summary>Starts the game on the sandbox: the runtime as the executable makes it, the game scene loaded.</summary>
    public GameRun Launch() => new(this);

    private string AssetFile(string path) => Path.Combine(AssetsFolder, path + AssetDatabase.Extension);

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from))
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose() => root.Dispose();
}
