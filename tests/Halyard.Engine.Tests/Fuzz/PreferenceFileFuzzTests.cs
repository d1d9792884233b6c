/*
 * Fuzzes the preference file, starting from text that a real PreferenceStore wrote, so the seed
 * follows the store's own format. PlayedGame fills a store in a temporary folder, flushes it and
 * returns the file's text. Each test gets a new target built from that text, and Dispose releases
 * it afterwards.
 */
using Halyard.Engine.Tests.Data;
using Halyard.Fuzz;

namespace Halyard.Engine.Tests.Fuzz;

public sealed class PreferenceFileFuzzTests : IDisposable
{
    private readonly PreferenceFileTarget target = new(new[] { new FuzzSeed("a played game", PlayedGame()) });

    public void Dispose() => target.Dispose();

    /// <summary>The file as the store writes it after a few levels: every section, odd floats, and the skills as JSON in a string.</summary>
    internal static string PlayedGame()
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path, TestLog.Create());
        store.SetInt("Money", 1840);
        store.SetInt("LastLevel", 6);
        store.SetInt("TutorialFinished", 1);
        store.SetInt("Sound", 1);
        store.SetInt("Vibration", 0);
        store.SetInt("BuyButton", 4);
        store.SetInt("MultiplierSlot0", 2);
        store.SetInt("MultiplierSlot3", 1);
        store.SetInt("Fire Rate_Level", 2);
        store.SetFloat("Fire Rate", 1.25f);
        store.SetFloat("HighScore", 37f);
        store.SetFloat("Card_FireRate", 3f);
        store.SetFloat("CardFillAmount_FireRate", 12.5f);
        store.SetFloat("LevelEndWheel", 48f);
        // Standard JSON has no literal for NaN, so this entry brings the store's own way of
        // writing it into the seed.
        store.SetFloat("Unset curve", float.NaN);
        store.SetString("skillData", "{\n  \"fireRate\": true,\n  \"fireRateFromData\": 1.3\n}");
        // The text is read back from disk, so the flush must come first, and both must happen
        // before the temporary folder is disposed.
        store.Flush();
        return File.ReadAllText(store.FilePath);
    }

    [Fact]
    public void Every_truncation_of_the_file_is_kept_aside_and_never_overwritten() =>
        FuzzAssert.RunTruncations(target);

    [Fact]
    public void Damaged_files_are_read_whole_or_kept_aside_with_a_log_line() =>
        FuzzAssert.Run(target, 600);
}
