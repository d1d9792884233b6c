namespace Halyard.Main;

/// <summary>
/// The game's service registry: every service writes itself into its slot when it is created, and
/// every other part reaches the services only through here. The slots survive a scene reload; each
/// new scene's services overwrite them (the debugger only fills an empty slot).
/// Reading <see cref="FX"/>, <see cref="UI"/>, <see cref="DATA"/> or <see cref="LEVELMANAGER"/>
/// before its service exists fails with a message naming it; code that runs with or without the
/// service (a test world without a HUD, the bot between scenes) reads the "OrNull" view instead.
/// </summary>
public static class CORE
{
    private static FXManager? fx;
    private static UIManager? ui;
    private static GameData? data;
    private static LevelManager? levelManager;

    public static SDK? SDK;
    public static Debugger? DEBUG;

    public static FXManager FX { get => fx ?? throw Missing<FXManager>(nameof(FX)); set => fx = value; }

    public static UIManager UI { get => ui ?? throw Missing<UIManager>(nameof(UI)); set => ui = value; }

    public static GameData DATA { get => data ?? throw Missing<GameData>(nameof(DATA)); set => data = value; }

    public static LevelManager LEVELMANAGER { get => levelManager ?? throw Missing<LevelManager>(nameof(LEVELMANAGER)); set => levelManager = value; }

    public static FXManager? FXOrNull => fx;

    public static UIManager? UIOrNull => ui;

    public static GameData? DATAOrNull => data;

    public static LevelManager? LEVELMANAGEROrNull => levelManager;

    /// <summary>Empties every slot (tests start from a clean registry).</summary>
    public static void Reset()
    {
        SDK = null;
        fx = null;
        ui = null;
        data = null;
        DEBUG = null;
        levelManager = null;
    }

    private static InvalidOperationException Missing<T>(string slot) =>
        new($"CORE.{slot} is empty: no {typeof(T).Name} has been created in this scene yet.");
}
