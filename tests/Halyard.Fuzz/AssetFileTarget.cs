using Halyard.Engine;

namespace Halyard.Fuzz;

/// <summary>
/// A damaged data asset file loaded through the <see cref="AssetDatabase"/>: the load must give the
/// asset or null without an exception; null must come with a log line that names the asset; the same
/// object must come back from the second load; and a loaded asset must write out as JSON that reads
/// back to the same JSON (the serializer accepts whatever it let in).
/// </summary>
public sealed class AssetFileTarget : IFuzzTarget, IDisposable
{
    private readonly ScratchFolder folder = new("assets");
    private readonly string assetPath;
    private readonly Type type;
    private readonly Func<string, Log, AssetDatabase> open;
    private readonly IReadOnlyDictionary<string, string> otherFiles;

    /// <param name="open">Makes a database on an assets folder, with the resolvers the asset's references need.</param>
    /// <param name="otherFiles">Further assets by path (without extension), written unchanged next to the damaged one.</param>
    public AssetFileTarget(string assetPath, Type type, IEnumerable<FuzzSeed> seeds, Func<string, Log, AssetDatabase> open,
        IReadOnlyDictionary<string, string>? otherFiles = null)
    {
        this.assetPath = assetPath;
        this.type = type;
        this.open = open;
        this.otherFiles = otherFiles ?? new Dictionary<string, string>();
        Seeds = seeds.ToList();
    }

    public string Name => $"asset '{assetPath}'";

    public IReadOnlyList<FuzzSeed> Seeds { get; }

    public void Run(FuzzCase c)
    {
        folder.Clear();
        foreach (var (path, text) in otherFiles)
            Write(path, System.Text.Encoding.UTF8.GetBytes(text));
        Write(assetPath, c.Mutation.FileBytes);
        var log = QuietLog.Create();
        var assets = open(folder.Path, log);
        var first = assets.Load(assetPath, type);
        var second = assets.Load(assetPath, type);
        FuzzFailure.Check(ReferenceEquals(first, second), "a second load gave another object");
        if (first == null)
        {
            FuzzFailure.Check(log.Mentions(assetPath), "the asset did not load and no log line names it:\n" + log.Excerpt());
            return;
        }
        FuzzFailure.Check(type.IsInstanceOfType(first), $"the asset loaded as a {first.GetType().Name}");
        string written = assets.Json.ToJson(first, pretty: true);
        string again = assets.Json.ToJson(assets.Json.FromJson(written, first.GetType()), pretty: true);
        FuzzFailure.Check(written == again, "the loaded asset does not survive a write and read:\n" + FirstDifference(written, again));
    }

    private void Write(string path, byte[] bytes)
    {
        string file = folder.File(path + AssetDatabase.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    internal static string FirstDifference(string a, string b)
    {
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i])
            i++;
        int from = Math.Max(0, i - 80);
        return $"  written: …{a[from..Math.Min(a.Length, i + 80)]}…\n  re-read: …{b[from..Math.Min(b.Length, i + 80)]}…";
    }

    public void Dispose() => folder.Dispose();
}
