/*
 * Compares the bytes that PreferenceStore writes with those of a reference writer kept in the
 * test. Fill puts each value both into the store and into a dictionary of expected values; Flush
 * writes the store's file, and PlainWriter turns the dictionary into the bytes the file must hold.
 * The theory does this for each named set in Contents with a new store, and the fact writes one
 * store three times, large first and then small.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Halyard.Engine.Tests.Data;

/// <summary>
/// The preference file is written through a reused buffer; its bytes must stay exactly those of the
/// plain writer the file format was made with (indented, keys sorted by ordinal, relaxed escaping,
/// non-finite floats as names), so that saves written by earlier builds and by this one are alike.
/// </summary>
public class PreferenceFileFormatTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Being a property, it reads Contents only when asked. A field initialiser here would run
    /// before the one below and find null. Only the names go to the theory, which looks up the
    /// values itself.
    /// </summary>
    public static TheoryData<string> Cases => new(Contents.Keys);

    // Each value is set with the type it has: int, float or string.
    private static readonly Dictionary<string, (string Key, object Value)[]> Contents = new()
    {
        ["empty"] = [],
        ["ints"] =
        [
            ("Money", 4620), ("LastLevel", int.MinValue), ("Max", int.MaxValue), ("Zero", 0), ("Fire Rate_Level", -7),
        ],
        ["floats"] =
        [
            ("HighScore", 52f), ("Fire Rate", 1.1f), ("Max", float.MaxValue), ("Min", float.MinValue),
            ("Tiny", float.Epsilon), ("NegZero", -0f), ("Third", 1f / 3f), ("Big", 1.5e30f),
            ("NaN", float.NaN), ("Up", float.PositiveInfinity), ("Down", float.NegativeInfinity),
        ],
        ["strings"] =
        [
            ("empty", ""), ("quotes", "say \"hi\" and 'bye'"), ("slashes", "back \\ and / forward"),
            ("controls", "tab\tline\ncr\rbell\u0007nul\0"), ("html", "<b>&amp;</b> +"),
            ("unicode", "Räder – ✓ çalışma 日本語"), ("emoji", "😀 and a lone half \ud83d"),
            ("json", "{\n  \"fireRate\": true\n}"), ("long", new string('x', 20000) + "é"),
        ],
        ["keys"] =
        [
            ("b", 1), ("B", 2), ("a", 3), ("ä", 4), ("key \"quoted\"", 5), ("", 6), ("Ünïcode", 0.5f), ("😀", "face"),
        ],
        ["mixed"] =
        [
            ("Money", 1250), ("HighScore", 79.25f), ("skillData", "{\"fireRate\":true}"), ("Sound", 1),
        ],
    };

    private static void Fill(PreferenceStore store, Dictionary<string, object> expected, (string Key, object Value)[] values)
    {
        foreach (var (key, value) in values)
        {
            // The value's runtime type picks the setter. Anything but int and float is cast to
            // string, so a double in Contents would throw.
            switch (value)
            {
                case int i:
                    store.SetInt(key, i);
                    break;
                case float f:
                    store.SetFloat(key, f);
                    break;
                default:
                    store.SetString(key, (string)value);
                    break;
            }
            // The last value set for a key wins, whatever its type. With all sets in one store,
            // Max is first an int and then a float, so the store must drop the int.
            expected[key] = value;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_flush_writes_exactly_the_bytes_of_the_plain_writer(string name)
    {
        var store = new PreferenceStore(folder.Path, TestLog.Create());
        var expected = new Dictionary<string, object>(StringComparer.Ordinal);
        Fill(store, expected, Contents[name]);
        Assert.True(store.Flush());

        Assert.Equal(PlainWriter(expected), File.ReadAllBytes(store.FilePath));
        Assert.Equal(PlainWriter(expected), store.ExportJson());
    }

    [Fact]
    public void A_shorter_store_written_after_a_longer_one_leaves_nothing_of_it_behind()
    {
        var store = new PreferenceStore(folder.Path, TestLog.Create());
        var expected = new Dictionary<string, object>(StringComparer.Ordinal);
        // One of the sets holds a string of 20,000 characters, so the buffer and the file have
        // grown large before the short write below.
        foreach (var values in Contents.Values)
            Fill(store, expected, values);
        Assert.True(store.Flush());
        Assert.Equal(PlainWriter(expected), File.ReadAllBytes(store.FilePath));

        store.DeleteAll();
        store.SetInt("Money", 12);
        Assert.True(store.Flush());
        Assert.Equal(PlainWriter(new() { ["Money"] = 12 }), File.ReadAllBytes(store.FilePath));

        store.SetInt("Money", 13);
        Assert.True(store.Flush());
        // A new store on the same folder has to read the value from the file, which shows that it
        // still parses after being rewritten.
        Assert.Equal(13, new PreferenceStore(folder.Path, TestLog.Create()).GetInt("Money"));
    }

    /// <summary>The file as a fresh <see cref="Utf8JsonWriter"/> over a fresh stream writes it.</summary>
    private static byte[] PlainWriter(Dictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // The sections come in this order, and an empty one is still written, so the empty set
            // gives three empty objects. Within a section the ordinal sort puts "B" before "a" and
            // "ä" after "key".
            foreach (var (section, kind) in new[] { ("ints", typeof(int)), ("floats", typeof(float)), ("strings", typeof(string)) })
            {
                w.WriteStartObject(section);
                foreach (var key in values.Keys.Where(k => values[k].GetType() == kind).Order(StringComparer.Ordinal))
                {
                    switch (values[key])
                    {
                        case int i:
                            w.WriteNumber(key, i);
                            break;
                        // WriteNumber throws on NaN and the infinities, so those fall to the next
                        // case and are written as text. This guarded case must come first.
                        case float f when float.IsFinite(f):
                            w.WriteNumber(key, f);
                            break;
                        case float f:
                            w.WriteString(key, f.ToString(CultureInfo.InvariantCulture));
                            break;
                        case string text:
                            w.WriteString(key, text);
                            break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // The inner using has disposed the writer by now, which flushes it; taken earlier, the
        // array could lack the last bytes.
        return buffer.ToArray();
    }
}
