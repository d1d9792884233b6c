namespace Halyard.Engine;

/// <summary>
/// On a list or array field of a record: an element that cannot be read (a value of the wrong type, a
/// null where the element type does not allow one) is left out with a warning that names it, instead of
/// the whole text being refused. For lists of independent entries, such as the objects of a level, where
/// one damaged entry must not cost the others.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SkipUnreadableItemsAttribute : Attribute
{
}
