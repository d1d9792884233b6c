namespace Halyard.Engine;

/// <summary>
/// One game per data folder: an exclusive lock on "halyard.lock" in the folder, held for as long as
/// this object lives (the operating system lets go of it when the process ends, however it ends).
/// A second game on the same folder would write the same files and one game's progress would be lost.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "halyard.lock";

    private readonly FileStream stream;

    private DataFolderLock(string path, FileStream stream)
    {
        LockFile = path;
        this.stream = stream;
    }

    public string LockFile { get; }

    public enum Outcome
    {
        /// <summary>The lock is held.</summary>
        Locked,

        /// <summary>Another process holds it.</summary>
        InUse,

        /// <summary>The folder exists but cannot be written (read-only, no permission): nothing can be saved there anyway.</summary>
        NotWritable,

        /// <summary>The path is not a folder and none can be made there (a file, or a folder below a file or a missing, unwritable one).</summary>
        Unusable,
    }

    /// <summary>Takes the lock, creating the folder when it is missing; <paramref name="problem"/> says why when it is not taken.</summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string problem)
    {
        held = null;
        problem = "";
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        if (File.Exists(folder))
        {
            problem = $"'{Path.GetFullPath(folder)}' is a file, not a folder";
            return Outcome.Unusable;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unusable;
        }
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(path, stream);
            return Outcome.Locked;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return Outcome.NotWritable;
        }
        catch (IOException e) when (File.Exists(path) && !IsReadOnly(folder))
        {
            problem = e.Message;
            return Outcome.InUse;
        }
        catch (IOException e)
        {
            problem = e.Message;
            return Outcome.NotWritable;
        }
    }

    private static bool IsReadOnly(string folder)
    {
        try
        {
            return (new DirectoryInfo(folder).Attributes & FileAttributes.ReadOnly) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public void Dispose() => stream.Dispose();
}
