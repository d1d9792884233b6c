using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// UI fonts rasterised at the pixel size they are drawn at, so UI text stays crisp on any window:
/// sizes up to 48 px get an atlas of their own (whole pixels), larger ones share steps of about 8 %
/// and are drawn slightly scaled down. The least recently used atlases are released beyond a limit.
/// Without a font file it falls back to the host's fonts, scaled.
/// </summary>
internal sealed class UiFontCache : IDisposable
{
    private const int ExactUpTo = 48;
    private const int MaxSize = 256;
    private const int MaxAtlases = 40;

    /// <summary>The world fonts' letters and a few symbols for buttons and icons.</summary>
    private static readonly int[] Codepoints = Fonts.Codepoints.Concat("⚙★✓✕♪▶❚↺".Select(c => (int)c)).Distinct().ToArray();

    private readonly byte[]? regularData;
    private readonly byte[]? boldData;
    private readonly Dictionary<(bool Bold, int Size), Entry> atlases = new();
    private long clock;

    public UiFontCache(string? regularPath, string? boldPath, Log log)
    {
        regularData = Read(regularPath, log);
        boldData = boldPath == regularPath ? regularData : Read(boldPath, log);
    }

    /// <summary>
    /// A font for text of that pixel height, and the size to draw it at (the atlas size when that is
    /// close enough, so glyphs map one to one onto pixels).
    /// </summary>
    public Font Get(bool bold, float pixelSize, Fonts fallback, out float drawSize)
    {
        float px = float.IsFinite(pixelSize) ? Math.Clamp(pixelSize, 1f, MaxSize) : 16f;
        var data = bold ? boldData : regularData;
        if (data == null)
        {
            drawSize = px;
            return bold ? fallback.Bold : fallback.Regular;
        }
        int size = AtlasSize(px);
        drawSize = size <= ExactUpTo ? size : px;
        var key = (bold, size);
        if (!atlases.TryGetValue(key, out var entry))
        {
            var font = Raylib.LoadFontFromMemory(".ttf", data, size, Codepoints, Codepoints.Length);
            if (font.Texture.Id == 0)
            {
                drawSize = px;
                return bold ? fallback.Bold : fallback.Regular;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            entry = new Entry { Font = font };
            atlases[key] = entry;
            Trim();
        }
        entry.LastUse = ++clock;
        return entry.Font;
    }

    /// <summary>The atlas size for a pixel height: whole pixels up to 48, then steps of about 8 % (rounded up).</summary>
    internal static int AtlasSize(float px)
    {
        if (px <= ExactUpTo)
            return Math.Max(4, (int)MathF.Round(px));
        float step = ExactUpTo;
        while (step < px && step < MaxSize)
            step = MathF.Ceiling(step * 1.08f);
        return (int)MathF.Min(step, MaxSize);
    }

    private void Trim()
    {
        while (atlases.Count > MaxAtlases)
        {
            var oldest = atlases.MinBy(kv => kv.Value.LastUse);
            Raylib.UnloadFont(oldest.Value.Font);
            atlases.Remove(oldest.Key);
        }
    }

    private static byte[]? Read(string? path, Log log)
    {
        if (path == null)
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"UI font '{path}' could not be read ({e.Message}); UI text is drawn with the scaled world font.");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var e in atlases.Values)
            Raylib.UnloadFont(e.Font);
        atlases.Clear();
    }

    private sealed class Entry
    {
        public Font Font;
        public long LastUse;
    }
}
