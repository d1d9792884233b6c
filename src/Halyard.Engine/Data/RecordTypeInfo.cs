using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Halyard.Engine;

/// <summary>How the record serializer stores a value of some type.</summary>
internal enum RecordValueKind
{
    Bool,
    Int,
    Long,
    Float,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Array,
    List,
    Dictionary,

    /// <summary>An asset stored by its name or path through a reference resolver.</summary>
    Reference,

    /// <summary>A scene object, transform or component: it has no stable name, so it is written as null and never read.</summary>
    SceneReference,

    /// <summary>A plain class or struct stored as an object of its public fields.</summary>
    Record,
    Unsupported,
}

/// <summary>One stored field of a record: a public instance field that is neither read-only nor marked not-serialized.</summary>
internal sealed class RecordField
{
    public RecordField(FieldInfo info)
    {
        Info = info;
        // The context caches per instance and is not thread-safe: one of its own for each field.
        Nullability = new NullabilityInfoContext().Create(info);
        SkipsUnreadableItems = info.IsDefined(typeof(SkipUnreadableItemsAttribute), inherit: false);
    }

    public FieldInfo Info { get; }

    public string Name => Info.Name;

    public Type Type => Info.FieldType;

    /// <summary>Whether the field (and its elements) may hold null, as the record's code declares it.</summary>
    public NullabilityInfo Nullability { get; }

    /// <summary>The field is a list whose unreadable elements are left out (<see cref="SkipUnreadableItemsAttribute"/>).</summary>
    public bool SkipsUnreadableItems { get; }

    // A typed reader of a class record's bool, int, long, float or double field, made at the field's first
    // write: writing it again boxes nothing (FieldInfo.GetValue boxes every value). Null for any other field.
    private Delegate? reader;
    private volatile bool readerMade;

    /// <summary>A <c>Func&lt;object, T&gt;</c> reading the field of a record for T bool, int, long, float or double on a class; null otherwise.</summary>
    public Delegate? Reader
    {
        get
        {
            if (!readerMade)
            {
                reader = MakeReader(Info);
                readerMade = true;
            }
            return reader;
        }
    }

    private static Delegate? MakeReader(FieldInfo f)
    {
        var t = f.FieldType;
        if (f.IsStatic || f.DeclaringType is not { IsValueType: false } owner)
            return null;
        if (t != typeof(bool) && t != typeof(int) && t != typeof(long) && t != typeof(float) && t != typeof(double))
            return null;
        var record = Expression.Parameter(typeof(object), "record");
        var body = Expression.Field(Expression.Convert(record, owner), f);
        return Expression.Lambda(typeof(Func<,>).MakeGenericType(typeof(object), t), body, record).Compile();
    }
}

/// <summary>What the record serializer knows about a type, worked out once per type.</summary>
internal sealed class RecordTypeInfo
{
    private static readonly ConcurrentDictionary<Type, RecordTypeInfo> Cache = new();

    private readonly Dictionary<string, RecordField> byName = new(StringComparer.Ordinal);
    private readonly ConstructorInfo? constructor;

    private RecordTypeInfo(Type type)
    {
        Type = type;
        Kind = KindOf(type, out var element, out var problem);
        ElementType = element;
        Problem = Kind == RecordValueKind.Unsupported ? problem ?? $"{Name(type)} is not stored" : null;

        IsRecordShaped = IsRecordCandidate(type, out constructor, out var shapeProblem);
        ShapeProblem = shapeProblem;
        Fields = IsRecordShaped ? CollectFields(type, byName) : Array.Empty<RecordField>();
    }

    public Type Type { get; }

    public RecordValueKind Kind { get; }

    /// <summary>The element type of arrays, lists and dictionaries.</summary>
    public Type? ElementType { get; }

    /// <summary>Why the type cannot be stored, when it cannot.</summary>
    public string? Problem { get; }

    /// <summary>Why the type cannot be written as an object of fields, when it cannot.</summary>
    public string? ShapeProblem { get; }

    /// <summary>The type can be written and read as an object of its fields (true also for data assets, which are references as fields).</summary>
    public bool IsRecordShaped { get; }

    /// <summary>Stored fields, base class fields first, each class's fields in declaration order.</summary>
    public RecordField[] Fields { get; }

    public static RecordTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new RecordTypeInfo(t));

    public bool TryGetField(string name, out RecordField field) => byName.TryGetValue(name, out field!);

    /// <summary>A new instance with the values its constructor gives (a zeroed box for structs).</summary>
    public object CreateInstance()
    {
        if (Type.IsValueType)
            return Activator.CreateInstance(Type)!;
        if (constructor == null)
            throw new RecordJsonException($"{Type.Name} has no parameterless constructor, so the record serializer cannot create one.");
        return constructor.Invoke(null);
    }

    private static RecordValueKind KindOf(Type t, out Type? element, out string? problem)
    {
        element = null;
        problem = null;
        if (t == typeof(bool)) return RecordValueKind.Bool;
        if (t == typeof(int)) return RecordValueKind.Int;
        if (t == typeof(long)) return RecordValueKind.Long;
        if (t == typeof(float)) return RecordValueKind.Float;
        if (t == typeof(double)) return RecordValueKind.Double;
        if (t == typeof(string)) return RecordValueKind.String;
        if (t.IsEnum) return RecordValueKind.Enum;
        if (t == typeof(Vector2)) return RecordValueKind.Vector2;
        if (t == typeof(Vector3)) return RecordValueKind.Vector3;
        if (t == typeof(Vector4)) return RecordValueKind.Vector4;
        if (t == typeof(Quaternion)) return RecordValueKind.Quaternion;
        if (t == typeof(Color)) return RecordValueKind.Color;
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1)
            {
                problem = "multi-dimensional arrays are not stored";
                return RecordValueKind.Unsupported;
            }
            element = t.GetElementType();
            return RecordValueKind.Array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return RecordValueKind.List;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            if (args[0] != typeof(string))
            {
                problem = "only dictionaries with string keys are stored";
                return RecordValueKind.Unsupported;
            }
            element = args[1];
            return RecordValueKind.Dictionary;
        }
        if (t == typeof(ObjectTemplate) || t == typeof(Sprite) || t == typeof(Material) || t == typeof(Mesh) || t == typeof(AudioClip)
            || typeof(DataAsset).IsAssignableFrom(t))
            return RecordValueKind.Reference;
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return RecordValueKind.SceneReference;
        if (IsRecordCandidate(t, out _, out problem))
            return RecordValueKind.Record;
        return RecordValueKind.Unsupported;
    }

    private static bool IsRecordCandidate(Type t, out ConstructorInfo? ctor, out string? problem)
    {
        ctor = null;
        problem = null;
        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract || t.IsArray || t.IsGenericTypeDefinition
            || typeof(Delegate).IsAssignableFrom(t) || t == typeof(string) || Nullable.GetUnderlyingType(t) != null)
        {
            problem = $"{Name(t)} is not a plain record";
            return false;
        }
        if (t.Namespace is string ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            problem = $"{Name(t)} is not one of the stored system types";
            return false;
        }
        if (t.IsValueType)
            return true;
        ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null)
        {
            problem = $"{Name(t)} has no parameterless constructor";
            return false;
        }
        return true;
    }

    private static RecordField[] CollectFields(Type type, Dictionary<string, RecordField> byName)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var fields = new List<RecordField>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // Metadata tokens follow declaration order, which reflection does not promise by itself.
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                    continue;
                var field = new RecordField(f);
                if (byName.TryGetValue(f.Name, out var hidden))
                    fields.Remove(hidden); // a derived field hiding a base one with 'new' wins
                byName[f.Name] = field;
                fields.Add(field);
            }
        }
        return fields.ToArray();
    }

    internal static string Name(Type t)
    {
        if (!t.IsGenericType)
            return t.Name;
        string baseName = t.Name[..t.Name.IndexOf('`')];
        return $"{baseName}<{string.Join(", ", t.GetGenericArguments().Select(Name))}>";
    }
}
