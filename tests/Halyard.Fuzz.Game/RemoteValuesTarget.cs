using Halyard.Engine;

namespace Halyard.Fuzz.Game;

/// <summary>
/// A damaged remote-configuration cache, with every key the game reads (the theme variants, the debugger
/// flag, the example values, the upgrade price and value lists): the game must start and play, the
/// finish, the board and the upgrade buttons included, without an exception or a NaN in the world, and
/// a bad value must not be logged again and again while the game runs.
/// </summary>
public sealed class RemoteValuesTarget : IFuzzTarget, IDisposable
{
    /// <summary>Every remote key the game reads, with a value it accepts.</summary>
    public const string Cache = """
        {
          "GateVariant": 1,
          "FogVariant": 2,
          "BuildingVariant": 1,
          "SkyBoxVariant": 2,
          "Debugger": false,
          "RemoteBoolExample": true,
          "RemoteStringExample": "Hello from the server",
          "RemoteListExample": "1*2*3*3*4",
          "FireRate_PRICES": "60*120*220*360*550*800*1100*1500",
          "FireRate_VALUES": "1.12*1.25*1.4*1.55*1.7*1.85*2*2.2",
          "FireRange_PRICES": "50*110*200*330*500*720*1000*1400",
          "FireRange_VALUES": "1.1*1.2*1.3*1.42*1.55*1.7*1.85*2",
          "MPH_PRICES": "80*160*300*480*720*1050*1500",
          "MPH_VALUES": "12*30*65*110*170*250*360"
        }
        """;

    private readonly GameSandbox sandbox = new();
    private readonly PlayPlan plan;

    public RemoteValuesTarget(PlayPlan plan)
    {
        this.plan = plan;
        Seeds = new[] { new FuzzSeed("the remote cache", Cache) };
    }

    public string Name => "remote values";

    public IReadOnlyList<FuzzSeed> Seeds { get; }

    public void Run(FuzzCase c) => Check(c.Mutation.FileBytes);

    public void Check(byte[] cache)
    {
        sandbox.Reset();
        sandbox.WriteRemote(cache);
        SavedState.Write(sandbox, 3, store => store.SetInt("Money", 100_000));
        var run = sandbox.Launch();
        run.Play(plan with { Finish = false });
        int settled = run.Log.Problems().Count;
        run.Frames(60);
        FuzzFailure.Check(run.Log.Problems().Count == settled, "problems keep being logged while the game runs:\n" + run.Log.Excerpt(12));
        if (plan.Finish)
            run.Play(plan with { BeforeStart = 0, Run = 0 });
        run.PressBoardButtons();
        run.Frames(10);
    }

    public void Dispose() => sandbox.Dispose();
}
