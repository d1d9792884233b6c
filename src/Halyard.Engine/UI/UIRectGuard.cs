namespace Halyard.Engine;

/// <summary>Gives a UI component's object the <see cref="UIRect"/> it needs.</summary>
internal static class UIRectGuard
{
    public static UIRect Ensure(SceneObject obj) => obj.GetComponent<UIRect>() ?? obj.AddComponent(new UIRect());
}
