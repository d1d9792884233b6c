using Halyard.Engine;

namespace Halyard.Game.Tests.Editor;

/// <summary>An assets folder of the test's own, put in place of the world's asset database before the scene is built.</summary>
public static class TempAssets
{
    /// <summary>Writes the files (asset path without extension → text) and makes the folder the world's assets.</summary>
    public static void Use(GameWorld w, params (string Path, string Text)[] files)
    {
        string root = Path.Combine(w.DataDir, "assets");
        foreach (var (path, text) in files)
        {
            string file = Path.Combine(root, path + AssetDatabase.Extension);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        w.Runtime.SetService(new AssetDatabase(root, w.Runtime.Service<RecordJson>(), w.Log));
    }
}
