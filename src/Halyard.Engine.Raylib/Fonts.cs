using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// The TTF fonts for world and UI text, loaded with the letters the game's texts use (ASCII,
/// Turkish letters, ₺ and €). Falls back to Raylib's built-in font with a log line when no
/// system font is found.
/// </summary>
internal sealed class Fonts : IDisposable
{
    internal const string Letters = "şŞğĞıİüÜöÖçÇ₺€×•…–—“”’";

    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "C:/Windows/Fonts/arial.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    };

    private readonly bool ownsRegular;
    private readonly bool ownsBold;

    public Fonts(Log log, int size = 64)
    {
        var codepoints = Codepoints;
        (Regular, ownsRegular, RegularPath) = Load(RegularCandidates, codepoints, size, log);
        (Bold, ownsBold, BoldPath) = Load(BoldCandidates, codepoints, size, log);
        if (!ownsBold && ownsRegular)
        {
            Bold = Regular;
            BoldPath = RegularPath;
        }
    }

    /// <summary>The letters every font is loaded with.</summary>
    internal static int[] Codepoints { get; } = Enumerable.Range(32, 95).Concat(Letters.Select(c => (int)c)).Distinct().ToArray();

    /// <summary>The font files found (the UI loads its own sizes from them); null when the built-in font is used.</summary>
    public string? RegularPath { get; }

    public string? BoldPath { get; }

    public Font Regular { get; }

    public Font Bold { get; }

    private static (Font, bool, string?) Load(string[] candidates, int[] codepoints, int size, Log log)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path))
                continue;
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true, path);
            }
        }
        log.Warning("No TrueType font found (install fonts-dejavu-core); using the built-in font, which lacks some letters.");
        return (Raylib.GetFontDefault(), false, null);
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
