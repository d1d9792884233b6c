namespace Halyard.Engine;

/// <summary>A small number per type, given once per type; scenes keep their lookup lists in arrays by it.</summary>
internal static class TypeKey
{
    private static int count;

    internal static int Next() => Interlocked.Increment(ref count) - 1;
}

/// <summary>The key of one type.</summary>
internal static class TypeKey<T>
{
    public static readonly int Value = TypeKey.Next();
}
