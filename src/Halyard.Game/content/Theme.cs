/*
 * Fills two registries with the scenery: Register builds three building rows, a material of the
 * same name for each row, and three sky and three fog materials. Row places single buildings one
 * after another and merges them into one mesh, while Sky and Fog set the named properties of their
 * materials. Renaming an entry breaks any lookup that uses the old name.
 */
using Halyard.Engine;

namespace Halyard.Content;

/// <summary>The environment's variants: building meshes and materials, sky and fog materials, registered by name for the item lists.</summary>
public static class Theme
{
    public static void Register(NamedAssets<Material> materials, NamedAssets<Mesh> meshes)
    {
        // Each tuple is width, height, depth and roof height, and the order in the list is the
        // order along z.
        meshes.Register(Row("Buildings Towers", new[] { (4f, 26f, 4f, 3f), (5f, 18f, 5f, 2f), (3.5f, 34f, 3.5f, 4f), (6f, 14f, 5f, 2f) }));
        meshes.Register(Row("Buildings Houses", new[] { (6f, 6f, 5f, 2.5f), (5f, 8f, 6f, 2f), (7f, 5f, 5f, 3f), (4.5f, 7f, 4.5f, 2f) }));
        meshes.Register(Row("Buildings Blocks", new[] { (8f, 12f, 6f, 1f), (6f, 20f, 6f, 1.5f), (9f, 9f, 7f, 1f), (7f, 15f, 6f, 1f) }));
        materials.Register(new Material("Buildings Towers", Color.FromHex("#93C5FD")));
        materials.Register(new Material("Buildings Houses", Color.FromHex("#FCA5A5")));
        materials.Register(new Material("Buildings Blocks", Color.FromHex("#FDE68A")));
        materials.Register(Sky("Sky Day", "#5AA9F5", "#F2F8FF"));
        materials.Register(Sky("Sky Sunset", "#7C6BD6", "#FFD9B0"));
        materials.Register(Sky("Sky Mint", "#4FC3C9", "#F0FFF8"));
        materials.Register(Fog("Fog Light", "#E8F1FF", 90f, 320f));
        materials.Register(Fog("Fog Warm", "#FFE4CC", 70f, 260f));
        materials.Register(Fog("Fog Clear", "#F1F5F9", 160f, 520f));
    }

    private static Mesh Row(string name, (float W, float H, float D, float Roof)[] blocks)
    {
        var parts = new List<(Mesh, System.Numerics.Matrix4x4)>();
        // Despite its name, x advances along z. For the towers, with depths 4, 5, 3.5 and 5, the
        // blocks cover z 0 to 4, 6 to 11, 13 to 16.5 and 18.5 to 23.5.
        float x = 0f;
        foreach (var (w, h, d, roof) in blocks)
        {
            var b = Meshes.Building(name + " block", w, h, d, roof);
            // A building is centred on its own origin, so half its depth is added to make its near
            // side start at x.
            parts.Add((b, System.Numerics.Matrix4x4.CreateTranslation(0, 0, x + d * 0.5f)));
            x += d + 2f;
        }
        // A row segment spans z 0 … x; the spline mesh repeats it along the valley.
        var mesh = Meshes.Merge(name, parts);
        return mesh;
    }

    private static Material Sky(string name, string top, string horizon)
    {
        // The horizon colour doubles as the base colour; the gradient's two ends are set below
        // under the Skybox names.
        var m = new Material(name, Color.FromHex(horizon), Shaders.Unlit);
        m.SetColor(Skybox.TopColorName, Color.FromHex(top));
        m.SetColor(Skybox.HorizonColorName, Color.FromHex(horizon));
        return m;
    }

    private static Material Fog(string name, string color, float start, float end)
    {
        var m = new Material(name, Color.FromHex(color).WithAlpha(0.35f)) { Transparent = true };
        // These property names are plain strings, so a misspelling here would not be caught at
        // compile time.
        m.SetFloat("_FogStart", start);
        m.SetFloat("_FogEnd", end);
        return m;
    }
}
