namespace Halyard.Engine;

/// <summary>
/// Writes the preference store at its own times: every <see cref="PreferenceFlushSystem.Interval"/>
/// seconds of real time while it has changes, and when the scene unloads (a scene load or reload).
/// The host flushes at exit through <see cref="EngineServices.FlushAll"/>.
/// </summary>
public sealed class PreferenceFlushSystem : SceneSystem
{
    /// <summary>Seconds of real time between two writes of a changed store.</summary>
    public const float Interval = 2f;

    private readonly PreferenceStore store;
    private float sinceFlush;

    public PreferenceFlushSystem(PreferenceStore store)
    {
        this.store = store;
    }

    public override int Order => 1000;

    protected internal override void OnEndOfFrame()
    {
        sinceFlush += Scene.Runtime.Time.UnscaledDeltaTime;
        if (sinceFlush < Interval)
            return;
        sinceFlush = 0;
        store.FlushIfDirty();
    }

    protected internal override void OnUnload() => store.FlushIfDirty();
}
