using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Halyard.Engine;

/// <summary>
/// Reads a data file whole, but only a regular file and only up to a size: a named pipe would block
/// the read for ever, a device could be endless, and a file of gigabytes would be read into memory
/// before anything could judge it. On Linux the file is opened without blocking, so a pipe is seen
/// for what it is before anything waits on it.
/// </summary>
internal static class BoundedFile
{
    /// <summary>The bytes of the file, or null with the reason when it is not a regular file or longer than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="IOException">The file could not be opened or read.</exception>
    /// <exception cref="UnauthorizedAccessException">Permission denied.</exception>
    public static byte[]? Read(string path, long maxBytes, out string problem)
    {
        problem = "";
        using var stream = Open(path);
        if (!stream.CanSeek)
        {
            problem = "it is not a regular file (a pipe, a socket or a device)";
            return null;
        }
        long length = stream.Length;
        if (length > maxBytes)
        {
            problem = $"it is {length} bytes long, past the limit of {maxBytes} bytes";
            return null;
        }
        // The length may change while it is read (or lie, for a device): never more than the limit.
        var buffer = new MemoryStream((int)Math.Min(length, maxBytes) + 1);
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes)
            {
                problem = $"it is longer than the limit of {maxBytes} bytes";
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static FileStream Open(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                EACCES => new UnauthorizedAccessException($"Access to the path '{path}' is denied ({message})."),
                ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
                _ => new IOException($"'{path}' could not be opened: {message}."),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private const int O_RDONLY = 0;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;
    private const int ENOENT = 2;
    private const int EACCES = 13;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
