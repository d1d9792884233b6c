using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>
/// A base for components that must exist once: a second instance removes itself and reports an
/// error. The instance is kept per type and dropped when it is destroyed.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    public static T? Instance { get; protected set; }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Destroy(this);
            throw new InvalidOperationException("An instance of this singleton already exists.");
        }
        Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
