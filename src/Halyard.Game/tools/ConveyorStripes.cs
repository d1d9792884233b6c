using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Moving stripes on the conveyor belt: a pool of slats that run along the spline so the belt visibly moves.</summary>
public sealed class ConveyorStripes : Component
{
    public Spline? Spline;
    public Vector3 Offset;
    public Material? Material;
    public float Spacing = 4f;
    public float Speed = 6f;
    private readonly List<Transform> slats = new();
    private float phase;

    protected override void Start()
    {
        if (Spline == null || Material == null)
            return;
        // Cuts off the fraction and stops at 120: a length of 50 with Spacing 4 gives 12 slats.
        int n = (int)MathF.Min(120, Spline.Length / Spacing);
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Slat", Transform);
            o.Transform.LocalScale = new Vector3(1.3f, 0.02f, 0.5f);
            o.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { Material } });
            slats.Add(o.Transform);
        }
    }

    protected override void Update()
    {
        if (Spline == null || slats.Count == 0)
            return;
        float length = Spline.Length;
        phase = (phase + Speed * Time.DeltaTime) % Spacing;
        var origin = Spline.EvaluatePosition(0f);
        var end = Spline.EvaluatePosition(1f);
        var dir = length > 0 ? (end - origin) / length : Vector3.UnitZ;
        // The slats are children: one inverse of this frame for all of them (setting each one's world position inverts it again).
        var toLocal = Transform.WorldToLocal;
        for (int i = 0; i < slats.Count; i++)
        {
            float d = i * Spacing + phase;
            bool visible = d < length;
            var s = slats[i];
            if (s.SceneObject.ActiveSelf != visible)
                s.SceneObject.SetActive(visible);
            if (visible)
                s.LocalPosition = Vector3.Transform(origin + dir * d + Offset, toLocal);
        }
    }
}
