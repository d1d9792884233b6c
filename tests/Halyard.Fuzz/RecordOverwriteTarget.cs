using Halyard.Engine;

namespace Halyard.Fuzz;

/// <summary>
/// Damaged JSON overwriting an existing record: the serializer either applies the text or refuses it
/// with a <see cref="RecordJsonException"/> and leaves the record exactly as it was; any other exception
/// is a fault; and a record it changed must write out as JSON that reads back to the same JSON.
/// </summary>
public sealed class RecordOverwriteTarget : IFuzzTarget
{
    private readonly RecordJson json;
    private readonly Type type;

    public RecordOverwriteTarget(RecordJson json, Type type, IEnumerable<FuzzSeed> seeds)
    {
        this.json = json;
        this.type = type;
        Seeds = seeds.ToList();
    }

    public string Name => $"record {type.Name}";

    public IReadOnlyList<FuzzSeed> Seeds { get; }

    public void Run(FuzzCase c)
    {
        var record = json.FromJson(c.Original.Text, type);
        string before = json.ToJson(record, pretty: true);
        try
        {
            json.Overwrite(c.Text, record);
        }
        catch (RecordJsonException)
        {
            string after = json.ToJson(record, pretty: true);
            FuzzFailure.Check(after == before, "a refused text changed the record:\n" + AssetFileTarget.FirstDifference(before, after));
            return;
        }
        string written = json.ToJson(record, pretty: true);
        string again = json.ToJson(json.FromJson(written, type), pretty: true);
        FuzzFailure.Check(written == again, "the record does not survive a write and read:\n" + AssetFileTarget.FirstDifference(written, again));
    }
}
