using System.Buffers;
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

    /// <summary>
    /// The longest string value the store keeps, in characters. A longer one is refused when it is set
    /// and when a file is read (naming its key): nothing the game stores comes near it, and the JSON
    /// writer cannot write a token past about 166 MB at all.
    /// </summary>
    public const int MaxStringLength = 8 << 20;

    /// <summary>The largest preference file read; a larger one is left alone (not read, not written over).</summary>
    public const long MaxFileBytes = 256L << 20;

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly HashSet<string> wrongTypeReported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KeptChars> keptChars = new(StringComparer.Ordinal);
    private bool writeBlocked;
    private bool failureLogged;
    private bool keptAsideThisRun;

    // What a flush reuses, so that writing the store every few seconds makes no garbage: the text's
    // buffer and writer, the sorted keys, the file's details and the temporary file's name.
    private const int KeptBufferBytes = 1 << 20;
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private ArrayBufferWriter<byte> text = new(4096);
    private Utf8JsonWriter? writer;
    private readonly List<string> sortedKeys = new();
    private readonly FileInfo fileInfo;
    private readonly string tempPath;

    public PreferenceStore(string folder, Log log)
    {
        this.log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        fileInfo = new FileInfo(FilePath);
        _ = fileInfo.Name; // made now: the first read of the file's details makes it (for its hidden flag)
        tempPath = AtomicFile.TempName(FilePath);
        Load();
        // Room for the keys a session adds (a merge slot's multiplier, a card's fill): a new key makes nothing.
        entries.EnsureCapacity(entries.Count + KeyRoom);
        sortedKeys.EnsureCapacity(entries.Count + KeyRoom);
    }

    private const int KeyRoom = 256;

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
        Find(key, PreferenceType.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key, PreferenceType.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Find(key, PreferenceType.String, out var e) ? e.Kept?.AsString() ?? e.String! : defaultValue;

    /// <summary>Whether the key holds this string (a key of another type or none does not): the check makes no string.</summary>
    public bool StringEquals(string key, ReadOnlySpan<char> value) =>
        Find(key, PreferenceType.String, out var e) && e.Text.SequenceEqual(value);

    // A key the file holds in another section (a hand edit, another build) reads as the default, said once.
    private bool Find(string key, PreferenceType type, out Entry entry)
    {
        if (!entries.TryGetValue(Check(key), out entry))
            return false;
        if (entry.Type == type)
            return true;
        // Its value is not used, and the next set of the key replaces it: the file is kept first.
        if (entry.FromFile && wrongTypeReported.Add(key))
            KeepAside($"'{key}' is stored as {Name(entry.Type)}, but is read as {Name(type)}; the default is used");
        return false;
    }

    private static string Name(PreferenceType type) => type switch
    {
        PreferenceType.Int => "a whole number (in 'ints')",
        PreferenceType.Float => "a number (in 'floats')",
        _ => "a text (in 'strings')",
    };

    // ---- writing ----

    public void SetInt(string key, int value) => Set(key, new Entry(PreferenceType.Int, value, 0f, null));

    /// <summary>Stores a float; NaN and the infinities are kept as they are.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(PreferenceType.Float, 0, value, null));

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string? value)
    {
        if (value != null && value.Length > MaxStringLength)
        {
            log.Error($"Preference '{Check(key)}' was not set: its text is {value.Length} characters long, past the limit of {MaxStringLength}; the old value stays.");
            return;
        }
        Set(key, new Entry(PreferenceType.String, 0, 0f, value ?? ""));
    }

    /// <summary>
    /// Stores a string given as characters. They are copied into a buffer the store keeps for the key,
    /// which its next <see cref="SetChars"/> writes over: a text saved again and again (the skills,
    /// after every card) makes no string. Read back, it is the same as <see cref="SetString"/> of those characters.
    /// </summary>
    public void SetChars(string key, ReadOnlySpan<char> value)
    {
        if (value.Length > MaxStringLength)
        {
            log.Error($"Preference '{Check(key)}' was not set: its text is {value.Length} characters long, past the limit of {MaxStringLength}; the old value stays.");
            return;
        }
        bool had = entries.TryGetValue(Check(key), out var old);
        if (had && old.Type == PreferenceType.String && old.Text.SequenceEqual(value))
            return;
        if (!keptChars.TryGetValue(key, out var kept))
            keptChars[key] = kept = new KeptChars(value.Length);
        kept.Set(value);
        Replace(key, old, new Entry(PreferenceType.String, 0, 0f, null, Kept: kept));
    }

    /// <summary>Gives the key's <see cref="SetChars"/> buffer room for this many characters now (at load), so its first text makes nothing.</summary>
    public void ReserveChars(string key, int count)
    {
        if (keptChars.TryGetValue(Check(key), out var kept))
            kept.Reserve(count);
        else
            keptChars[key] = new KeptChars(count);
    }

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
        Replace(key, old, entry);
    }

    private void Replace(string key, Entry old, Entry entry)
    {
        // A value from the file that is replaced by one of another type is dropped: the file is kept first.
        if (old.FromFile && old.Type != entry.Type && wrongTypeReported.Add(key))
            KeepAside($"'{key}' was stored as {Name(old.Type)} and is now set as {Name(entry.Type)}");
        entries[key] = entry;
        IsDirty = true;
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>
    /// Keeps a copy of the file as it is on disk before something it holds is dropped or replaced (a value
    /// the game cannot use, say), with one warning naming the reason. Once per run; a copy of the same
    /// content kept before is not made again. Returns the copy's path, or null when there is no file.
    /// </summary>
    public string? KeepAside(string reason)
    {
        if (keptAsideThisRun || writeBlocked)
        {
            log.Warning(DamagedCopyPath == null
                ? $"Preferences file '{FilePath}': {reason}."
                : $"Preferences file '{FilePath}': {reason}; the file was kept as '{Path.GetFileName(DamagedCopyPath)}'.");
            return DamagedCopyPath;
        }
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return null;
            bytes = BoundedFile.Read(FilePath, MaxFileBytes, out _) ?? Array.Empty<byte>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences file '{FilePath}': {reason}, and it could not be read to keep a copy ({e.Message}).");
            return null;
        }
        if (bytes.Length == 0)
            return null;
        KeepDamaged(bytes, move: false, reason, dirty: false);
        return DamagedCopyPath;
    }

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
            var bytes = Serialize();
            if (IsLink())
                AtomicFile.Write(WritePath(), bytes, TempFileOpener);
            else
                AtomicFile.Write(FilePath, tempPath, bytes, TempFileOpener);
        }
        catch (Exception e)
        {
            // Whatever fails (the disk, or a value the writer cannot write), the game goes on with the
            // last good file on disk and the changes in memory, and a later flush tries again.
            if (!failureLogged)
                log.Error($"Could not write preferences to '{FilePath}': {e.Message}");
            failureLogged = true;
            return false;
        }
        finally
        {
            // A rare huge text does not keep its buffer for the rest of the run.
            if (text.Capacity > KeptBufferBytes)
            {
                text = new ArrayBufferWriter<byte>(4096);
                writer = null;
            }
        }
        IsDirty = false;
        failureLogged = false;
        return true;
    }

    /// <summary>The whole store as the file holds it (keys sorted), for snapshots and digests.</summary>
    public byte[] ExportJson() => Serialize().ToArray();

    // Read afresh at every write (it costs no allocation): a file can become a link while the game runs.
    private bool IsLink()
    {
        fileInfo.Refresh();
        var attributes = fileInfo.Attributes;
        return attributes != (FileAttributes)(-1) && (attributes & FileAttributes.ReparsePoint) != 0;
    }

    // A preference file that is a symbolic link (a save kept elsewhere) is written through to its target, not replaced by a plain file.
    private string WritePath()
    {
        var info = new FileInfo(FilePath);
        if (info.LinkTarget == null)
            return FilePath;
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target?.FullName ?? FilePath;
    }

    /// <summary>The whole store as JSON text, in a buffer reused by the next call.</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        text.ResetWrittenCount();
        // A write that threw before (a value the writer refuses) leaves the writer mid-text: Reset starts it over.
        if (writer == null)
            writer = new Utf8JsonWriter(text, WriterOptions);
        else
            writer.Reset(text);
        var w = writer;
        w.WriteStartObject();
        WriteSection(w, IntsSection, PreferenceType.Int);
        WriteSection(w, FloatsSection, PreferenceType.Float);
        WriteSection(w, StringsSection, PreferenceType.String);
        w.WriteEndObject();
        w.Flush();
        return text.WrittenSpan;
    }

    private void WriteSection(Utf8JsonWriter w, string name, PreferenceType type)
    {
        w.WriteStartObject(name);
        var keys = sortedKeys;
        keys.Clear();
        foreach (var kv in entries)
            if (kv.Value.Type == type)
                keys.Add(kv.Key);
        keys.Sort(Ordinal);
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
                    w.WriteString(key, float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default:
                    w.WriteString(key, e.Text);
                    break;
            }
        }
        keys.Clear();
        w.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!Directory.Exists(Folder))
                return;
            // Writes cut short by a crash leave their temporary files; the game owns the folder now.
            AtomicFile.DeleteLeftovers(FilePath);
            if (!File.Exists(FilePath))
                return;
            // Not a regular file (a pipe would block the start for ever), or too large to read: left alone.
            var read = BoundedFile.Read(FilePath, MaxFileBytes, out string problem);
            if (read == null)
            {
                writeBlocked = true;
                log.Error($"Preferences file '{FilePath}' is refused: {problem}; starting from defaults and leaving the file alone.");
                return;
            }
            bytes = read;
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
            // A byte order mark (some editors write one) is read as one, not as the start of a value.
            int skip = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
            doc = JsonDocument.Parse(bytes.AsMemory(skip), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            KeepDamaged(bytes, move: true, $"not valid JSON: {e.Message}");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepDamaged(bytes, move: true, $"the top level is {Describe(doc.RootElement.ValueKind)}, not an object");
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
                    problems.Add(type == null ? $"unknown section '{LogText.Excerpt(sectionName)}'" : $"section '{sectionName}' is not an object");
                    continue;
                }
                foreach (var item in section.Value.EnumerateObject())
                {
                    if (!TryGetName(item, out string key))
                        problems.Add($"a key in '{sectionName}' is not valid UTF-8 text");
                    else if (type == PreferenceType.String && TooLong(item.Value) is string tooLong)
                        problems.Add($"'{LogText.Excerpt(key)}' in '{sectionName}' is {tooLong}, past the limit of {MaxStringLength} characters");
                    else if (TryRead(type.Value, item.Value, out var entry))
                    {
                        if (!entries.TryAdd(key, entry))
                        {
                            problems.Add($"key '{LogText.Excerpt(key)}' appears twice");
                            entries[key] = entry;
                        }
                    }
                    else
                    {
                        problems.Add($"'{LogText.Excerpt(key)}' in '{sectionName}' is {Describe(item.Value.ValueKind)}");
                    }
                }
            }
        }
        if (problems.Count > 0)
        {
            // The good entries are kept; the original is copied aside because the next flush drops the rest.
            KeepDamaged(bytes, move: false, $"{problems.Count} unreadable entr{(problems.Count == 1 ? "y" : "ies")}: {string.Join("; ", problems.Take(5))}{(problems.Count > 5 ? "; …" : "")}");
        }
    }

    /// <summary>How long a string value is when it is past the limit; null when it is within it.</summary>
    private static string? TooLong(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String)
            return null;
        // Judged on the raw token first, so a huge value is never decoded (an escape takes at most six bytes).
        int raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(value).Length - 2;
        if (raw > MaxStringLength * 6L)
            return $"{raw} bytes long";
        if (raw <= MaxStringLength)
            return null;
        return TryGetString(value, out string text) && text.Length > MaxStringLength ? $"{text.Length} characters long" : null;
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
                entry = new Entry(PreferenceType.Int, i, 0f, null, FromFile: true);
                return true;
            case PreferenceType.Float when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(PreferenceType.Float, 0, f, null, FromFile: true);
                return true;
            case PreferenceType.Float when value.ValueKind == JsonValueKind.String && TryGetString(value, out string name) && TryParseNonFinite(name, out float nf):
                entry = new Entry(PreferenceType.Float, 0, nf, null, FromFile: true);
                return true;
            case PreferenceType.String when value.ValueKind == JsonValueKind.String && TryGetString(value, out string text):
                entry = new Entry(PreferenceType.String, 0, 0f, text, FromFile: true);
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

    /// <summary>
    /// Keeps the file aside: moved (a file that could not be read at all; the store starts from defaults),
    /// or copied (some entries were skipped at load, or, with <paramref name="dirty"/> false, a value is
    /// about to be dropped: see <see cref="KeepAside"/>). A copy of the same content kept at an earlier
    /// launch is not made again.
    /// </summary>
    private void KeepDamaged(byte[] content, bool move, string reason, bool dirty = true)
    {
        keptAsideThisRun = true;
        string? aside = FindKeptCopy(content);
        bool before = aside != null;
        try
        {
            if (aside == null)
            {
                string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                aside = Path.Combine(Folder, $"preferences.damaged-{stamp}.json");
                for (int n = 2; File.Exists(aside); n++)
                    aside = Path.Combine(Folder, $"preferences.damaged-{stamp}-{n}.json");
                if (move)
                    File.Move(FilePath, aside);
                else
                    File.Copy(FilePath, aside);
            }
            else if (move)
            {
                File.Delete(FilePath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeBlocked = true;
            log.Error($"Preferences file '{FilePath}' is damaged ({reason}) and could not be kept aside ({e.Message}); starting from defaults and leaving the file alone.");
            return;
        }
        DamagedCopyPath = aside;
        string kept = before ? $"the same file was kept as '{Path.GetFileName(aside)}' before" : $"the original was kept as '{Path.GetFileName(aside)}'";
        if (move)
        {
            log.Error($"Preferences file '{FilePath}' is damaged ({reason}); {kept}, and the game starts from defaults.");
            return;
        }
        if (!dirty)
        {
            log.Warning($"Preferences file '{FilePath}': {reason}; {kept}.");
            return;
        }
        log.Warning($"Preferences file '{FilePath}' has {reason}; those were skipped, the rest loaded, and {kept}.");
        // With the original safe aside, the next flush writes the readable entries back without the
        // damaged ones, so the next launch neither warns again nor keeps another copy.
        IsDirty = true;
    }

    private string? FindKeptCopy(byte[] content)
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "preferences.damaged-*.json"))
            {
                var info = new FileInfo(path);
                if (info.Length == content.Length && (info.Attributes & FileAttributes.ReparsePoint) == 0
                    && File.ReadAllBytes(path).AsSpan().SequenceEqual(content))
                    return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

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

    /// <summary>A string value given as characters (<see cref="SetChars"/>): rewritten in place, its string made only when read.</summary>
    private sealed class KeptChars(int room)
    {
        private char[] chars = new char[Math.Max(room, 16)];
        private int length;
        private string? text;

        public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

        public void Reserve(int room)
        {
            if (room > chars.Length)
                Array.Resize(ref chars, room);
        }

        public void Set(ReadOnlySpan<char> value)
        {
            if (value.Length > chars.Length)
                chars = new char[Math.Max(value.Length, chars.Length * 2)];
            value.CopyTo(chars);
            length = value.Length;
            text = null;
        }

        public string AsString() => text ??= new string(Span);
    }

    private readonly record struct Entry(PreferenceType Type, int Int, float Float, string? String, bool FromFile = false, KeptChars? Kept = null)
    {
        /// <summary>A string value's characters, kept or not.</summary>
        public ReadOnlySpan<char> Text => Kept != null ? Kept.Span : String;

        public bool SameAs(Entry other) =>
            Type == other.Type && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && Text.SequenceEqual(other.Text);
    }
}
