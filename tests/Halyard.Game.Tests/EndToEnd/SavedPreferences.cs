/*
 * Parses a preference file into int and float tables, so that tests can check what was saved
 * without going through the game's own loading code. Read is the way to get an instance, and the
 * "strings" section is not looked at.
 */
using System.Globalization;
using System.Text.Json;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>The preference file as it is on the disk, read without touching it (a damaged file fails the test).</summary>
public sealed class SavedPreferences
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    private SavedPreferences()
    {
    }

    public IReadOnlyDictionary<string, int> Ints => ints;

    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>
    /// A missing section leaves its table empty, while broken JSON or an int entry that is not a
    /// 32-bit integer throws.
    /// </summary>
    public static SavedPreferences Read(string file)
    {
        Assert.True(File.Exists(file), $"No preference file at '{file}'.");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var saved = new SavedPreferences();
        if (doc.RootElement.TryGetProperty("ints", out var i))
            foreach (var p in i.EnumerateObject())
                saved.ints[p.Name] = p.Value.GetInt32();
        // Floats may be stored as numbers or as strings; "1.5" is parsed with a point in any
        // locale.
        if (doc.RootElement.TryGetProperty("floats", out var f))
            foreach (var p in f.EnumerateObject())
                saved.floats[p.Name] = p.Value.ValueKind == JsonValueKind.String
                    ? float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture)
                    : p.Value.GetSingle();
        return saved;
    }

    /// <summary>
    /// A fallback of 0 looks like a saved 0, so pass another value, such as -1, where absence
    /// matters.
    /// </summary>
    public int Int(string key, int fallback = 0) => ints.TryGetValue(key, out int v) ? v : fallback;

    public float Float(string key, float fallback = 0f) => floats.TryGetValue(key, out float v) ? v : fallback;
}
