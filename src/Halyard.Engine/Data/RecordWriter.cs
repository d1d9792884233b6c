/*
 * Turns a record object into JSON tokens on a Utf8JsonWriter that the caller owns and flushes.
 * WriteRecord opens the root object, WriteFields goes through the record's fields, and WriteValue
 * picks the JSON form from the declared type, calling itself or WriteFields again for nested data.
 * Bool and number fields of class records take a shorter way through WritePlain. One key path is
 * shared by the whole recursion and names the failing value in errors, so an instance can do only
 * one write at a time. An exception leaves the JSON half written.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Halyard.Engine;

/// <summary>Writes one record as JSON: public fields in declaration order, nested values recursively.</summary>
internal sealed class RecordWriter
{
    private readonly RecordJson owner;
    /// <summary>
    /// Keys from the root down to the value being written. Each push needs its pop once the value
    /// is done; an exception skips the pops and leaves old keys behind.
    /// </summary>
    private readonly RecordPath path = new();

    public RecordWriter(RecordJson owner)
    {
        this.owner = owner;
    }

    public void WriteRecord(Utf8JsonWriter w, object record, RecordTypeInfo info, string? typeName)
    {
        path.Restore(0); // a writer kept after a write that threw
        w.WriteStartObject();
        if (typeName != null)
            w.WriteString(RecordJson.TypeKey, typeName);
        WriteFields(w, record, info, 1);
        w.WriteEndObject();
    }

    /// <summary>
    /// The depth is that of the fields' values: 1 for the root record, one more for each record,
    /// array, list or dictionary around them.
    /// </summary>
    private void WriteFields(Utf8JsonWriter w, object record, RecordTypeInfo info, int depth)
    {
        foreach (var field in info.Fields)
        {
            path.Push(field.Name);
            w.WritePropertyName(field.Name);
            // Past the limit the typed reader is passed over, so that WriteValue throws its depth
            // error for plain fields too. Fields without a reader are fetched by reflection, which
            // boxes value types.
            if (depth <= owner.MaxDepth && field.Reader is { } read)
                WritePlain(w, read, record);
            else
                WriteValue(w, field.Info.GetValue(record), field.Type, depth);
            path.Pop();
        }
    }

    // A bool or number field read without boxing, written as WriteValue writes it.
    private static void WritePlain(Utf8JsonWriter w, Delegate read, object record)
    {
        // The cases must match the types RecordField.Reader makes delegates for: a delegate with
        // no case here would leave a property name without a value.
        switch (read)
        {
            case Func<object, bool> b:
                w.WriteBooleanValue(b(record));
                break;
            case Func<object, int> i:
                w.WriteNumberValue(i(record));
                break;
            case Func<object, long> l:
                w.WriteNumberValue(l(record));
                break;
            case Func<object, float> f:
                WriteFloat(w, f(record));
                break;
            case Func<object, double> d:
                WriteDouble(w, d(record));
                break;
        }
    }

    private void WriteValue(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        // With a MaxDepth of 2, the root's values are at 1 and a nested record's at 2. A record
        // inside that one still opens its object, and its first field, at 3, throws. That last
        // object is why the JSON writer's own limit is MaxDepth + 1.
        if (depth > owner.MaxDepth)
            throw path.Error($"is nested deeper than {owner.MaxDepth} levels (does a record contain itself?)");
        // The declared type decides, not the value's own: a derived object in a base-typed field
        // is stored with the base type's fields only.
        var info = RecordTypeInfo.Of(type);
        // A resolver goes before the record form and the unsupported error, so a class that has
        // one is stored by name even if it could be written field by field.
        var resolver = (info.Kind is RecordValueKind.Reference or RecordValueKind.Record or RecordValueKind.Unsupported) && !type.IsValueType
            ? owner.Resolvers.Find(type)
            : null;
        if (resolver != null)
        {
            WriteReference(w, value, resolver, type);
            return;
        }
        // A null int? does not stop here, because Nullable is a value type; its kind is
        // Unsupported and it ends in the default case's error.
        if (value == null && !type.IsValueType)
        {
            // An unsupported type fails even when null, so the error does not depend on the data.
            if (info.Kind == RecordValueKind.Unsupported)
                throw path.Error($"has the type {RecordTypeInfo.Name(type)}, which records cannot hold ({info.Problem})");
            w.WriteNullValue();
            return;
        }
        switch (info.Kind)
        {
            case RecordValueKind.Bool:
                w.WriteBooleanValue((bool)value!);
                break;
            case RecordValueKind.Int:
                w.WriteNumberValue((int)value!);
                break;
            case RecordValueKind.Long:
                w.WriteNumberValue((long)value!);
                break;
            case RecordValueKind.Float:
                WriteFloat(w, (float)value!);
                break;
            case RecordValueKind.Double:
                WriteDouble(w, (double)value!);
                break;
            case RecordValueKind.String:
                w.WriteStringValue((string)value!);
                break;
            case RecordValueKind.Enum:
                // A ulong enum value above long.MaxValue, such as 1UL << 63, would overflow in
                // ToInt64.
                if (Enum.GetUnderlyingType(type) == typeof(ulong))
                    w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                else
                    w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case RecordValueKind.Vector2:
                var v2 = (Vector2)value!;
                WriteComponents(w, RecordJson.XyzwKeys, 2, v2.X, v2.Y, 0, 0);
                break;
            case RecordValueKind.Vector3:
                var v3 = (Vector3)value!;
                WriteComponents(w, RecordJson.XyzwKeys, 3, v3.X, v3.Y, v3.Z, 0);
                break;
            case RecordValueKind.Vector4:
                var v4 = (Vector4)value!;
                WriteComponents(w, RecordJson.XyzwKeys, 4, v4.X, v4.Y, v4.Z, v4.W);
                break;
            case RecordValueKind.Quaternion:
                var q = (Quaternion)value!;
                WriteComponents(w, RecordJson.XyzwKeys, 4, q.X, q.Y, q.Z, q.W);
                break;
            case RecordValueKind.Color:
                var c = (Color)value!;
                WriteComponents(w, RecordJson.RgbaKeys, 4, c.R, c.G, c.B, c.A);
                break;
            case RecordValueKind.Array:
            case RecordValueKind.List:
                w.WriteStartArray();
                int i = 0;
                foreach (var item in (IEnumerable)value!)
                {
                    path.PushIndex(i++);
                    WriteValue(w, item, info.ElementType!, depth + 1);
                    path.Pop();
                }
                w.WriteEndArray();
                break;
            case RecordValueKind.Dictionary:
                w.WriteStartObject();
                // Going through IDictionary yields DictionaryEntry items whatever the value type
                // is; plain IEnumerable would yield KeyValuePair and the cast would fail.
                foreach (DictionaryEntry entry in (IDictionary)value!)
                {
                    string key = (string)entry.Key;
                    path.Push(key);
                    w.WritePropertyName(key);
                    WriteValue(w, entry.Value, info.ElementType!, depth + 1);
                    path.Pop();
                }
                w.WriteEndObject();
                break;
            case RecordValueKind.SceneReference:
                w.WriteNullValue();
                break;
            case RecordValueKind.Reference:
                // Only a non-null value gets here; a null one was written as null above, resolver
                // or not.
                throw path.Error($"holds a {RecordTypeInfo.Name(type)}, and no resolver that stores {RecordTypeInfo.Name(type)} references is installed");
            case RecordValueKind.Record:
                w.WriteStartObject();
                WriteFields(w, value!, info, depth + 1);
                w.WriteEndObject();
                break;
            default:
                throw path.Error($"has the type {RecordTypeInfo.Name(type)}, which records cannot hold ({info.Problem})");
        }
    }

    private void WriteReference(Utf8JsonWriter w, object? value, IReferenceResolver resolver, Type type)
    {
        if (value == null)
        {
            w.WriteNullValue();
            return;
        }
        string? name = resolver.NameOf(value);
        // Failing here keeps a set reference from being stored as null and lost on reading.
        if (name == null)
            throw path.Error($"holds a {RecordTypeInfo.Name(type)} that has no name or path to store it by");
        w.WriteStringValue(name);
    }

    /// <summary>
    /// Only the first count values are written; callers fill the rest with 0. A Vector2 of (1, 2)
    /// gives {"x":1,"y":2}.
    /// </summary>
    private static void WriteComponents(Utf8JsonWriter w, string[] keys, int count, float a, float b, float c, float d)
    {
        w.WriteStartObject();
        Span<float> values = [a, b, c, d];
        for (int i = 0; i < count; i++)
        {
            w.WritePropertyName(keys[i]);
            WriteFloat(w, values[i]);
        }
        w.WriteEndObject();
    }

    // JSON numbers cannot be NaN or infinite; those are written as the strings "NaN", "Infinity" and
    // "-Infinity" (stepped animation keys use infinite tangents), which reading accepts back.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
            w.WriteNumberValue(f);
        else
            w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Kept apart from WriteFloat because a float widened to double shows its rounding: 0.1f would
    /// be written as 0.10000000149011612.
    /// </summary>
    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d))
            w.WriteNumberValue(d);
        else
            w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }
}
