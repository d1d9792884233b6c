using Halyard.Engine;

namespace Halyard.Fuzz.Game;

/// <summary>
/// A damaged or oddly valued preference file at startup: the game must start and play (the finish and
/// its board included) without an exception or a NaN in the world; a file the store could not read
/// whole must have been kept aside byte for byte; and what the game saves at exit must open again
/// without a complaint.
/// </summary>
public sealed class SavedStateTarget : IFuzzTarget, IDisposable
{
    private readonly GameSandbox sandbox = new();
    private readonly PlayPlan plan;

    public SavedStateTarget(PlayPlan plan)
    {
        this.plan = plan;
        Seeds = new[] { new FuzzSeed("a played game", SavedState.PlayedGame()) };
    }

    public string Name => "saved state";

    public IReadOnlyList<FuzzSeed> Seeds { get; }

    public void Run(FuzzCase c) => Check(c.Mutation.FileBytes);

    public void Check(byte[] file)
    {
        sandbox.Reset();
        sandbox.WritePreferences(file);
        var run = sandbox.Launch();
        var prefs = run.Runtime.Service<PreferenceStore>();
        if (prefs.DamagedCopyPath != null)
            FuzzFailure.Check(File.ReadAllBytes(prefs.DamagedCopyPath).AsSpan().SequenceEqual(file), "the copy kept aside differs from the damaged file");
        run.Play(plan);
        run.Exit();

        var log = QuietLog.Create();
        var again = new PreferenceStore(sandbox.DataFolder, log);
        FuzzFailure.Check(log.Problems().Count == 0, "the game saved a preference file it cannot read back:\n" + log.Excerpt());
        foreach (var key in prefs.Keys)
            FuzzFailure.Check(again.TypeOf(key) == prefs.TypeOf(key), $"'{key}' was not saved as it was held");
    }

    public void Dispose() => sandbox.Dispose();
}
