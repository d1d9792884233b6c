using System.Buffers;
using System.Text;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// A text's UTF-8 bytes ending in a zero, as Raylib reads them (the same bytes its string overloads
/// pass): in the caller's stack buffer, or in a pooled array for a text too long for it. Made from
/// characters, so drawing a label's own buffer makes no string.
/// </summary>
internal readonly ref struct Utf8Text
{
    /// <summary>Stack room callers give: labels and UI lines are short.</summary>
    public const int StackBytes = 512;

    private readonly byte[]? rented;

    /// <summary>The bytes and the terminating zero.</summary>
    public readonly Span<byte> Bytes;

    public Utf8Text(ReadOnlySpan<char> text, Span<byte> stack)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        rented = most > stack.Length ? ArrayPool<byte>.Shared.Rent(most) : null;
        var to = rented != null ? rented.AsSpan() : stack;
        int n = Encoding.UTF8.GetBytes(text, to);
        to[n] = 0;
        Bytes = to[..(n + 1)];
    }

    public void Dispose()
    {
        if (rented != null)
            ArrayPool<byte>.Shared.Return(rented);
    }
}
