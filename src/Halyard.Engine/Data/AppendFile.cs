using System.Runtime.InteropServices;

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

    private const int O_WRONLY = 0x1;
    private const int O_CREAT = 0x40;
    private const int O_APPEND = 0x400;
    private const int O_CLOEXEC = 0x80000;
    private const int EINTR = 4;

    private static void AppendLinux(string path, ReadOnlySpan<byte> bytes)
    {
        int fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, 0b110_100_100);
        if (fd < 0)
            throw Failure("open", path);
        try
        {
            // One write per line keeps the line whole; a short write (a full disk) goes on where it stopped.
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(bytes[done..]), bytes.Length - done);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EINTR)
                        continue;
                    throw Failure("write", path);
                }
                if (n == 0)
                    throw new IOException($"write '{path}': no space left on the device");
                done += (int)n;
            }
        }
        finally
        {
            close(fd);
        }
    }

    private static IOException Failure(string call, string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        string message = Marshal.GetPInvokeErrorMessage(errno);
        return new IOException($"{call} '{path}': {message}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
