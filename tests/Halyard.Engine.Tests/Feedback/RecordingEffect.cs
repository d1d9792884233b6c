/*
 * Writes a line with the game time into a list supplied by the test each time the player begins or
 * ends the effect. Several effects can share one list, which then shows their order against each
 * other. Run adds no line and only raises a counter, so the number of frames played does not
 * change the journal.
 */
namespace Halyard.Engine.Tests.Feedback;

/// <summary>An effect that writes down when its hooks run (game time), for ordering tests.</summary>
internal sealed class RecordingEffect : FeedbackEffect
{
    private readonly List<(string Event, double At)> journal;
    private readonly string name;

    public RecordingEffect(string name, List<(string Event, double At)> journal, float delay = 0f, float length = 0f)
    {
        this.name = name;
        this.journal = journal;
        Delay = delay;
        RunLength = length;
    }

    public float RunLength { get; set; }

    public int Runs { get; private set; }

    public FeedbackPlay LastPlay { get; private set; }

    public override float Length => RunLength;

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        // Only Begin stores the play, so after several plays this is the one that began last.
        LastPlay = play;
        journal.Add(($"{name} begin{(takingOver ? " (taking over)" : "")}", player.Time.Now));
    }

    protected internal override void Run(FeedbackPlayer player, in FeedbackPlay play, float elapsed) => Runs++;

    protected internal override void End(FeedbackPlayer player, in FeedbackPlay play, bool stopped) =>
        journal.Add(($"{name} {(stopped ? "stopped" : "end")}", player.Time.Now));
}
