using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>What a drawing pass needs for one frame: the scene, its camera, the screen and the host's shared resources.</summary>
public sealed class DrawContext
{
    internal DrawContext(SceneRenderer renderer)
    {
        Renderer = renderer;
    }

    internal SceneRenderer Renderer { get; }

    public Scene Scene { get; internal set; } = null!;

    public Camera? Camera { get; internal set; }

    public Camera3D RaylibCamera { get; internal set; }

    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>Direction the scene's light shines in (engine space), as the lit shader uses it.</summary>
    public System.Numerics.Vector3 LightDirection { get; internal set; }

    /// <summary>Colour times intensity of the scene's light.</summary>
    public Color LightColor { get; internal set; }

    public Color Ambient { get; internal set; }

    public Font Font => Renderer.Fonts.Regular;

    public Font BoldFont => Renderer.Fonts.Bold;

    /// <summary>The texture of a sprite (uploaded on first use).</summary>
    public Texture2D Texture(Sprite sprite) => Renderer.Textures.Get(sprite);

    /// <summary>Draws an engine mesh with a material and world matrix through the lit shader.</summary>
    public void DrawMesh(Mesh mesh, Material material, System.Numerics.Matrix4x4 world) => Renderer.DrawMesh(mesh, material, world);
}
