using Halyard.Engine;

namespace Halyard.Content;

/// <summary>Sets up a runtime for the game: engine services, UI, physics and the game's content and scene.</summary>
public static class GameApp
{
    public static Runtime CreateRuntime(EngineSettings settings, int? seed = null)
    {
        var rt = new Runtime(seed);
        EngineServices.Install(rt, settings);
        UISystem.Install(rt);
        PhysicsSystem.Install(rt);
        GameContent.Register(rt);
        return rt;
    }
}
