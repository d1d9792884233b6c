using System.Numerics;
using Halyard.Engine;
using Halyard.Tools.LevelEditor;

namespace Halyard.Content;

/// <summary>
/// The authoring data of the objects a level can hold: which templates the level editor's painter offers,
/// the grid each snaps to (<see cref="LevelObjectAttributes.Tile"/>, x across and z along the track) and the
/// height it sits at, and the painter's folders. The templates are wrapped so every instance carries its
/// attributes; nothing at run time reads them.
/// </summary>
public static class PlaceableTemplates
{
    public const string PainterSettingPath = "Levels/Editor/Template Painter";

    /// <summary>Template, folder, tile, height, selectable.</summary>
    public static readonly (string Template, string Folder, Vector2 Tile, float Height, bool Selectable)[] All =
    {
        (TrackTemplates.GateSet, "Gates", new Vector2(1.75f, 1f), 0f, true),
        (TrackTemplates.Obstacle, "Obstacles", new Vector2(0.7f, 1f), 0f, true),
        (TrackTemplates.CrackedBall, "Obstacles", new Vector2(1f, 1f), 0f, true),
        (TrackTemplates.SpeedZone, "Track", new Vector2(1.75f, 1f), 0f, true),
        (TrackTemplates.CurrencyPiece, "Pickups", new Vector2(0.5f, 0.5f), 0.35f, true),
        (TrackTemplates.MoneyPickup, "Pickups", new Vector2(0.4f, 0.5f), 0f, true),
        (TrackTemplates.MoneyWheel, "Wheels", new Vector2(0.6f, 1f), 0.55f, true),
        (TrackTemplates.GearWheel, "Wheels", new Vector2(0.6f, 1f), 0f, true),
        (FinishTemplates.Finish, "Finish", new Vector2(1f, 1f), 0f, true),
    };

    public static void Register(Runtime rt)
    {
        foreach (var (name, _, tile, height, selectable) in All)
        {
            if (!rt.Templates.TryGet(name, out var inner))
                continue;
            rt.Templates.Register(new ObjectTemplate(name, r =>
            {
                var root = inner.Build(r);
                root.AddComponent(new LevelObjectAttributes { selectable = selectable, Tile = tile, Height = height });
                return root;
            }));
        }
    }

    /// <summary>The painter's settings as shipped: each template in its folder.</summary>
    public static TemplatePainterSetting DefaultPainterSetting()
    {
        var s = new TemplatePainterSetting { templateFolder = "Other" };
        foreach (var entry in All)
            s.Folders[entry.Template] = entry.Folder;
        return s;
    }
}
