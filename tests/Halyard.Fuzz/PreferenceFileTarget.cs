/*
 * Writes damaged bytes to a scratch folder, opens a PreferenceStore on them and sorts the outcome
 * by whether the log holds a warning or error after every key was read. A silent load is checked
 * against a second, independent parse of the same bytes; a reported one against the copy kept
 * aside or the untouched file. The store then writes a probe entry, and a second store on the same
 * folder must agree with the first. Cases share one folder, so they must run one after another,
 * before Dispose.
 */
using System.Text.Json;
using Halyard.Engine;

namespace Halyard.Fuzz;

/// <summary>
/// A damaged "preferences.json" at startup. The store must start without an exception; whatever it
/// could not read it must say in the log and keep the original bytes aside (or leave the file alone);
/// what it read silently must be every entry of the file, exactly; and what it writes must read back
/// silently and the same.
/// </summary>
public sealed class PreferenceFileTarget : IFuzzTarget, IDisposable
{
    private readonly ScratchFolder folder = new("preferences");

    public PreferenceFileTarget(IEnumerable<FuzzSeed> seeds)
    {
        Seeds = seeds.ToList();
    }

    public string Name => "preferences file";

    public IReadOnlyList<FuzzSeed> Seeds { get; }

    public void Run(FuzzCase c) => Check(c.Mutation.FileBytes);

    /// <summary>Opens a store on a file with these bytes and checks its promises.</summary>
    public void Check(byte[] original)
    {
        // A file or kept copy left by the previous case could be taken for the work of this one.
        folder.Clear();
        string file = folder.File(PreferenceStore.FileName);
        File.WriteAllBytes(file, original);
        var log = QuietLog.Create();
        var store = new PreferenceStore(folder.Path, log);
        // Each key goes through all three getters, whatever its type, so an exception or log line
        // from a mismatched read also counts. The keys are copied first, so the loop does not
        // depend on the collection staying unchanged.
        foreach (var key in store.Keys.ToList())
        {
            store.GetInt(key);
            store.GetFloat(key);
            store.GetString(key);
        }
        // Taken before the probe is written, so log lines from SetInt or Flush cannot change which
        // checks apply.
        bool complained = log.Problems().Count > 0;
        if (!complained)
            CheckEverythingWasRead(original, store);
        else if (store.DamagedCopyPath != null)
            FuzzFailure.Check(File.ReadAllBytes(store.DamagedCopyPath).AsSpan().SequenceEqual(original), "the copy kept aside differs from the damaged file");

        // Gives the store something to write; otherwise the overwrite check below could pass
        // merely because nothing had changed.
        store.SetInt("fuzz probe", 1);
        store.Flush();
        // Existence is tested first, so a deleted file is reported as a failure of this check and
        // not as an exception from reading it.
        if (complained && store.DamagedCopyPath == null)
            FuzzFailure.Check(File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(original), "a damaged file was overwritten without a copy kept aside");

        var relog = QuietLog.Create();
        var again = new PreferenceStore(folder.Path, relog);
        // Skipped only after a complaint without a kept copy: the damaged file is then still in
        // place and a second store would meet the same damage.
        if (store.DamagedCopyPath != null || !complained)
        {
            FuzzFailure.Check(relog.Problems().Count == 0, "the store wrote a file it cannot read back:\n" + relog.Excerpt());
            foreach (var key in store.Keys)
            {
                FuzzFailure.Check(again.TypeOf(key) == store.TypeOf(key), $"'{key}' changed its type in a write and read");
                // Floats are compared by their bits, because NaN == NaN is false and 0f == -0f is
                // true.
                FuzzFailure.Check(again.GetInt(key) == store.GetInt(key) && again.GetString(key) == store.GetString(key)
                    && BitConverter.SingleToInt32Bits(again.GetFloat(key)) == BitConverter.SingleToInt32Bits(store.GetFloat(key)),
                    $"'{key}' changed its value in a write and read");
            }
        }
    }

    // Nothing was logged, so the file must have been whole: every entry of it is in the store as it was.
    private static void CheckEverythingWasRead(byte[] original, PreferenceStore store)
    {
        JsonDocument doc;
        try
        {
            // The default depth limit is 64; with 256, a file nested 100 deep still parses and is
            // judged by the checks below. Comments and trailing commas stay refused, so reading
            // either silently is a failure.
            doc = JsonDocument.Parse(original, new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (JsonException)
        {
            throw new FuzzFailure("a file that is not JSON was read without a log line");
        }
        using (doc)
        {
            FuzzFailure.Check(doc.RootElement.ValueKind == JsonValueKind.Object, "a file whose top level is not an object was read without a log line");
            // One set serves all sections, so "a" under both "ints" and "floats" fails at the
            // second one. Case matters: "a" and "A" are two keys.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                var type = section.Name switch
                {
                    "ints" => PreferenceType.Int,
                    "floats" => PreferenceType.Float,
                    "strings" => PreferenceType.String,
                    _ => throw new FuzzFailure($"the unknown section '{section.Name}' was dropped without a log line"),
                };
                FuzzFailure.Check(section.Value.ValueKind == JsonValueKind.Object, $"the section '{section.Name}' is not an object, without a log line");
                foreach (var item in section.Value.EnumerateObject())
                {
                    FuzzFailure.Check(seen.Add(item.Name), $"the key '{item.Name}' appears twice, without a log line");
                    FuzzFailure.Check(store.TypeOf(item.Name) == type, $"'{item.Name}' of '{section.Name}' was not loaded, without a log line");
                    var v = item.Value;
                    // TryGetInt32 refuses 1.5 and 3000000000, so a store that loaded either as an
                    // int without a log line fails here.
                    bool same = type switch
                    {
                        PreferenceType.Int => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && store.GetInt(item.Name) == i,
                        PreferenceType.Float => SameFloat(v, store.GetFloat(item.Name)),
                        _ => v.ValueKind == JsonValueKind.String && store.GetString(item.Name) == v.GetString(),
                    };
                    FuzzFailure.Check(same, $"'{item.Name}' = {Short(v.GetRawText())} was loaded as another value, without a log line");
                }
            }
        }
    }

    /// <summary>
    /// A number too large for a float, such as 1e39, can parse to infinity, hence the finite check.
    /// JSON has no number form for NaN and the infinities, so they count only as these exact
    /// strings.
    /// </summary>
    private static bool SameFloat(JsonElement v, float loaded)
    {
        if (v.ValueKind == JsonValueKind.Number)
            return v.TryGetSingle(out float f) && float.IsFinite(f) && f.Equals(loaded);
        if (v.ValueKind != JsonValueKind.String)
            return false;
        return v.GetString() switch
        {
            "NaN" => float.IsNaN(loaded),
            "Infinity" => float.IsPositiveInfinity(loaded),
            "-Infinity" => float.IsNegativeInfinity(loaded),
            _ => false,
        };
    }

    private static string Short(string s) => s.Length > 60 ? s[..60] + "…" : s;

    public void Dispose() => folder.Dispose();
}
