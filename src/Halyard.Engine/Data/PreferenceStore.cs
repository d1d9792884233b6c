using System.Globalization;
using System.Text.Json;

namespace Halyard.Engine;

/// <summary>The type a preference was stored with.</summary>
public enum PreferenceType
{
    Int,
    Float,
    String,
}

/// <summary>
/// The persistent key-value store of 32-bit ints, 32-bit floats and strings. Keys are case-sensitive.
/// Values are typed: a key holds the type it was last set with, and a read with another type returns
/// the caller's default (a key set with <see cref="SetInt"/> read with <see cref="GetFloat"/> gives the
/// default, not a converted number). Setting a key with another type replaces it.
/// <para>
/// Everything lives in memory and in one JSON file, "preferences.json" in the data folder. Changes mark
/// the store dirty; the host writes it with <see cref="FlushIfDirty"/> now and then, when a scene
/// loads and at exit. Writes are atomic. A file that cannot be read is kept aside under a new name with
/// one log line, and the store starts from defaults without ever writing over it.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Log log;
    private bool writeBlocked;
    private bool failureLogged;

    public PreferenceStore(string folder, Log log)
    {
        this.log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>True when there are changes that have not been written yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The damaged file that was kept aside when this store started, if any.</summary>
    public string? DamagedCopyPath { get; private set; }

    public int Count => entries.Count;

    public IEnumerable<string> Keys => entries.Keys;

    /// <summary>Opens the temporary file of a write (tests simulate a failing disk with it).</summary>
    internal AtomicFile.TempFileOpener? TempFileOpener { get; set; }

    // ---- reading ----

    public bool HasKey(string key) => entries.ContainsKey(Check(key));

    /// <summary>The type the key is stored with; null when it is absent.</summary>
    public PreferenceType? TypeOf(string key) => entries.TryGetValue(Check(key), out var e) ? e.Type : null;

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(Check(key), out var e) && e.Type == PreferenceType.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(Check(key), out var e) && e.Type == PreferenceType.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(Check(key), out var e) && e.Type == PreferenceType.String ? e.String! : defaultValue;

    // ---- writing ----

    public void SetInt(string key, int value) => Set(key, new Entry(PreferenceType.Int, value, 0f, null));

    /// <summary>Stores a float; NaN and the infinities are kept as they are.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(PreferenceType.Float, 0, value, null));

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(PreferenceType.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (entries.Remove(Check(key)))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0)
            return;
        entries.Clear();
        IsDirty = true;
    }

    private void Set(string key, Entry entry)
    {
        if (entries.TryGetValue(Check(key), out var old) && old.SameAs(entry))
            return;
        entries[key] = entry;
        IsDirty = true;
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    // ---- the file ----

    /// <summary>Writes the file when there are unsaved changes; false when a write was needed and failed.</summary>
    public bool FlushIfDirty() => !IsDirty || Flush();

    /// <summary>
    /// Writes every value to the file now (atomically). On failure the old file stays as it was, the
    /// store stays dirty so a later flush tries again, one error line is logged, and false is returned.
    /// </summary>
    public bool Flush()
    {
        if (writeBlocked)
        {
            if (!failureLogged)
                log.Error($"Preferences are not written: '{FilePath}' could not be read or kept aside, and it is not overwritten.");
            failureLogged = true;
            return false;
        }
        try
        {
            AtomicFile.Write(FilePath, Serialize(), TempFileOpener);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failureLogged)
                log.Error($"Could not write preferences to '{FilePath}': {e.Message}");
            failureLogged = true;
            return false;
        }
        IsDirty = false;
        failureLogged = false;
        return true;
    }

    /// <summary>The whole store as the file holds it (keys sorted), for snapshots and digests.</summary>
    public byte[] ExportJson() => Serialize();

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            WriteSection(w, IntsSection, PreferenceType.Int);
            WriteSection(w, FloatsSection, PreferenceType.Float);
            WriteSection(w, StringsSection, PreferenceType.String);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, PreferenceType type)
    {
        w.WriteStartObject(name);
        var keys = new List<string>();
        foreach (var kv in entries)
            if (kv.Value.Type == type)
                keys.Add(kv.Key);
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var e = entries[key];
            switch (type)
            {
                case PreferenceType.Int:
                    w.WriteNumber(key, e.Int);
                    break;
                case PreferenceType.Float when float.IsFinite(e.Float):
                    w.WriteNumber(key, e.Float);
                    break;
                case PreferenceType.Float:
                    // JSON has no NaN or infinity; they are kept as the names float.Parse reads back.
                    w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString(key, e.String);
                    break;
            }
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeBlocked = true;
            log.Error($"Could not read preferences from '{FilePath}' ({e.Message}); starting from defaults and leaving the file alone.");
            return;
        }

        var problems = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            KeepDamaged(move: true, $"not valid JSON: {e.Message}");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepDamaged(move: true, $"the top level is {Describe(doc.RootElement.ValueKind)}, not an object");
                return;
            }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (!TryGetName(section, out string sectionName))
                {
                    problems.Add("a section name is not valid UTF-8 text");
                    continue;
                }
                PreferenceType? type = sectionName switch
                {
                    IntsSection => PreferenceType.Int,
                    FloatsSection => PreferenceType.Float,
                    StringsSection => PreferenceType.String,
                    _ => null,
                };
                if (type == null || section.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(type == null ? $"unknown section '{sectionName}'" : $"section '{sectionName}' is not an object");
                    continue;
                }
                foreach (var item in section.Value.EnumerateObject())
                {
                    if (!TryGetName(item, out string key))
                        problems.Add($"a key in '{sectionName}' is not valid UTF-8 text");
                    else if (TryRead(type.Value, item.Value, out var entry))
                    {
                        if (!entries.TryAdd(key, entry))
                        {
                            problems.Add($"key '{key}' appears twice");
                            entries[key] = entry;
                        }
                    }
                    else
                    {
                        problems.Add($"'{key}' in '{sectionName}' is {Describe(item.Value.ValueKind)}");
                    }
                }
            }
        }
        if (problems.Count > 0)
        {
            // The good entries are kept; the original is copied aside because the next flush drops the rest.
            KeepDamaged(move: false, $"{problems.Count} unreadable entr{(problems.Count == 1 ? "y" : "ies")}, first: {problems[0]}");
        }
    }

    // The parser checks the structure only; a damaged byte inside a name or a string shows when it is decoded.
    private static bool TryGetName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static bool TryGetString(JsonElement value, out string text)
    {
        try
        {
            text = value.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private static bool TryRead(PreferenceType type, JsonElement value, out Entry entry)
    {
        entry = default;
        switch (type)
        {
            case PreferenceType.Int when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                entry = new Entry(PreferenceType.Int, i, 0f, null);
                return true;
            case PreferenceType.Float when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(PreferenceType.Float, 0, f, null);
                return true;
            case PreferenceType.Float when value.ValueKind == JsonValueKind.String && TryGetString(value, out string name) && TryParseNonFinite(name, out float nf):
                entry = new Entry(PreferenceType.Float, 0, nf, null);
                return true;
            case PreferenceType.String when value.ValueKind == JsonValueKind.String && TryGetString(value, out string text):
                entry = new Entry(PreferenceType.String, 0, 0f, text);
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseNonFinite(string text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private void KeepDamaged(bool move, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(Folder, $"preferences.damaged-{stamp}.json");
        for (int n = 2; File.Exists(aside); n++)
            aside = Path.Combine(Folder, $"preferences.damaged-{stamp}-{n}.json");
        try
        {
            if (move)
                File.Move(FilePath, aside);
            else
                File.Copy(FilePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeBlocked = true;
            log.Error($"Preferences file '{FilePath}' is damaged ({reason}) and could not be kept aside ({e.Message}); starting from defaults and leaving the file alone.");
            return;
        }
        DamagedCopyPath = aside;
        if (move)
        {
            log.Error($"Preferences file '{FilePath}' is damaged ({reason}); it was kept as '{Path.GetFileName(aside)}' and the game starts from defaults.");
            return;
        }
        log.Warning($"Preferences file '{FilePath}' has {reason}; those were skipped, the rest loaded, and the original was kept as '{Path.GetFileName(aside)}'.");
        // With the original safe aside, the next flush writes the readable entries back without the
        // damaged ones, so the next launch neither warns again nor keeps another copy.
        IsDirty = true;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string of the wrong form or not valid UTF-8 text",
        JsonValueKind.Number => "a number of the wrong form",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "empty",
    };

    private readonly record struct Entry(PreferenceType Type, int Int, float Float, string? String)
    {
        public bool SameAs(Entry other) =>
            Type == other.Type && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float) && String == other.String;
    }
}
