using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Halyard.Engine;

/// <summary>
/// The record JSON serializer. A record is a plain class or struct; its public fields (not
/// properties; read-only and [NonSerialized] fields are skipped) are its keys, base class first,
/// in declaration order, named exactly as declared (case-sensitive).
/// <para>
/// Stored values: bool, int, long, float, double, string, enums (as their number; a member name is
/// also read), Vector2/3/4 and Quaternion as {"x","y","z","w"}, Color as {"r","g","b","a"}, arrays,
/// List&lt;T&gt;, Dictionary&lt;string, T&gt;, nested records, and shared things (object templates,
/// sprites, materials, meshes, sounds, data assets) by name through the <see cref="Resolvers"/>.
/// Scene objects, transforms and components are written as null and never read: the scene sets them.
/// NaN and the infinities are written as the strings "NaN", "Infinity", "-Infinity" and read back.
/// </para>
/// <para>
/// Reading checks the whole text before it changes anything: on any error (malformed JSON, a value
/// of the wrong type, a whole number out of range, a null where the field's declared type is not
/// nullable, nesting deeper than <see cref="MaxDepth"/>) the record is left untouched and a
/// <see cref="RecordJsonException"/> names the key; only a list marked
/// <see cref="SkipUnreadableItemsAttribute"/> leaves out its unreadable elements instead. Unknown keys
/// are ignored; a name that resolves to nothing leaves the reference empty with a warning in the log.
/// </para>
/// </summary>
public sealed class RecordJson
{
    /// <summary>Key of the type name that data asset files may carry; no field can have this name.</summary>
    public const string TypeKey = "$type";

    internal static readonly string[] XyzwKeys = ["x", "y", "z", "w"];
    internal static readonly string[] RgbaKeys = ["r", "g", "b", "a"];

    public RecordJson(ReferenceResolvers? resolvers = null, Log? log = null)
    {
        Resolvers = resolvers ?? new ReferenceResolvers();
        Log = log;
        keptRecordWriter = new RecordWriter(this);
        keptPretty = new Utf8JsonWriter(keptBuffer, WriterOptions(pretty: true));
        keptCompact = new Utf8JsonWriter(keptBuffer, WriterOptions(pretty: false));
    }

    public ReferenceResolvers Resolvers { get; }

    /// <summary>Where warnings about unknown names go; null keeps them silent.</summary>
    public Log? Log { get; }

    /// <summary>Deepest nesting of objects and arrays accepted in either direction.</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>The record as JSON, compact or indented.</summary>
    public string ToJson(object record, bool pretty = false) => ToJson(record, pretty, typeName: null);

    internal string ToJson(object record, bool pretty, string? typeName)
    {
        var sink = new StringSink();
        Write(record, pretty, typeName, ref sink);
        return sink.Text;
    }

    /// <summary>
    /// The record as JSON, compact or indented, written into <paramref name="into"/> (cleared first):
    /// a text written again and again while frames run (the skills saved after a card's wheel) makes no string.
    /// </summary>
    public void ToJson(object record, bool pretty, ArrayBufferWriter<char> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var sink = new CharSink(into);
        Write(record, pretty, typeName: null, ref sink);
    }

    private interface IJsonSink
    {
        void Take(ReadOnlySpan<byte> utf8);
    }

    private struct StringSink : IJsonSink
    {
        public string Text;

        public void Take(ReadOnlySpan<byte> utf8) => Text = Encoding.UTF8.GetString(utf8);
    }

    private readonly struct CharSink(ArrayBufferWriter<char> into) : IJsonSink
    {
        public void Take(ReadOnlySpan<byte> utf8)
        {
            into.ResetWrittenCount();
            int count = Encoding.UTF8.GetCharCount(utf8);
            into.Advance(Encoding.UTF8.GetChars(utf8, into.GetSpan(count)));
        }
    }

    private void Write<TSink>(object record, bool pretty, string? typeName, ref TSink sink)
        where TSink : struct, IJsonSink
    {
        ArgumentNullException.ThrowIfNull(record);
        var info = RecordInfo(record.GetType());
        // A write while the kept writer is busy (from another thread) makes its own.
        if (Interlocked.Exchange(ref keptBusy, 1) != 0)
        {
            var buffer = new ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer, WriterOptions(pretty)))
                new RecordWriter(this).WriteRecord(w, record, info, typeName);
            sink.Take(buffer.WrittenSpan);
            return;
        }
        try
        {
            keptBuffer.ResetWrittenCount();
            ref var kept = ref pretty ? ref keptPretty : ref keptCompact;
            // Made with the serializer (its first write then makes none), again if the depth was set after.
            var w = kept is { } made && made.Options.MaxDepth == MaxDepth + 1 ? made : kept = new Utf8JsonWriter(keptBuffer, WriterOptions(pretty));
            w.Reset(keptBuffer);
            keptRecordWriter.WriteRecord(w, record, info, typeName);
            w.Flush();
            sink.Take(keptBuffer.WrittenSpan);
        }
        finally
        {
            // A huge record's buffer is not kept.
            if (keptBuffer.Capacity > KeptBufferLimit)
            {
                keptBuffer = new ArrayBufferWriter<byte>(KeptBufferStart);
                keptPretty = keptCompact = null;
            }
            Volatile.Write(ref keptBusy, 0);
        }
    }

    private JsonWriterOptions WriterOptions(bool pretty) =>
        new() { Indented = pretty, MaxDepth = MaxDepth + 1, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // One writer and buffer kept for writes made while frames run (the skills saved after a card's
    // wheel): writing a record again makes only its text.
    private const int KeptBufferStart = 1024;
    private const int KeptBufferLimit = 1 << 20;
    private ArrayBufferWriter<byte> keptBuffer = new(KeptBufferStart);
    private Utf8JsonWriter? keptPretty;
    private Utf8JsonWriter? keptCompact;
    private readonly RecordWriter keptRecordWriter;
    private int keptBusy;

    /// <summary>A new record of the type read from the text (an empty text gives the type's defaults).</summary>
    public T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public object FromJson(string json, Type type)
    {
        var info = RecordInfo(type);
        var record = info.CreateInstance();
        Overwrite(json, record);
        return record;
    }

    /// <summary>Like <see cref="FromJson{T}"/>, with the error as text instead of an exception.</summary>
    public bool TryFromJson<T>(string json, out T? record, out string error)
    {
        try
        {
            record = FromJson<T>(json);
            error = "";
            return true;
        }
        catch (RecordJsonException e)
        {
            record = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Overwrites the fields of the existing record whose keys are in the text, in place: the same
    /// object stays, nested records are overwritten key by key, arrays, lists and dictionaries are
    /// replaced. An empty text changes nothing. On error nothing changes and the exception says why.
    /// </summary>
    public void Overwrite(string? json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var info = RecordInfo(record.GetType());
        if (string.IsNullOrWhiteSpace(json))
            return;
        using var doc = Parse(json);
        Overwrite(doc.RootElement, record, info);
    }

    /// <summary>Parses a text with the limits this serializer reads with (comments and trailing commas allowed).</summary>
    internal JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions
            {
                MaxDepth = MaxDepth,
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new RecordJsonException($"The text is not valid JSON: {e.Message}", e);
        }
    }

    internal void Overwrite(JsonElement root, object record) => Overwrite(root, record, RecordInfo(record.GetType()));

    private void Overwrite(JsonElement root, object record, RecordTypeInfo info)
    {
        var patch = new RecordReader(this).Plan(root, info, record);
        patch.Apply(record);
    }

    /// <summary>Like <see cref="Overwrite"/>, for callers that log and go on: false with the reason, and the record unchanged.</summary>
    public bool TryOverwrite(string? json, object record, out string error)
    {
        try
        {
            Overwrite(json, record);
            error = "";
            return true;
        }
        catch (RecordJsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static RecordTypeInfo RecordInfo(Type type)
    {
        var info = RecordTypeInfo.Of(type);
        if (!info.IsRecordShaped)
            throw new RecordJsonException($"Only records are stored as JSON: {info.ShapeProblem}.");
        return info;
    }
}
