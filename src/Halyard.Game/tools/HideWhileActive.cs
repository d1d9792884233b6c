using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Hides its object while another object is shown (a card's level text under its lock overlay).</summary>
public sealed class HideWhileActive : Component
{
    public SceneObject? Other;
    public SceneObject? Target;

    protected override void LateUpdate()
    {
        if (Other == null || Target == null)
            return;
        bool show = !Other.ActiveInHierarchy;
        if (Target.ActiveSelf != show)
            Target.SetActive(show);
    }
}
