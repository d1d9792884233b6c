/*
 * Looks services up by type through the calling component's runtime on each call and caches
 * nothing here, so what a call returns depends on what that runtime has registered. Only Audio
 * checks for a missing service, and it fills the gap itself.
 */
using Halyard.Engine;

namespace Halyard.Platform;

/// <summary>How game components reach the platform's runtime-wide services.</summary>
public static class GameServices
{
    public static PreferenceStore Prefs(this Component c) => c.Runtime.Service<PreferenceStore>();

    public static RemoteConfig Remote(this Component c) => c.Runtime.Service<RemoteConfig>();

    public static Analytics Analytics(this Component c) => c.Runtime.Service<Analytics>();

    public static RecordJson Json(this Component c) => c.Runtime.Service<RecordJson>();

    public static AssetDatabase Assets(this Component c) => c.Runtime.Service<AssetDatabase>();

    public static Haptics Haptics(this Component c) => c.Runtime.Service<Haptics>();

    public static QualitySettings Quality(this Component c) => c.Runtime.Service<QualitySettings>();

    /// <summary>The sound output; a silent one when the host has none.</summary>
    public static IAudioOutput Audio(this Component c)
    {
        var a = c.Runtime.GetService<IAudioOutput>();
        if (a == null)
        {
            a = new SilentAudio();
            // Registering the silent output, not just returning it, lets later calls find this
            // same instance instead of creating another.
            c.Runtime.SetService(a);
        }
        return a;
    }
}
