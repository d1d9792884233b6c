using System.Numerics;
using Halyard.Engine;

namespace Halyard.Tools.LevelEditor;

/// <summary>Authoring data on placeable objects (grid tile and height); nothing at run time reads it.</summary>
public sealed class LevelObjectAttributes : Component
{
    public bool selectable;
    public Vector2 Tile;
    public float Height;
}
