using Halyard.Engine;
using Halyard.Main;

namespace Halyard.Runner;

/// <summary>
/// Owns the track's map spline and dresses the scenery: at scene start it picks the building meshes,
/// the sky and the fog among authored variants by the remote theme values. A remote value outside its
/// table keeps the table's first entry, with a log line.
/// </summary>
public sealed class Enviroment : Component
{
    public Spline? MapSpline;
    public SplineMesh[] Buildings = Array.Empty<SplineMesh>();
    public MeshRenderer? Fog;
    public Skybox? Skybox;
    public Items? BuildingsTable;
    public Items? SkyboxTable;
    public Items? FogTable;

    protected override void Start() => SetTheme();

    public void SetTheme()
    {
        foreach (var row in Buildings)
        {
            var set = Pick(BuildingsTable?.MeshSets, CORE.DATA.BuildingVariant, "BuildingVariant");
            if (row == null || set == null)
                continue;
            // Swapping the mesh rebuilds the row; the materials do not change the mesh.
            row.SetDefinitionMesh(0, 0, set.Mesh);
            var renderer = row.SceneObject.GetComponent<MeshRenderer>();
            if (renderer != null)
                renderer.SharedMaterials = set.Materials;
        }
        var sky = Pick(SkyboxTable?.Materials, CORE.DATA.SkyBoxVariant, "SkyBoxVariant");
        if (Skybox != null && sky != null)
            Skybox.Material = sky;
        var fog = Pick(FogTable?.Materials, CORE.DATA.FogVariant, "FogVariant");
        if (Fog != null && fog != null)
            Fog.SharedMaterial = fog;
    }

    private T? Pick<T>(List<T>? table, int index, string key)
        where T : class?
    {
        if (table == null || table.Count == 0)
            return null;
        if (index < 0 || index >= table.Count)
        {
            Log.Error($"Remote value \"{key}\" is {index}, outside its table of {table.Count}; using the first entry.");
            index = 0;
        }
        return table[index];
    }
}
