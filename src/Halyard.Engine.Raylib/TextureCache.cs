/*
 * Keeps one uploaded texture per Sprite object, matched by reference, with the version it was made
 * from. Get returns it while the versions agree and otherwise replaces it, so callers should ask
 * again for each draw instead of holding a texture. Dispose unloads whatever is stored.
 */
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>Uploads sprites as textures on first use and again when they change.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);

    public unsafe Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var e) && e.Version == sprite.Version)
            return e.Texture;
        // On a first request the failed lookup leaves e at its default with Id 0, so only an
        // outdated texture is unloaded.
        if (e.Texture.Id != 0)
            Raylib.UnloadTexture(e.Texture);
        Texture2D tex;
        fixed (byte* p = sprite.Pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[sprite] = (tex, sprite.Version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
            Raylib.UnloadTexture(e.Texture);
        textures.Clear();
    }
}
