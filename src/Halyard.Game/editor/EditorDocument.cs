namespace Halyard.Tools.LevelEditor;

/// <summary>
/// The level being edited: its objects in creation order. The records are what a save writes; an object
/// nobody touched keeps its record exactly as it was read, so saving an unchanged level gives the same file.
/// Every change goes through <see cref="Change"/>, which keeps the undo history and the dirty mark.
/// </summary>
public sealed class EditorDocument
{
    private readonly List<EditorItem> items = new();
    private readonly Stack<Snapshot> undo = new();
    private readonly Stack<Snapshot> redo = new();
    private int nextId = 1;
    private int state;
    private int nextState = 1;
    private int savedState;

    public IReadOnlyList<EditorItem> Items => items;

    /// <summary>There are changes since the level was opened or last saved.</summary>
    public bool IsDirty => state != savedState;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    /// <summary>What the next undo would take back ("" when nothing).</summary>
    public string UndoName => undo.Count > 0 ? undo.Peek().What : "";

    public string RedoName => redo.Count > 0 ? redo.Peek().What : "";

    /// <summary>Raised after every change, undo and redo (the view rebuilds what it shows).</summary>
    public event Action? Changed;

    public static EditorDocument From(LevelData? data)
    {
        var doc = new EditorDocument();
        if (data?.levelObjects != null)
        {
            foreach (var r in data.levelObjects)
            {
                if (r != null)
                    doc.items.Add(new EditorItem(doc.nextId++, EditorItem.Clone(r)));
            }
        }
        return doc;
    }

    /// <summary>The level as data, with copies of the records (what a save writes and a play-test plays).</summary>
    public LevelData ToLevelData()
    {
        var data = new LevelData();
        foreach (var item in items)
            data.levelObjects.Add(EditorItem.Clone(item.Record));
        return data;
    }

    public EditorItem? Find(int id)
    {
        foreach (var item in items)
        {
            if (item.Id == id)
                return item;
        }
        return null;
    }

    public int IndexOf(int id) => items.FindIndex(i => i.Id == id);

    /// <summary>Makes one undoable change: <paramref name="edit"/> works on the document through the <see cref="Edit"/> it gets.</summary>
    public void Change(string what, Action<Edit> edit)
    {
        var before = Capture(what);
        edit(new Edit(this));
        undo.Push(before);
        redo.Clear();
        state = nextState++;
        Changed?.Invoke();
    }

    public bool Undo()
    {
        if (undo.Count == 0)
            return false;
        var s = undo.Pop();
        redo.Push(Capture(s.What));
        Restore(s);
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0)
            return false;
        var s = redo.Pop();
        undo.Push(Capture(s.What));
        Restore(s);
        Changed?.Invoke();
        return true;
    }

    /// <summary>The current state is what the file holds now.</summary>
    public void MarkSaved() => savedState = state;

    private Snapshot Capture(string what) => new(what, items.Select(i => i.Copy()).ToList(), state);

    private void Restore(Snapshot s)
    {
        items.Clear();
        items.AddRange(s.Items.Select(i => i.Copy()));
        state = s.State;
    }

    private sealed record Snapshot(string What, List<EditorItem> Items, int State);

    /// <summary>The operations of one change.</summary>
    public readonly struct Edit
    {
        private readonly EditorDocument doc;

        internal Edit(EditorDocument doc)
        {
            this.doc = doc;
        }

        public EditorItem Add(LevelObject record)
        {
            var item = new EditorItem(doc.nextId++, record);
            doc.items.Add(item);
            return item;
        }

        public void Remove(int id) => doc.items.RemoveAll(i => i.Id == id);

        public void Clear() => doc.items.Clear();

        /// <summary>Replaces an object's record (its id stays).</summary>
        public void Replace(int id, LevelObject record)
        {
            int index = doc.IndexOf(id);
            if (index >= 0)
                doc.items[index] = new EditorItem(id, record);
        }
    }
}
