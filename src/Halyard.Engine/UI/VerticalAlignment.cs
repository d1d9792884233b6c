/*
 * Chooses where a UIText places its text vertically; Middle, being zero, is the enum's default.
 */
namespace Halyard.Engine;

public enum VerticalAlignment
{
    Middle,
    Top,
    Bottom,
}
