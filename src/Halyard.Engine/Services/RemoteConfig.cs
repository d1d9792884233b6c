using System.Text.Json;

namespace Halyard.Engine;

/// <summary>
/// The remote configuration half of the analytics and remote-configuration service: values by key
/// from a local cache file, a JSON object of key to value ("remote-config.json" in the data folder
/// unless a flag names another file). Every read looks at the cache, so a replaced file takes effect
/// at once; the file is parsed again only when its time stamp or length changed.
/// <para>
/// A value of the wrong JSON type reads as the caller's default (GetInt wants a whole number,
/// GetBool true or false, GetString a string). A missing file gives the defaults silently; a
/// malformed one gives the defaults and one log line until the file changes.
/// </para>
/// </summary>
public sealed class RemoteConfig
{
    public const string DefaultFileName = "remote-config.json";

    /// <summary>The longest text value kept; a longer one is dropped at load with a line naming its key, and reads give the default.</summary>
    public const int MaxTextLength = 64 << 10;

    /// <summary>The largest cache file read; a larger one (or one that is not a regular file) gives the defaults.</summary>
    public const long MaxFileBytes = 16L << 20;

    private readonly Log log;
    private Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    private DateTime stampTime;
    private long stampLength = -1;
    private bool stampExists;
    private bool loadedOnce;

    public RemoteConfig(string cacheFile, Log log)
    {
        CacheFile = Path.GetFullPath(cacheFile);
        this.log = log;
    }

    public string CacheFile { get; }

    /// <summary>How many times the cache file has been parsed (for tests and benchmarks).</summary>
    public int LoadCount { get; private set; }

    public int GetInt(string key, int defaultValue) =>
        TryGet(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        TryGet(key, out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : defaultValue;

    public string GetString(string key, string defaultValue) => TryGetString(key, out var v) ? v : defaultValue;

    /// <summary>A string read with no default: false when the key is absent or not a string.</summary>
    public bool TryGetString(string key, out string value)
    {
        if (TryGet(key, out var e) && e.ValueKind == JsonValueKind.String)
        {
            value = e.GetString()!;
            return true;
        }
        value = "";
        return false;
    }

    public bool HasKey(string key) => TryGet(key, out _);

    /// <summary>Parses the cache file again now, whether or not it changed.</summary>
    public void Reload()
    {
        stampLength = -1;
        loadedOnce = false;
        Refresh();
    }

    private bool TryGet(string key, out JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Refresh();
        return values.TryGetValue(key, out value);
    }

    private void Refresh()
    {
        var info = new FileInfo(CacheFile);
        bool exists = info.Exists;
        DateTime time = exists ? info.LastWriteTimeUtc : default;
        long length = exists ? info.Length : -1;
        if (loadedOnce && exists == stampExists && time == stampTime && length == stampLength)
            return;
        loadedOnce = true;
        stampExists = exists;
        stampTime = time;
        stampLength = length;
        values = exists ? Parse() : new Dictionary<string, JsonElement>(StringComparer.Ordinal);
    }

    private Dictionary<string, JsonElement> Parse()
    {
        LoadCount++;
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            var bytes = BoundedFile.Read(CacheFile, MaxFileBytes, out string problem);
            if (bytes == null)
            {
                log.Error($"Remote configuration cache '{CacheFile}' is refused: {problem}; using the default values.");
                return result;
            }
            // The parser checks the structure only; a damaged byte in a key or a string would throw when read.
            if (!System.Text.Unicode.Utf8.IsValid(bytes))
            {
                log.Error($"Remote configuration cache '{CacheFile}' is not valid UTF-8 text; using the default values.");
                return result;
            }
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"Remote configuration cache '{CacheFile}' is not a JSON object; using the default values.");
                return result;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(p.Value).Length - 2 > MaxTextLength
                    && p.Value.GetString()!.Length > MaxTextLength)
                {
                    log.Error($"Remote value \"{LogText.Excerpt(p.Name)}\" is a text of {p.Value.GetString()!.Length} characters, past the limit of {MaxTextLength}; its default is used.");
                    continue;
                }
                result[p.Name] = p.Value.Clone();
            }
        }
        catch (JsonException e)
        {
            log.Error($"Remote configuration cache '{CacheFile}' is malformed ({e.Message}); using the default values.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Remote configuration cache '{CacheFile}' could not be read ({e.Message}); using the default values.");
        }
        return result;
    }
}
