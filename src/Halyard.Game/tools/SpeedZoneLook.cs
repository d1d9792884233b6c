/*
 * Each frame the multiplier, read from the zone's material if it has one there, else from its
 * data, sets the tint and the arrows' shared offset.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Tools.Runner;

namespace Halyard.Tools;

/// <summary>Shows a speed zone's multiplier: its arrows run forward faster the higher it is, green for a boost and red for a slowdown.</summary>
public sealed class SpeedZoneLook : Component
{
    public SpeedModifier? Zone;
    public List<Transform> Arrows = new();
    public float Length = 6f;
    public Color Boost = Color.FromHex("#22C55E");
    public Color Slow = Color.FromHex("#EF4444");
    private float offset;

    protected override void Update()
    {
        var mat = Zone?.ModifierRenderer?.Material;
        float k = mat != null && mat.HasFloat("_SpeedMultiplier") ? mat.GetFloat("_SpeedMultiplier") : Zone?.Data.Multiplier ?? 1f;
        var color = k >= 1f ? Boost : Slow;
        if (mat != null)
            mat.Color = color.WithAlpha(0.55f);
        // Offset counts arrow gaps, so wrapping at 1 hides the jump: each arrow restarts where the
        // one behind had arrived. The 0.3 floor keeps arrows moving at zero or negative
        // multipliers.
        offset = (offset + Time.DeltaTime * 2.5f * MathF.Max(0.3f, k)) % 1f;
        for (int i = 0; i < Arrows.Count; i++)
        {
            var a = Arrows[i];
            // Four arrows over length 6 at offset 0 stand at -3, -1.5, 0 and 1.5.
            float z = ((i + offset) / Arrows.Count % 1f - 0.5f) * Length;
            a.LocalPosition = new Vector3(0, a.LocalPosition.Y, z);
            var r = a.SceneObject.GetComponent<MeshRenderer>();
            if (r?.Material != null)
                r.Material.Color = Color.Lerp(color, Color.White, 0.35f);
        }
    }
}
