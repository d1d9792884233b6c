namespace Halyard.Engine;

/// <summary>
/// Replaces a file so that a reader, or the next launch after a crash, sees either the old content
/// or the new one, never a mix: the bytes go to a temporary file in the same folder, are flushed to
/// the disk, and the temporary file is then renamed over the old one.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Opens the temporary file for writing; tests replace it to simulate a failing disk.</summary>
    internal delegate Stream TempFileOpener(string path);

    /// <summary>Writes the bytes to the path atomically; throws on failure, leaving the old file as it was.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, TempFileOpener? open = null)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // A name of its own per write: two writers never share one temporary file.
        WriteThrough(TempName(path), path, bytes, open);
    }

    /// <summary>
    /// Writes the bytes to the full path atomically through the temporary file named by the caller (one
    /// writer of one file, writing it often, keeps a name of its own), allocating no more than the file
    /// handle. The folder is made when it turns out to be missing. Throws on failure, leaving the old file as it was.
    /// </summary>
    public static void Write(string fullPath, string temp, ReadOnlySpan<byte> bytes, TempFileOpener? open = null)
    {
        try
        {
            WriteThrough(temp, fullPath, bytes, open);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            WriteThrough(temp, fullPath, bytes, open);
        }
    }

    private static void WriteThrough(string temp, string path, ReadOnlySpan<byte> bytes, TempFileOpener? open)
    {
        try
        {
            if (open == null && OperatingSystem.IsLinux())
            {
                // Through the C library: .NET's handle would be an object made at every write, every few seconds.
                int fd = LinuxFile.Open(temp, LinuxFile.O_WRONLY | LinuxFile.O_CREAT | LinuxFile.O_TRUNC, 0b110_110_110);
                try
                {
                    LinuxFile.WriteAll(fd, bytes, temp);
                    LinuxFile.FlushToDisk(fd, temp);
                }
                finally
                {
                    LinuxFile.Close(fd);
                }
            }
            else if (open == null)
            {
                using var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None);
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            else
            {
                using var stream = open(temp);
                stream.Write(bytes);
                if (stream is FileStream fs)
                    fs.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>"{file}.{process id}-{random}.tmp" beside the file.</summary>
    public static string TempName(string path) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp");

    /// <summary>Deletes temporary files that interrupted writes of the path left behind (the caller holds the folder).</summary>
    public static void DeleteLeftovers(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*.tmp"))
                TryDelete(f);
            TryDelete(path + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
