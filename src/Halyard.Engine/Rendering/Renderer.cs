namespace Halyard.Engine;

/// <summary>
/// Base of everything drawn in the world. <see cref="SharedMaterials"/> may be shared with other
/// renderers; the first read of <see cref="Materials"/> gives this renderer copies of its own.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] shared = Array.Empty<Material>();
    private Material[]? own;

    public Material[] SharedMaterials
    {
        get => own ?? shared;
        set
        {
            shared = value;
            own = null;
        }
    }

    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set => SharedMaterials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own material instances (copied from the shared ones on first use).</summary>
    public Material[] Materials
    {
        get
        {
            if (own == null)
            {
                own = new Material[shared.Length];
                for (int i = 0; i < shared.Length; i++)
                    own[i] = shared[i].Clone(shared[i].Name + " (Instance)");
            }
            return own;
        }
        set => own = value;
    }

    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Drawn at all (an enabled renderer on an active object).</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
