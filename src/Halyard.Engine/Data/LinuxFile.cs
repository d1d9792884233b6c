using System.Runtime.InteropServices;

namespace Halyard.Engine;

/// <summary>
/// Files written through the C library on Linux, where .NET's own calls cannot do what is needed
/// (append mode, see <see cref="AppendFile"/>) or make a handle object for every write (the preference
/// file's frequent atomic writes, see <see cref="AtomicFile"/>). Failures are thrown as IOExceptions
/// naming the call, the path and the system's message.
/// </summary>
internal static class LinuxFile
{
    public const int O_WRONLY = 0x1;
    public const int O_CREAT = 0x40;
    public const int O_TRUNC = 0x200;
    public const int O_APPEND = 0x400;
    public const int O_CLOEXEC = 0x80000;
    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int EINTR = 4;
    private const int EACCES = 13;

    /// <summary>Opens the file; throws when it cannot be opened. <paramref name="mode"/> is the permission of a new file (before the umask).</summary>
    public static int Open(string path, int flags, int mode)
    {
        int fd = open(path, flags | O_CLOEXEC, mode);
        if (fd >= 0)
            return fd;
        // As .NET's own open says it: a missing folder, and a refused permission, are told apart (callers make the folder).
        int errno = Marshal.GetLastPInvokeError();
        string message = $"open '{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
        throw errno switch
        {
            ENOENT => new DirectoryNotFoundException(message),
            EACCES or EPERM => new UnauthorizedAccessException(message),
            _ => new IOException(message),
        };
    }

    /// <summary>Writes all the bytes: one write when it can (a line stays whole), and a short write (a full disk) goes on where it stopped.</summary>
    public static void WriteAll(int fd, ReadOnlySpan<byte> bytes, string path)
    {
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

    /// <summary>Flushes the file's data to the disk.</summary>
    public static void FlushToDisk(int fd, string path)
    {
        while (fsync(fd) != 0)
        {
            if (Marshal.GetLastPInvokeError() != EINTR)
                throw Failure("fsync", path);
        }
    }

    public static void Close(int fd) => close(fd);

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
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
