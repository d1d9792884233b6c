using Halyard.Engine;

namespace Halyard.Main;

/// <summary>
/// The feedback players of the scene by their object's name (case-sensitive). Looking up a name that
/// is not registered is a scene configuration error: it is logged once per name and gives null, so
/// callers write <c>List[name]?.Play()</c>.
/// </summary>
public sealed class FeedbackRegistry
{
    private readonly Dictionary<string, FeedbackPlayer> players = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly Log? log;

    public FeedbackRegistry(Log? log)
    {
        this.log = log;
    }

    public int Count => players.Count;

    public IEnumerable<string> Names => players.Keys;

    public FeedbackPlayer? this[string name]
    {
        get
        {
            if (players.TryGetValue(name, out var p))
                return p;
            if (reported.Add(name))
                log?.Error($"No feedback player named \"{name}\" under the feedback registry.");
            return null;
        }
    }

    public bool Contains(string name) => players.ContainsKey(name);

    /// <summary>Adds a player under a name; a second player with the same name is a configuration error: the first one stays.</summary>
    internal void Add(string name, FeedbackPlayer player)
    {
        if (!players.TryAdd(name, player))
            log?.Error($"Two feedback players are named \"{name}\"; keeping the first.");
    }
}
