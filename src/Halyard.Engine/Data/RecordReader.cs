/*
 * Turns a parsed JSON object into typed field values and the writes that store them. Plan looks up
 * the properties among the record's fields, merges an object into a nested record or struct that
 * is already there, and hands other values to Convert, which picks a reading method by kind and
 * comes back to Plan when it builds a fresh record. The writes collect in a RecordPatch and take
 * effect only through Apply. The reading methods share one path, pushed before a value and popped
 * after it, so that an error can name the key it happened at.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Halyard.Engine;

/// <summary>
/// Reads JSON into records in two steps: <see cref="Plan"/> checks and converts every value of the
/// text without touching the record, and the resulting <see cref="RecordPatch"/> then writes the
/// values. A text with any error therefore leaves the record exactly as it was.
/// </summary>
internal sealed class RecordReader
{
    /// <summary>
    /// Supplies the reference resolvers and the optional log for warnings.
    /// </summary>
    private readonly RecordJson owner;
    /// <summary>
    /// An exception skips the pops, so after a throw the path still points at the failing value;
    /// ReadItems rewinds it when it carries on.
    /// </summary>
    private readonly RecordPath path = new();

    public RecordReader(RecordJson owner)
    {
        this.owner = owner;
    }

    /// <summary>The changes that the JSON object makes to the current record (which is only read).</summary>
    public RecordPatch Plan(JsonElement obj, RecordTypeInfo info, object current)
    {
        // A null is refused here as well, because its kind is not Object.
        if (obj.ValueKind != JsonValueKind.Object)
            throw path.Error($"expects an object, got {Describe(obj)}");
        var patch = new RecordPatch();
        foreach (var property in obj.EnumerateObject())
        {
            // The lookup is ordinal, so "hp" does not match a field named HP and counts as
            // unknown.
            if (!info.TryGetField(property.Name, out var field))
                continue; // unknown keys are ignored
            path.Push(field.Name);
            var value = property.Value;
            var fieldInfo = RecordTypeInfo.Of(field.Type);
            if (fieldInfo.Kind == RecordValueKind.SceneReference)
            {
                // Scene references are set up by the scene, never by data.
            }
            else if (value.ValueKind == JsonValueKind.Object && IsMergeable(fieldInfo) && field.Info.GetValue(current) is { } existing)
            {
                // A class instance is patched in place, so the field keeps its object and the
                // fields missing from the text keep their values.
                if (fieldInfo.Kind == RecordValueKind.Record && !field.Type.IsValueType)
                {
                    patch.Nested(field.Info, Plan(value, fieldInfo, existing));
                }
                else
                {
                    // A struct: 'existing' is a boxed copy, so changing it leaves the record alone.
                    patch.Set(field.Info, MergeStruct(value, fieldInfo, existing));
                }
            }
            else
            {
                // Reached for plain values and collections, and also when the field is null now or
                // the JSON value is not an object; a record is then built from its constructor's
                // values instead of the current ones.
                patch.Set(field.Info, Convert(value, field.Type, field.Nullability, field.SkipsUnreadableItems));
            }
            path.Pop();
        }
        return patch;
    }

    /// <summary>
    /// Tells which kinds keep their unmentioned parts when the text gives an object. Arrays, lists
    /// and dictionaries are absent, so a JSON value replaces them whole. A class with a resolver is
    /// stored by name, so it goes to Convert, which refuses an object for it; structs skip that
    /// test because Convert never asks a resolver for them.
    /// </summary>
    private bool IsMergeable(RecordTypeInfo info) =>
        (info.Kind is RecordValueKind.Record or RecordValueKind.Vector2 or RecordValueKind.Vector3 or RecordValueKind.Vector4
            or RecordValueKind.Quaternion or RecordValueKind.Color)
        && (info.Type.IsValueType || owner.Resolvers.Find(info.Type) == null);

    /// <summary>
    /// Returns the box to store in the field. With a current Vector2 of (1, 2), the text {"x":5}
    /// gives (5, 2).
    /// </summary>
    private object MergeStruct(JsonElement value, RecordTypeInfo info, object boxedCopy)
    {
        if (info.Kind == RecordValueKind.Record)
        {
            // Apply writes through reflection into the box itself, so the same box can be returned
            // as the merged value.
            Plan(value, info, boxedCopy).Apply(boxedCopy);
            return boxedCopy;
        }
        return ReadComponents(value, info.Kind, boxedCopy);
    }

    /// <summary>
    /// A new value of the type from the JSON value (records are built fresh). With the declared
    /// nullability of the field or element, a null is refused where the code says the value is never
    /// null (a record, a list or a string that the game would use without a check); without it (a type
    /// not reached through a field) null is taken.
    /// </summary>
    public object? Convert(JsonElement e, Type type, NullabilityInfo? nullability = null, bool skipUnreadableItems = false)
    {
        var info = RecordTypeInfo.Of(type);
        // Resolvers come before the null check and the switch. A class that could be stored by its
        // fields, or an abstract type that otherwise could not be stored, is therefore read by
        // name once a resolver takes it, and a null reference is accepted even where the field is
        // declared non-null.
        if (!type.IsValueType && (info.Kind is RecordValueKind.Reference or RecordValueKind.Record or RecordValueKind.Unsupported))
        {
            var resolver = owner.Resolvers.Find(type);
            if (resolver != null)
                return ReadReference(e, type, resolver);
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
                throw path.Error($"expects {Expected(info)}, got null");
            if (info.Kind == RecordValueKind.Unsupported)
                throw path.Error($"has the type {RecordTypeInfo.Name(type)}, which records cannot hold ({info.Problem})");
            // Only a declared NotNull refuses null; an unknown state, as in code compiled without
            // nullable annotations, lets it through. Scene references are exempt because the
            // writer stores them as null whatever the declaration says.
            if (nullability?.ReadState == NullabilityState.NotNull && info.Kind != RecordValueKind.SceneReference)
                throw path.Error($"expects {Expected(info)}, got null, which its {RecordTypeInfo.Name(type)} cannot be");
            return null;
        }
        switch (info.Kind)
        {
            case RecordValueKind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    return e.GetBoolean();
                throw path.Error($"expects true or false, got {Describe(e)}");
            case RecordValueKind.Int:
                // ReadInteger has already held the value to the int range, so the cast cannot
                // wrap.
                return (int)ReadInteger(e, int.MinValue, int.MaxValue, "a 32-bit integer");
            case RecordValueKind.Long:
                return ReadInteger(e, long.MinValue, long.MaxValue, "a 64-bit integer");
            case RecordValueKind.Float:
                return ReadFloat(e);
            case RecordValueKind.Double:
                return ReadDouble(e);
            case RecordValueKind.String:
                if (e.ValueKind == JsonValueKind.String)
                    return e.GetString();
                throw path.Error($"expects a string, got {Describe(e)}");
            case RecordValueKind.Enum:
                return ReadEnum(e, type);
            case RecordValueKind.Vector2:
            case RecordValueKind.Vector3:
            case RecordValueKind.Vector4:
            case RecordValueKind.Quaternion:
            case RecordValueKind.Color:
                // Starts from a new value, not the field's current one, so components missing from
                // the text stay at their defaults: a Quaternion read from {"y":1} has W = 0, not
                // the identity's 1.
                return ReadComponents(e, info.Kind, Activator.CreateInstance(type)!);
            case RecordValueKind.Array:
                return ReadArray(e, info.ElementType!, nullability?.ElementType, skipUnreadableItems);
            case RecordValueKind.List:
                return ReadList(e, type, info.ElementType!, Argument(nullability, 0), skipUnreadableItems);
            case RecordValueKind.Dictionary:
                // Argument 1 is the dictionary's value type; argument 0 is the key, which is
                // always a string.
                return ReadDictionary(e, type, info.ElementType!, Argument(nullability, 1));
            case RecordValueKind.SceneReference:
                return null;
            case RecordValueKind.Reference:
                throw NoResolver(type);
            case RecordValueKind.Record:
                // Fields that the text leaves out keep what the constructor gave them.
                var record = info.CreateInstance();
                Plan(e, info, record).Apply(record);
                return record;
            default:
                throw path.Error($"has the type {RecordTypeInfo.Name(type)}, which records cannot hold ({info.Problem})");
        }
    }

    private RecordJsonException NoResolver(Type type) =>
        path.Error($"holds a {RecordTypeInfo.Name(type)}, and no resolver that reads {RecordTypeInfo.Name(type)} references is installed");

    private object? ReadReference(JsonElement e, Type type, IReferenceResolver resolver)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        if (e.ValueKind != JsonValueKind.String)
            throw path.Error($"expects the name of a {RecordTypeInfo.Name(type)}, got {Describe(e)}");
        string name = e.GetString()!;
        var found = resolver.Resolve(type, name);
        // The type test matters as much as the null test: an asset of the wrong type would
        // otherwise make the later field write throw, when earlier fields may already be changed.
        if (found == null || !type.IsInstanceOfType(found))
        {
            // A missing asset is a content problem, not a malformed text: the reference stays empty.
            string what = found == null ? "which does not exist" : $"which is a {found.GetType().Name}";
            owner.Log?.Warning($"Record JSON: '{path}' names the {RecordTypeInfo.Name(type)} '{name}', {what}; it is left empty.");
            // Since this is a null and not an exception, an unresolved name inside a list stays as
            // a null element, even where unreadable items are skipped.
            return null;
        }
        return found;
    }

    /// <summary>
    /// Reads a whole number within min and max, both inclusive. Text such as "5.0" or "3e9" fails
    /// TryGetInt64 and goes through double: 5.0 gives 5, while 3e9 is refused for an int because it
    /// is not below 2147483648.
    /// </summary>
    private long ReadInteger(JsonElement e, long min, long max, string what)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw path.Error($"expects {what}, got {Describe(e)}");
        if (e.TryGetInt64(out long l))
        {
            if (l < min || l > max)
                throw path.Error($"expects {what}, got {e.GetRawText()}, which is out of range");
            return l;
        }
        // "5.0" and "1e3" are whole numbers too; fractions and overflows are refused, never wrapped.
        if (e.TryGetDouble(out double d) && double.IsFinite(d) && Math.Floor(d) == d)
        {
            // (double)max + 1 is exact for int and rounds to 2^63 for long: both are the first value past the range.
            if (d < min || d >= (double)max + 1.0)
                throw path.Error($"expects {what}, got {e.GetRawText()}, which is out of range");
            // The value is whole and inside the long range here, so the cast drops nothing.
            return (long)d;
        }
        // Only fractions and numbers too large for a double are left. 2.5 is reported as a
        // fraction; 1e400 is out of range, whether parsing it fails or yields infinity.
        if (e.TryGetDouble(out d) && double.IsFinite(d))
            throw path.Error($"expects {what}, got the fraction {e.GetRawText()}");
        throw path.Error($"expects {what}, got {e.GetRawText()}, which is out of range");
    }

    private float ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // The finite test refuses a number such as 1e39, which is too large for a float,
            // instead of storing infinity.
            if (e.TryGetSingle(out float f) && float.IsFinite(f))
                return f;
            throw path.Error($"expects a 32-bit float, got {e.GetRawText()}, which is out of range");
        }
        // Accepts the three strings that WriteFloat produces; other strings, even "1.5", are
        // refused.
        if (e.ValueKind == JsonValueKind.String && TryNonFinite(e.GetString()!, out double nf))
            return (float)nf;
        throw path.Error($"expects a number, got {Describe(e)}");
    }

    private double ReadDouble(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Same rule as for floats with the wider range: 1e39 is accepted, 1e400 is not.
            if (e.TryGetDouble(out double d) && double.IsFinite(d))
                return d;
            throw path.Error($"expects a number, got {e.GetRawText()}, which is out of range");
        }
        if (e.ValueKind == JsonValueKind.String && TryNonFinite(e.GetString()!, out double nf))
            return nf;
        throw path.Error($"expects a number, got {Describe(e)}");
    }

    /// <summary>
    /// The match is exact and case-sensitive, following the invariant culture's spelling that the
    /// writer uses; "nan" and "+Infinity" do not pass.
    /// </summary>
    private static bool TryNonFinite(string text, out double value)
    {
        switch (text)
        {
            case "NaN":
                value = double.NaN;
                return true;
            case "Infinity":
                value = double.PositiveInfinity;
                return true;
            case "-Infinity":
                value = double.NegativeInfinity;
                return true;
            default:
                value = 0;
                return false;
        }
    }

    private object ReadEnum(JsonElement e, Type type)
    {
        // TryParse alone would also take number text and comma-separated names. IsDefined then
        // refuses results that are no member: "A, B" fails unless the combined value is itself
        // defined. The number path below has no such test, so combined flags are read back from
        // their number.
        if (e.ValueKind == JsonValueKind.String)
        {
            // Hand-written data may name the member; the writer always stores the number.
            if (Enum.TryParse(type, e.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(type, named!))
                return named!;
            throw path.Error($"expects a {type.Name} value, got the unknown name \"{e.GetString()}\"");
        }
        var underlying = Enum.GetUnderlyingType(type);
        (long min, long max) = underlying == typeof(int) ? (int.MinValue, int.MaxValue)
            : underlying == typeof(uint) ? (0, uint.MaxValue)
            : underlying == typeof(short) ? (short.MinValue, short.MaxValue)
            : underlying == typeof(ushort) ? (0, ushort.MaxValue)
            : underlying == typeof(byte) ? (0, byte.MaxValue)
            : underlying == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
            : underlying == typeof(ulong) ? (0, long.MaxValue)
            : (long.MinValue, long.MaxValue);
        // The limits must be checked before ToObject, which cuts off excess bits: 300 for a byte
        // enum would silently become 44.
        long n = ReadInteger(e, min, max, $"a {type.Name} value");
        return Enum.ToObject(type, n);
    }

    /// <summary>
    /// Overlays the components named in the text on those of the boxed value and returns a new box.
    /// Components not named keep the value passed in.
    /// </summary>
    private object ReadComponents(JsonElement e, RecordValueKind kind, object boxed)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw path.Error($"expects an object {(kind == RecordValueKind.Color ? "{\"r\",\"g\",\"b\",\"a\"}" : "of x, y, z")}, got {Describe(e)}");
        Span<float> c = stackalloc float[4];
        switch (boxed)
        {
            case Vector2 v2: c[0] = v2.X; c[1] = v2.Y; break;
            case Vector3 v3: c[0] = v3.X; c[1] = v3.Y; c[2] = v3.Z; break;
            case Vector4 v4: c[0] = v4.X; c[1] = v4.Y; c[2] = v4.Z; c[3] = v4.W; break;
            case Quaternion q: c[0] = q.X; c[1] = q.Y; c[2] = q.Z; c[3] = q.W; break;
            case Color col: c[0] = col.R; c[1] = col.G; c[2] = col.B; c[3] = col.A; break;
        }
        var keys = kind == RecordValueKind.Color ? RecordJson.RgbaKeys : RecordJson.XyzwKeys;
        // Limits the key search to the components the type has, so a fourth key on a Vector3 is
        // ignored like an unknown one.
        int count = kind switch { RecordValueKind.Vector2 => 2, RecordValueKind.Vector3 => 3, _ => 4 };
        foreach (var p in e.EnumerateObject())
        {
            int i = Array.IndexOf(keys, p.Name, 0, count);
            if (i < 0)
                continue;
            path.Push(p.Name);
            // A repeated key overwrites the slot, so the last one counts. A null component is an
            // error, not a zero.
            c[i] = ReadFloat(p.Value);
            path.Pop();
        }
        return kind switch
        {
            RecordValueKind.Vector2 => new Vector2(c[0], c[1]),
            RecordValueKind.Vector3 => new Vector3(c[0], c[1], c[2]),
            RecordValueKind.Vector4 => new Vector4(c[0], c[1], c[2], c[3]),
            RecordValueKind.Quaternion => new Quaternion(c[0], c[1], c[2], c[3]),
            _ => new Color(c[0], c[1], c[2], c[3]),
        };
    }

    /// <summary>
    /// A null result means that nothing is known about the element, and Convert then accepts null
    /// for reference types.
    /// </summary>
    private static NullabilityInfo? Argument(NullabilityInfo? nullability, int index) =>
        nullability != null && index < nullability.GenericTypeArguments.Length ? nullability.GenericTypeArguments[index] : null;

    private Array ReadArray(JsonElement e, Type element, NullabilityInfo? nullability, bool skipUnreadable)
    {
        var items = ReadItems(e, element, nullability, skipUnreadable);
        // Sized by the items read, not by the JSON array's length, so skipped elements leave no
        // empty slots.
        var array = Array.CreateInstance(element, items.Count);
        for (int i = 0; i < items.Count; i++)
            array.SetValue(items[i], i);
        return array;
    }

    private IList ReadList(JsonElement e, Type listType, Type element, NullabilityInfo? nullability, bool skipUnreadable)
    {
        var items = ReadItems(e, element, nullability, skipUnreadable);
        // The count goes to the list constructor as its capacity; the list still starts empty.
        var list = (IList)Activator.CreateInstance(listType, items.Count)!;
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    /// <summary>
    /// Converts the elements in order. The skip flag is not passed on to Convert, so it covers one
    /// level only: in a list of lists, a bad inner element fails its whole inner list, and the
    /// outer list drops that one.
    /// </summary>
    private List<object?> ReadItems(JsonElement e, Type element, NullabilityInfo? nullability, bool skipUnreadable)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw path.Error($"expects an array, got {Describe(e)}");
        var items = new List<object?>(e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            int depth = path.Depth;
            // The index also advances past skipped elements, so messages give the position in the
            // text, not in the resulting list.
            path.PushIndex(i++);
            try
            {
                items.Add(Convert(item, element, nullability));
            }
            catch (RecordJsonException error) when (skipUnreadable)
            {
                // Drops the segments the exception left behind but keeps this element's index for
                // the warning. Failing at Layers[2].HPRange.x leaves four segments; with a depth
                // of 1, Restore(2) gives Layers[2], and the Pop below returns to Layers.
                path.Restore(depth + 1);
                owner.Log?.Warning($"Record JSON: '{path}' is left out: {error.Message}");
            }
            path.Pop();
        }
        return items;
    }

    private IDictionary ReadDictionary(JsonElement e, Type dictType, Type element, NullabilityInfo? nullability)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw path.Error($"expects an object, got {Describe(e)}");
        var dict = (IDictionary)Activator.CreateInstance(dictType)!;
        foreach (var p in e.EnumerateObject())
        {
            path.Push(p.Name);
            // The indexer lets a repeated key overwrite the earlier value, where Add would throw.
            dict[p.Name] = Convert(p.Value, element, nullability);
            path.Pop();
        }
        return dict;
    }

    /// <summary>
    /// Words the expected value for the errors about null.
    /// </summary>
    private static string Expected(RecordTypeInfo info) => info.Kind switch
    {
        RecordValueKind.Bool => "true or false",
        RecordValueKind.Int or RecordValueKind.Long or RecordValueKind.Float or RecordValueKind.Double or RecordValueKind.Enum => "a number",
        RecordValueKind.String => "a string",
        RecordValueKind.Array or RecordValueKind.List => "an array",
        _ => "an object",
    };

    /// <summary>
    /// Numbers are quoted as written in the text, while other values are named only by kind. The
    /// last case is an undefined element.
    /// </summary>
    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}

/// <summary>Field writes worked out by <see cref="RecordReader.Plan"/>, applied in the text's order.</summary>
internal sealed class RecordPatch
{
    /// <summary>
    /// A step with a Nested patch writes inside the field's object; without one it stores Value,
    /// which may itself be null.
    /// </summary>
    private readonly List<(System.Reflection.FieldInfo Field, object? Value, RecordPatch? Nested)> steps = new();

    public void Set(System.Reflection.FieldInfo field, object? value) => steps.Add((field, value, null));

    public void Nested(System.Reflection.FieldInfo field, RecordPatch nested) => steps.Add((field, null, nested));

    /// <summary>
    /// The target must be the record object or a boxed struct, because the writes go into that very
    /// instance.
    /// </summary>
    public void Apply(object target)
    {
        foreach (var (field, value, nested) in steps)
        {
            if (nested != null)
            {
                // Planned against this very object; if a duplicate key replaced it meanwhile, patch the new one.
                if (field.GetValue(target) is { } inner)
                    nested.Apply(inner);
            }
            else
            {
                field.SetValue(target, value);
            }
        }
    }
}
