namespace Halyard.Fuzz;

/// <summary>A folder of its own under the system's temporary folder, emptied for every case and deleted at the end.</summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string purpose)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "halyard-fuzz", purpose + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Deletes everything in the folder.</summary>
    public void Clear()
    {
        foreach (var file in Directory.EnumerateFiles(Path))
            System.IO.File.Delete(file);
        foreach (var dir in Directory.EnumerateDirectories(Path))
            Directory.Delete(dir, recursive: true);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
