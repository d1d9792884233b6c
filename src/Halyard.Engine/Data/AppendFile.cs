namespace Halyard.Engine;

/// <summary>
/// Appends bytes to a file so that writers in several processes never write over each other's lines:
/// on Linux the file is opened in append mode (O_APPEND), where the kernel moves every write to the
/// end at the moment it happens. .NET's FileMode.Append only seeks to the end when the file is opened,
/// so a second writer's line would land on top of the first one's.
/// </summary>
internal static class AppendFile
{
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        if (OperatingSystem.IsLinux())
        {
            AppendLinux(path, bytes);
            return;
        }
        // Elsewhere: the append right of the platform (Windows) or the seek at open.
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        file.Write(bytes);
    }

    /// <summary>The file's last byte, or -1 for an empty or missing file.</summary>
    public static int LastByte(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length == 0)
                return -1;
            file.Seek(-1, SeekOrigin.End);
            return file.ReadByte();
        }
        catch (FileNotFoundException)
        {
            return -1;
        }
    }

    private static void AppendLinux(string path, ReadOnlySpan<byte> bytes)
    {
        int fd = LinuxFile.Open(path, LinuxFile.O_WRONLY | LinuxFile.O_CREAT | LinuxFile.O_APPEND, 0b110_100_100);
        try
        {
            LinuxFile.WriteAll(fd, bytes, path);
        }
        finally
        {
            LinuxFile.Close(fd);
        }
    }
}
