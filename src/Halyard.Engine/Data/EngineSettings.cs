namespace Halyard.Engine;

/// <summary>
/// Where the engine keeps and finds its files: the data folder (preferences, analytics, the remote
/// configuration cache), the assets folder and the remote configuration cache file. Built from the
/// command line by <see cref="FromArgs"/>; tests set <see cref="DataFolder"/> to a folder of their own.
/// </summary>
public sealed class EngineSettings
{
    public const string DataDirFlag = "--data-dir";
    public const string AssetsFlag = "--assets";
    public const string RemoteConfigFlag = "--remote-config";

    /// <summary>Folder for everything the engine writes; null means the platform's user data folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The assets folder; null means searching upwards from the executable and the working folder.</summary>
    public string? AssetsFolder { get; set; }

    /// <summary>The remote configuration cache file; null means "remote-config.json" in the data folder.</summary>
    public string? RemoteConfigFile { get; set; }

    /// <summary>Arguments that are not engine flags, in order, for the executable's own parsing.</summary>
    public List<string> OtherArgs { get; } = new();

    /// <summary>Problems met while parsing (a flag without its value); the caller logs them.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>
    /// Reads the engine's flags ("--data-dir PATH", "--assets PATH", "--remote-config PATH", also in the
    /// "--flag=PATH" form) and keeps every other argument in <see cref="OtherArgs"/>.
    /// </summary>
    public static EngineSettings FromArgs(IReadOnlyList<string> args)
    {
        var settings = new EngineSettings();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string flag = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                flag = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (flag is not (DataDirFlag or AssetsFlag or RemoteConfigFlag))
            {
                settings.OtherArgs.Add(arg);
                continue;
            }
            if (value == null)
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    value = args[++i];
            }
            if (string.IsNullOrWhiteSpace(value))
            {
                settings.Errors.Add($"The flag {flag} needs a path; it was ignored.");
                continue;
            }
            switch (flag)
            {
                case DataDirFlag:
                    settings.DataFolder = value;
                    break;
                case AssetsFlag:
                    settings.AssetsFolder = value;
                    break;
                default:
                    settings.RemoteConfigFile = value;
                    break;
            }
        }
        return settings;
    }
}
