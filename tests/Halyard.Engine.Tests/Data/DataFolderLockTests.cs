/*
 * Checks that a data folder has one holder at a time, and that temporary files of atomic writes
 * get names of their own and are cleared up. TryAcquire answers Locked, InUse or Unusable and
 * hands out a lock object only with Locked. The folder stays taken until that object is disposed.
 */
namespace Halyard.Engine.Tests.Data;

public class DataFolderLockTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_second_lock_on_a_held_folder_is_refused_until_the_first_is_let_go()
    {
        string data = Path.Combine(folder.Path, "missing", "data");
        Assert.Equal(DataFolderLock.Outcome.Locked, DataFolderLock.TryAcquire(data, out var first, out _));
        // Locking creates the folder together with its missing parent.
        Assert.True(Directory.Exists(data));

        // Both attempts come from this one process, so the lock must hold between two holders
        // inside a process too.
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(data, out var second, out string problem));
        Assert.Null(second);
        Assert.NotEmpty(problem);

        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Locked, DataFolderLock.TryAcquire(data, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_data_folder_path_that_is_a_file_cannot_be_locked()
    {
        string file = folder.Write("plain-file", "x");
        Assert.Equal(DataFolderLock.Outcome.Unusable, DataFolderLock.TryAcquire(file, out var held, out string problem));
        Assert.Null(held);
        Assert.Contains("is a file", problem);
        // No folder can be created below a plain file, so this path is unusable as well.
        Assert.Equal(DataFolderLock.Outcome.Unusable, DataFolderLock.TryAcquire(Path.Combine(file, "below"), out held, out _));
        Assert.Null(held);
    }

    [Fact]
    public void Every_write_has_a_temporary_file_of_its_own_and_leftovers_are_cleared_when_the_store_opens()
    {
        string path = folder.File(PreferenceStore.FileName);
        // A set drops duplicates, so a count of 50 proves that the names all differ.
        var names = Enumerable.Range(0, 50).Select(_ => AtomicFile.TempName(path)).ToHashSet();
        Assert.Equal(50, names.Count);
        Assert.All(names, n => Assert.StartsWith(path + ".", n));

        // What writes cut short by a kill leave behind, under today's names and the fixed older one.
        foreach (var n in names.Take(3).Append(path + ".tmp"))
            File.WriteAllText(n, "{\"ints\":");
        // Opening clears the leftovers and the flush adds the real file, so the exact listing
        // below leaves no room for a stray one.
        var store = new PreferenceStore(folder.Path, TestLog.Create());
        store.SetInt("Money", 1);
        Assert.True(store.Flush());
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }
}
