namespace Halyard.Tools.LevelEditor;

/// <summary>One object of the level being edited: its stored record and an id that survives undo, redo and reordering.</summary>
public sealed class EditorItem
{
    public EditorItem(int id, LevelObject record)
    {
        Id = id;
        Record = record;
    }

    public int Id { get; }

    public LevelObject Record { get; }

    public string TemplateName => Record.Object?.Name ?? "";

    public EditorItem Copy() => new(Id, Clone(Record));

    public static LevelObject Clone(LevelObject r) => new()
    {
        Object = r.Object,
        ActiveSelf = r.ActiveSelf,
        ParametersJSON = r.ParametersJSON,
        RootTransfrom = r.RootTransfrom,
        ChildTransfrom = r.ChildTransfrom,
    };
}
