using System.Text;

namespace Halyard.Engine;

/// <summary>The key path ("Layers[2].HPRange.x") of the value being read or written, for error messages.</summary>
internal sealed class RecordPath
{
    // Room for any record's nesting: writing a record again and again makes nothing.
    private readonly List<string> segments = new(16);

    public void Push(string key) => segments.Add(key);

    public void PushIndex(int index) => segments.Add($"[{index}]");

    public void Pop() => segments.RemoveAt(segments.Count - 1);

    public int Depth => segments.Count;

    /// <summary>Back to an earlier depth (after an error thrown from deeper down).</summary>
    public void Restore(int depth) => segments.RemoveRange(depth, segments.Count - depth);

    public override string ToString()
    {
        if (segments.Count == 0)
            return "the record";
        var sb = new StringBuilder();
        foreach (var s in segments)
        {
            if (sb.Length > 0 && s[0] != '[')
                sb.Append('.');
            sb.Append(s);
        }
        return sb.ToString();
    }

    /// <summary>An error about the current value: "'Layers[2].HP' expects a number, got a string".</summary>
    public RecordJsonException Error(string message) =>
        new(segments.Count == 0 ? $"The record {message}." : $"'{this}' {message}.");
}
