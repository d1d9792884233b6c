using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A bar in the world (on a card, beside the plinko tube): <see cref="Value"/> from 0 to 1 scales its
/// fill along its local x from the left end; named material inputs are kept for the look. The fill is a
/// child object with a mesh renderer that the bar resizes.
/// </summary>
public sealed class ProgressBar : Component
{
    // Room from the start: a bar whose mask is first set mid-level (the level-end fill) makes nothing then.
    private readonly Dictionary<string, Vector4> vectors = new(4, StringComparer.Ordinal);
    private float value;
    private readonly List<Renderer> renderers = new();

    /// <summary>The fill; its local scale x and position x follow the value (full width 1 in the bar's space).</summary>
    public Transform? Fill { get; set; }

    public float Value
    {
        get => value;
        set
        {
            this.value = float.IsFinite(value) ? value : 0f;
            Apply();
        }
    }

    public void SetVector(string name, Vector4 v) => vectors[name] = v;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    protected internal override void OnCreate() => Apply();

    private void Apply()
    {
        if (Fill == null)
            return;
        float shown = Math.Clamp(value, 0f, 1f);
        var s = Fill.LocalScale;
        Fill.LocalScale = new Vector3(MathF.Max(shown, 0.0001f), s.Y, s.Z);
        var p = Fill.LocalPosition;
        Fill.LocalPosition = new Vector3(-0.5f + shown * 0.5f, p.Y, p.Z);
        // Into a list kept by the bar: a bar eased every frame makes nothing.
        renderers.Clear();
        Fill.SceneObject.GetComponentsInChildren(renderers, true);
        foreach (var r in renderers)
            r.Enabled = shown > 0.0005f;
        renderers.Clear();
    }
}
