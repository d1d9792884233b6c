namespace Halyard.Main;

/// <summary>
/// The game's service registry: every service writes itself into its slot when it is created, and
/// every other part reaches the services only through here. The slots survive a scene reload; each
/// new scene's services overwrite them (the debugger only fills an empty slot).
/// </summary>
public static class CORE
{
    public static SDK? SDK;
    public static FXManager FX = null!;
    public static UIManager UI = null!;
    public static GameData DATA = null!;
    public static Debugger? DEBUG;
    public static LevelManager LEVELMANAGER = null!;

    /// <summary>Empties every slot (tests start from a clean registry).</summary>
    public static void Reset()
    {
        SDK = null;
        FX = null!;
        UI = null!;
        DATA = null!;
        DEBUG = null;
        LEVELMANAGER = null!;
    }
}
