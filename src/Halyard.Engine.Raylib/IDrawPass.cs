namespace Halyard.Engine.RaylibHost;

/// <summary>
/// A stage of drawing that another part of the host adds (particles, sprites, the UI ...).
/// <see cref="Draw3D"/> runs inside the 3D camera after the meshes; <see cref="Draw2D"/> on the
/// screen afterwards, in the order the passes were added.
/// </summary>
public interface IDrawPass
{
    void Draw3D(DrawContext context);

    void Draw2D(DrawContext context);
}
