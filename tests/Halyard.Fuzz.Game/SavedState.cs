using Halyard.Engine;

namespace Halyard.Fuzz.Game;

/// <summary>Saved progress written into a sandbox before a launch, as the game itself writes it.</summary>
public static class SavedState
{
    /// <summary>A player at the given level, past the tutorial, with a little money.</summary>
    public static void Write(GameSandbox sandbox, int lastLevel, Action<PreferenceStore>? more = null)
    {
        var store = new PreferenceStore(sandbox.DataFolder, QuietLog.Create());
        store.SetInt("LastLevel", lastLevel);
        store.SetInt("TutorialFinished", lastLevel > 0 ? 1 : 0);
        store.SetInt("Money", 500);
        more?.Invoke(store);
        store.Flush();
    }

    /// <summary>The preference file of a player some levels in: progress, upgrades, cards, the board and the skills.</summary>
    public static string PlayedGame()
    {
        using var folder = new ScratchFolder("played");
        var store = new PreferenceStore(folder.Path, QuietLog.Create());
        store.SetInt("LastLevel", 5);
        store.SetInt("TutorialFinished", 1);
        store.SetInt("Money", 2400);
        store.SetInt("Sound", 1);
        store.SetInt("Vibration", 1);
        store.SetInt("FPS", 0);
        store.SetInt("BuyButton", 3);
        store.SetInt("MultiplierSlot0", 2);
        store.SetInt("MultiplierSlot1", 1);
        store.SetInt("MultiplierSlot4", 3);
        store.SetInt("Fire Rate_Level", 2);
        store.SetInt("Fire Range_Level", 1);
        store.SetInt("MPH_Level", 1);
        store.SetFloat("Fire Rate", 1.25f);
        store.SetFloat("Fire Range", 1.1f);
        store.SetFloat("MPH", 12f);
        store.SetFloat("HighScore", 23f);
        store.SetFloat("Card_FireRate", 2f);
        store.SetFloat("Card_FireRange", 1f);
        store.SetFloat("Card_MPH", 0f);
        store.SetFloat("CardFillAmount_FireRate", 14f);
        store.SetFloat("CardFillAmount_FireRange", 3f);
        store.SetFloat("LevelEndWheel", 42f);
        store.SetString("skillData", "{\n  \"doubleShoot\": false,\n  \"tripleShoot\": false,\n  \"ricochet\": false,\n  \"ricochetCount\": 0,\n  \"fireRate\": true,\n  \"fireRateFromData\": 1.3,\n  \"fireRange\": true,\n  \"fireRangeFromData\": 1.12,\n  \"mph\": false,\n  \"mphFromData\": 0\n}");
        store.Flush();
        return File.ReadAllText(store.FilePath);
    }
}
