namespace Halyard.Platform;

/// <summary>The one reader of remote lists: values separated by asterisks ("1*2*3").</summary>
internal static class RemoteList
{
    /// <summary>
    /// Each piece of <paramref name="text"/> parsed, the first <paramref name="maxEntries"/> kept;
    /// <paramref name="entries"/> counts every piece. A piece that does not parse throws the
    /// <see cref="FormatException"/> or <see cref="OverflowException"/> of <paramref name="parse"/>.
    /// </summary>
    public static List<T> Parse<T>(string text, Func<string, T> parse, int maxEntries, out int entries)
    {
        var list = new List<T>();
        entries = 0;
        foreach (var range in text.AsSpan().Split('*'))
        {
            if (++entries > maxEntries)
                continue;
            list.Add(parse(text[range]));
        }
        return list;
    }
}
