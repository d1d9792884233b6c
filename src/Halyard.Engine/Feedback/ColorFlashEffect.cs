namespace Halyard.Engine;

/// <summary>
/// Flashes the material colour of renderers and returns it: the colour jumps towards
/// <see cref="Color"/> and fades back over <see cref="Duration"/>. Only the renderers' own material
/// instances change, never the shared materials. Without listed renderers it flashes every renderer
/// of the player's object and its children (as found by <see cref="FeedbackPlayer.Initialize"/>).
/// </summary>
public sealed class ColorFlashEffect : FeedbackEffect
{
    private readonly List<Renderer> targets = new();
    private readonly List<(Renderer Renderer, Material Material, Color RestColor)> flashing = new();
    private string channelName = Material.EmissionColorName;

    public List<Renderer> Renderers { get; } = new();

    public Color Color { get; set; } = Color.White;

    public FlashChannel Channel { get; set; } = FlashChannel.Emission;

    public float Duration { get; set; } = 0.15f;

    public override float Length => Duration;

    protected internal override void Initialize(FeedbackPlayer player)
    {
        targets.Clear();
        if (Renderers.Count > 0)
        {
            foreach (var r in Renderers)
                if (r != null)
                    targets.Add(r);
        }
        else
            targets.AddRange(player.GetComponentsInChildren<Renderer>());
        if (targets.Count == 0)
            player.Log.Warning($"FeedbackPlayer on '{player.Name}': {this} found no renderer to flash.");
        // The renderers' own material copies are made now rather than at the first flash (they draw the
        // same as the shared ones), so a player initialised ahead makes nothing when it first plays.
        int materials = 0;
        foreach (var r in targets)
            if (IsAlive(r))
                materials += r.Materials.Length;
        flashing.EnsureCapacity(materials);
    }

    protected internal override void Begin(FeedbackPlayer player, in FeedbackPlay play, bool takingOver)
    {
        // Taking over keeps the rest colours the first flash saw (the current ones are mid-flash).
        if (takingOver)
            return;
        channelName = Channel == FlashChannel.BaseColor ? Material.BaseColorName : Material.EmissionColorName;
        flashing.Clear();
        foreach (var r in targets)
        {
            if (!IsAlive(r) || r.Materials.Length == 0)
                continue;
            foreach (var m in r.Materials)
                flashing.Add((r, m, m.GetColor(channelName)));
        }
    }

    protected internal override void Run(FeedbackPlayer player, in FeedbackPlay play, float elapsed)
    {
        float u = MathX.Clamp01(elapsed / Duration);
        float k = MathX.Clamp01(IntensityOf(play)) * (1f - u) * (1f - u);
        foreach (var (r, m, rest) in flashing)
            if (IsAlive(r))
                m.SetColor(channelName, Color.Lerp(rest, Color, k));
    }

    protected internal override void End(FeedbackPlayer player, in FeedbackPlay play, bool stopped)
    {
        foreach (var (r, m, rest) in flashing)
            if (IsAlive(r))
                m.SetColor(channelName, rest);
        flashing.Clear();
    }
}
