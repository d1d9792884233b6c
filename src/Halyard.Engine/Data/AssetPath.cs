using System.Buffers;

namespace Halyard.Engine;

/// <summary>
/// Checks the relative paths that data files and game code use to name assets ("Levels/Level 7").
/// Such paths come from files a player could edit, so they must never leave the assets folder:
/// rooted paths, drive letters, "." and ".." segments, empty segments and backslashes are refused.
/// </summary>
public static class AssetPath
{
    private static readonly SearchValues<char> InvalidNameChars = SearchValues.Create(Path.GetInvalidFileNameChars());

    /// <summary>True when the path is a safe relative asset path; otherwise a reason why not.</summary>
    public static bool IsValid(string? path, out string reason) => Check(path, allowEmpty: false, out reason);

    /// <summary>Like <see cref="IsValid"/> but an empty path (the root folder itself) is accepted.</summary>
    public static bool IsValidFolder(string? path, out string reason) => Check(path, allowEmpty: true, out reason);

    /// <summary>
    /// The full path of a relative asset path under a root, after checking that it stays inside the root;
    /// null with a reason when it would not.
    /// </summary>
    public static string? Resolve(string root, string relative, string extension, out string reason)
    {
        if (!Check(relative, allowEmpty: extension.Length == 0, out reason))
            return null;
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative + extension));
        // Defence in depth: the segment check above already rules this out.
        string prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (full != fullRoot && !full.StartsWith(prefix, StringComparison.Ordinal))
        {
            reason = "it leaves the assets folder";
            return null;
        }
        return full;
    }

    private static bool Check(string? path, bool allowEmpty, out string reason)
    {
        reason = "";
        if (path == null)
        {
            reason = "it is missing";
            return false;
        }
        if (path.Length == 0)
        {
            if (allowEmpty)
                return true;
            reason = "it is empty";
            return false;
        }
        if (path.Contains('\\'))
        {
            reason = "it contains a backslash (use '/')";
            return false;
        }
        if (path[0] == '/' || Path.IsPathRooted(path) || path.Contains(':'))
        {
            reason = "it is not a relative path";
            return false;
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0)
            {
                reason = "it has an empty segment";
                return false;
            }
            if (segment == "." || segment == "..")
            {
                reason = "it contains '.' or '..'";
                return false;
            }
            if (segment.AsSpan().ContainsAny(InvalidNameChars) || segment.AsSpan().ContainsAnyInRange('\0', '\u001f'))
            {
                reason = "it contains a character not allowed in file names";
                return false;
            }
        }
        return true;
    }
}
