namespace Halyard.Engine;

/// <summary>
/// The one folder for everything the engine writes. It is created on first use, never on reading,
/// so a run that only reads leaves no trace. File names given to <see cref="File"/> are plain names:
/// the engine's own, never taken from data.
/// </summary>
public sealed class DataPaths
{
    public const string AppFolderName = "Halyard";

    public DataPaths(string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(dataFolder))
            throw new ArgumentException("The data folder must be given.", nameof(dataFolder));
        DataFolder = Path.GetFullPath(dataFolder);
    }

    public string DataFolder { get; }

    /// <summary>The platform's user data folder for the game (for example ~/.local/share/Halyard).</summary>
    public static string DefaultDataFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(AppContext.BaseDirectory, "user-data");
        return Path.Combine(root, AppFolderName);
    }

    /// <summary>The data folder the settings name, or the default one.</summary>
    public static DataPaths FromSettings(EngineSettings settings) =>
        new(string.IsNullOrWhiteSpace(settings.DataFolder) ? DefaultDataFolder() : settings.DataFolder);

    /// <summary>The full path of a file directly in the data folder.</summary>
    public string File(string fileName)
    {
        if (fileName.Length == 0 || fileName.IndexOfAny(['/', '\\']) >= 0 || fileName is "." or "..")
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        return Path.Combine(DataFolder, fileName);
    }

    /// <summary>Creates the data folder when it does not exist yet.</summary>
    public void EnsureFolder() => Directory.CreateDirectory(DataFolder);
}
