using System.Text.Json;
using Halyard.Engine;

namespace Halyard.Fuzz;

/// <summary>
/// A damaged remote-configuration cache: every read of every key, with every getter, must give a value
/// without an exception (a finite float, the default where the stored value does not fit), a file that
/// is not a JSON object must give the defaults with exactly one log line, and reading again must neither
/// parse the unchanged file again nor log again.
/// </summary>
public sealed class RemoteConfigTarget : IFuzzTarget, IDisposable
{
    private readonly ScratchFolder folder = new("remote");
    private readonly IReadOnlyList<string> keys;

    public RemoteConfigTarget(IEnumerable<FuzzSeed> seeds, IEnumerable<string> keys)
    {
        Seeds = seeds.ToList();
        this.keys = keys.ToList();
    }

    public string Name => "remote configuration cache";

    public IReadOnlyList<FuzzSeed> Seeds { get; }

    public void Run(FuzzCase c)
    {
        folder.Clear();
        string file = folder.File(RemoteConfig.DefaultFileName);
        var bytes = c.Mutation.FileBytes;
        File.WriteAllBytes(file, bytes);
        var log = QuietLog.Create();
        var remote = new RemoteConfig(file, log);
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var key in keys.Append("a key nobody sets"))
            {
                remote.GetInt(key, 3);
                float f = remote.GetFloat(key, 0.5f);
                FuzzFailure.Check(float.IsFinite(f), $"GetFloat(\"{key}\") gave {f}");
                remote.GetBool(key, true);
                remote.GetString(key, "default");
                remote.HasKey(key);
            }
        }
        FuzzFailure.Check(remote.LoadCount == 1, $"an unchanged cache was parsed {remote.LoadCount} times");
        bool usable = IsJsonObject(bytes);
        int lines = log.Problems().Count;
        // A readable cache logs nothing, except one line per text past the length limit, which is dropped.
        var tooLong = usable ? TooLongTexts(bytes) : new List<string>();
        foreach (var key in tooLong)
            FuzzFailure.Check(!remote.HasKey(key), $"the text of \"{key}\" past the length limit was kept");
        if (usable)
            FuzzFailure.Check(lines == tooLong.Count, $"a readable cache gave {lines} log lines for {tooLong.Count} texts past the limit:\n" + log.Excerpt());
        else
            FuzzFailure.Check(lines == 1, $"an unreadable cache gave {lines} log lines instead of one:\n" + log.Excerpt());
        if (!usable)
        {
            foreach (var key in keys)
                FuzzFailure.Check(!remote.HasKey(key), $"\"{key}\" was read from an unreadable cache");
        }
    }

    private static List<string> TooLongTexts(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        return doc.RootElement.EnumerateObject()
            .Where(p => p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > RemoteConfig.MaxTextLength)
            .Select(p => p.Name).ToList();
    }

    private static bool IsJsonObject(byte[] bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            return false;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public void Dispose() => folder.Dispose();
}
