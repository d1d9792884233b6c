using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Tools;

namespace Halyard.Content;

/// <summary>
/// The world the levels run in: an elevated highway along +z over a green valley, the conveyor belt
/// on its left at x = −5, building rows along both sides, the sky and the haze. The environment
/// component owns the map spline (the finish trims it to its own z).
/// </summary>
public static class EnvironmentBuilder
{
    public const float TrackLength = 1400f;
    public const float ValleyY = -14f;

    public static SceneObject Build(Runtime rt)
    {
        var assets = rt.Service<AssetDatabase>();
        var root = new SceneObject("Environment");
        var env = root.AddComponent(new Enviroment
        {
            BuildingsTable = assets.Load<Items>("Items/Buildings"),
            SkyboxTable = assets.Load<Items>("Items/Sky"),
            FogTable = assets.Load<Items>("Items/Fog"),
        });

        var mapObj = new SceneObject("Map Spline", root.Transform);
        env.MapSpline = mapObj.AddComponent(new Spline());
        env.MapSpline.SetPoints(new[] { new SplinePoint(new Vector3(0, 0, -10)), new SplinePoint(new Vector3(0, 0, TrackLength)) }, SplineSpace.World);

        // The highway deck with its edge lines; solid, so falling pieces land on it.
        var deck = Shapes.Box("Deck", root.Transform, new Vector3(0, -0.25f, TrackLength * 0.5f - 20f), new Vector3(7.2f, 0.5f, TrackLength + 20f), Palette.Lit("Track", Palette.Track));
        deck.AddComponent(new BoxCollider());
        foreach (float x in new[] { -3.55f, 3.55f })
            Shapes.Box("Edge", root.Transform, new Vector3(x, 0.03f, TrackLength * 0.5f - 20f), new Vector3(0.12f, 0.08f, TrackLength + 20f), Palette.Unlit("Edge", Palette.TrackEdge));
        // Many small static pieces are merged into one mesh each: one draw call instead of hundreds.
        var dashes = new List<(Mesh, Matrix4x4)>();
        for (float z = -10f; z < TrackLength; z += 8f)
            dashes.Add((PrimitiveMeshes.Cube, Matrix4x4.CreateScale(0.12f, 0.02f, 3f) * Matrix4x4.CreateTranslation(0, 0.01f, z)));
        Merged("Lane Dashes", root.Transform, Meshes.Merge("Lane Dashes", dashes), Palette.Unlit("Lane Dash", Color.White));
        var pillars = new List<(Mesh, Matrix4x4)>();
        for (float z = 0f; z < TrackLength; z += 24f)
            pillars.Add((PrimitiveMeshes.Cube, Matrix4x4.CreateScale(3f, -ValleyY - 0.5f, 2f) * Matrix4x4.CreateTranslation(0, (ValleyY - 0.5f) * 0.5f, z)));
        Merged("Pillars", root.Transform, Meshes.Merge("Pillars", pillars), Palette.Lit("Pillar", Color.FromHex("#CBD5E1")));

        // The conveyor belt beside the track, laid along the map spline (so it ends where the finish trims it).
        var belt = new SceneObject("Conveyor", root.Transform);
        belt.AddComponent(new MeshRenderer { SharedMaterials = new[] { Palette.Lit("Belt", Palette.Conveyor) } });
        var beltMesh = belt.AddComponent(new SplineMesh { Spline = env.MapSpline });
        var channel = beltMesh.AddChannel("Belt");
        channel.Mode = SplineMeshMode.Bend;
        var def = channel.AddDefinition(PrimitiveMeshes.Cube);
        def.Offset = new Vector3(-5f, 0.3f, 0f);
        def.Scale = new Vector3(1.5f, 0.6f, 4f);
        var stripes = new SceneObject("Conveyor Stripes", root.Transform);
        stripes.AddComponent(new ConveyorStripes { Spline = env.MapSpline, Offset = new Vector3(-5f, 0.61f, 0f), Material = Palette.Unlit("Belt Stripe", Palette.ConveyorStripe) });
        var rail = Palette.Lit("Rail", Color.FromHex("#94A3B8"));
        foreach (float x in new[] { -5.85f, -4.15f })
        {
            var railObj = new SceneObject("Rail", root.Transform);
            railObj.AddComponent(new MeshRenderer { SharedMaterials = new[] { rail } });
            var railMesh = railObj.AddComponent(new SplineMesh { Spline = env.MapSpline });
            var rc = railMesh.AddChannel("Rail");
            rc.Mode = SplineMeshMode.Bend;
            var rd = rc.AddDefinition(PrimitiveMeshes.Cube);
            rd.Offset = new Vector3(x, 0.55f, 0f);
            rd.Scale = new Vector3(0.15f, 0.3f, 4f);
        }

        // The valley floor and the building rows along both sides.
        Shapes.Part("Valley", root.Transform, PrimitiveType.Plane, new Vector3(0, ValleyY, TrackLength * 0.5f), new Vector3(500f, 1f, TrackLength + 400f), Palette.Lit("Valley", Palette.Ground));
        var rows = new List<SplineMesh>();
        foreach (float x in new[] { -34f, 30f })
        {
            var row = new SceneObject("Buildings", root.Transform);
            row.Transform.LocalPosition = new Vector3(x, ValleyY, 0);
            var spline = row.AddComponent(new Spline());
            spline.SetPoints(new[] { new SplinePoint(new Vector3(0, 0, -40)), new SplinePoint(new Vector3(0, 0, TrackLength + 100)) }, SplineSpace.Local);
            row.AddComponent(new MeshRenderer());
            var sm = row.AddComponent(new SplineMesh { Spline = spline });
            var c = sm.AddChannel("Buildings");
            c.Mode = SplineMeshMode.Place;
            c.Spacing = 2f;
            c.AddDefinition(rt.Service<NamedAssets<Mesh>>().Get("Buildings Towers"));
            rows.Add(sm);
        }
        env.Buildings = rows.ToArray();

        // The sky and a distant haze that carries the fog colour.
        env.Skybox = root.AddComponent(new Skybox());
        var haze = Shapes.Part("Haze", root.Transform, PrimitiveType.Plane, new Vector3(0, 20, TrackLength + 250), new Vector3(900f, 1f, 120f), Palette.Transparent("Haze", new Color(1, 1, 1, 0.5f)), new Vector3(-90, 0, 0));
        env.Fog = haze.GetComponent<MeshRenderer>();
        root.AddComponent(new FogFromMaterial { Source = env.Fog });

        var sun = new SceneObject("Sun", root.Transform);
        sun.Transform.Rotation = MathX.Euler(52, -28, 0);
        sun.AddComponent(new Light { Color = new Color(1f, 0.97f, 0.9f), Intensity = 0.78f });
        return root;
    }

    private static void Merged(string name, Transform parent, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = new[] { material } });
    }
}
