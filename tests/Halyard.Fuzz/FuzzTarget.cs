namespace Halyard.Fuzz;

/// <summary>An original input that a target's cases are mutated from.</summary>
public sealed record FuzzSeed(string Name, string Text);

/// <summary>One case of a run: which seed, how it was mutated, and the mutated text.</summary>
public sealed record FuzzCase(int Index, int Seed, FuzzSeed Original, Mutation Mutation)
{
    public string Text => Mutation.Text;
}

/// <summary>
/// Something fed with damaged inputs: it names its seeds, makes each case's input from one, runs the
/// case and throws (any exception, or <see cref="FuzzFailure"/> for a broken promise) when it misbehaves.
/// </summary>
public interface IFuzzTarget
{
    string Name { get; }

    IReadOnlyList<FuzzSeed> Seeds { get; }

    /// <summary>The case's input; by default one mutation of the seed, which a target may narrow.</summary>
    Mutation Mutate(FuzzSeed seed, Random random) => new JsonMutator(random).Mutate(seed.Text);

    void Run(FuzzCase c);
}

/// <summary>A promise the input broke without an exception of its own (a lost file, a NaN, a missing log line).</summary>
public sealed class FuzzFailure : Exception
{
    public FuzzFailure(string message)
        : base(message)
    {
    }

    public static void Check(bool condition, string message)
    {
        if (!condition)
            throw new FuzzFailure(message);
    }
}
