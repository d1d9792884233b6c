/*
 * Looks up the first exact match of an option's name; a missing, unparsable, zero or negative
 * number gives the fallback.
 */
namespace Halyard.Bench;

/// <summary>Reads a benchmark's "--name value" options.</summary>
internal static class Options
{
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    public static bool Flag(string[] args, string name) => Array.IndexOf(args, name) >= 0;
}
