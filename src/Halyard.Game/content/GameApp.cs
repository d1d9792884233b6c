using Halyard.Engine;

namespace Halyard.Content;

/// <summary>Sets up a runtime for the game: engine services, UI, physics and the game's content and scene.</summary>
public static class GameApp
{
    /// <param name="prepare">Runs on the new runtime before anything is installed (tools quieten or capture its log here).</param>
    public static Runtime CreateRuntime(EngineSettings settings, int? seed = null, Action<Runtime>? prepare = null)
    {
        var rt = new Runtime(seed);
        prepare?.Invoke(rt);
        EngineServices.Install(rt, settings);
        UISystem.Install(rt);
        PhysicsSystem.Install(rt);
        GameContent.Register(rt);
        return rt;
    }
}
