using System.Numerics;
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>An offscreen picture larger than the window that the world is drawn into and then scaled down onto the window.</summary>
internal sealed class SupersampleTarget : IDisposable
{
    private RenderTexture2D target;

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    /// <summary>Starts drawing into the offscreen picture; false (nothing started) when the factor is 1 or the picture cannot be made.</summary>
    public bool Begin(int windowWidth, int windowHeight, float factor)
    {
        if (!(factor > 1.01f) || windowWidth <= 0 || windowHeight <= 0)
        {
            Release();
            return false;
        }
        int w = (int)MathF.Round(windowWidth * factor), h = (int)MathF.Round(windowHeight * factor);
        if (target.Id == 0 || Width != w || Height != h)
        {
            Release();
            target = Raylib.LoadRenderTexture(w, h);
            if (target.Id == 0)
                return false;
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends the offscreen drawing, begins the window's frame and draws the picture scaled onto it.</summary>
    public void EndAndPresent(int windowWidth, int windowHeight)
    {
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        // Render textures are stored bottom-up: a negative source height flips them back.
        var src = new Rectangle(0, 0, Width, -Height);
        Raylib.DrawTexturePro(target.Texture, src, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private void Release()
    {
        if (target.Id == 0)
            return;
        Raylib.UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose() => Release();
}
