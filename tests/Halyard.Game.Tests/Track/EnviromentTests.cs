/*
 * Checks how the track's look is chosen from remote settings. Build fills three tables (buildings,
 * skies, fogs), wires them to an Enviroment whose parts start with placeholder looks, and creates
 * the world with the given remote JSON. After one frame AssertTheme compares what the scene uses
 * with the chosen entries. The tests cover missing keys, values outside a table and how many times
 * each building row is built.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;

namespace Halyard.Game.Tests.Track;

[Collection(RunKit.Collection)]
public class EnviromentTests
{
    /// <summary>
    /// Keeps the tables beside the environment, so a test can compare what is in use with the very
    /// entries it was offered.
    /// </summary>
    private sealed class Rig
    {
        public GameWorld W = null!;
        public Enviroment Env = null!;
        public Items Buildings = null!, Skies = null!, Fogs = null!;
    }

    /// <summary>
    /// A null remote stands for no remote settings at all; the first entry of each table is then
    /// expected.
    /// </summary>
    private static Rig Build(string? remote)
    {
        var rig = new Rig
        {
            Buildings = new Items(),
            Skies = new Items { Materials = { new Material("Sky 0"), new Material("Sky 1") } },
            Fogs = new Items { Materials = { new Material("Fog 0"), new Material("Fog 1") } },
        };
        // Three building sets against two skies and two fogs: index 2 is valid for the buildings
        // only. Each set has its own mesh and materials, so a mix-up shows.
        for (int i = 0; i < 3; i++)
            rig.Buildings.MeshSets.Add(new Items.MeshSet { Mesh = new Mesh("Houses " + i), Materials = new[] { new Material($"Wall {i}"), new Material($"Roof {i}") } });
        rig.W = GameWorld.Create((w, scene) =>
        {
            var o = new SceneObject("Environment");
            var map = o.AddComponent(new Spline());
            map.SetPoints(Spline.SmoothPoints(new[] { Vector3.Zero, new Vector3(0, 0, 50), new Vector3(0, 0, 100) }));
            var rows = new SplineMesh[2];
            for (int i = 0; i < rows.Length; i++)
            {
                var row = new SceneObject("Buildings " + i, o.Transform);
                // The placeholder material, like the cube and sky below, is in no table, so a part
                // that was never dressed fails AssertTheme.
                row.AddComponent(new MeshRenderer { SharedMaterials = new[] { new Material("editor wall") } });
                rows[i] = row.AddComponent(new SplineMesh { Spline = map });
                rows[i].AddChannel().AddDefinition(PrimitiveMeshes.Cube);
            }
            var fog = RunKit.Cube(new SceneObject("Fog", o.Transform), Vector3.One);
            var sky = new SceneObject("Sky", o.Transform).AddComponent(new Skybox { Material = new Material("editor sky") });
            // The tables are assigned before the object joins the scene, so they are in place when
            // the environment first runs.
            rig.Env = o.AddComponent(new Enviroment
            {
                MapSpline = map,
                Buildings = rows,
                Fog = fog,
                Skybox = sky,
                BuildingsTable = rig.Buildings,
                SkyboxTable = rig.Skies,
                FogTable = rig.Fogs,
            });
            scene.Add(o);
        }, remoteConfigJson: remote);
        rig.W.Frame();
        return rig;
    }

    /// <summary>
    /// Compares by reference, not by content. For the buildings the renderer must hold the set's
    /// own material array, so handing it a copy would fail.
    /// </summary>
    private static void AssertTheme(Rig rig, int building, int sky, int fog)
    {
        var set = rig.Buildings.MeshSets[building];
        foreach (var row in rig.Env.Buildings)
        {
            Assert.Same(set.Mesh, row.Channels[0].Definitions[0].Mesh);
            Assert.Same(set.Materials, row.GetComponent<MeshRenderer>()!.SharedMaterials);
        }
        Assert.Same(rig.Skies.Materials[sky], rig.Env.Skybox!.Material);
        Assert.Same(rig.Fogs.Materials[fog], rig.Env.Fog!.SharedMaterial);
    }

    /// <summary>
    /// The keys are independent: one that is missing falls back to index 0 without touching the
    /// others, and without logging an error.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0, 0)]
    [InlineData("{\"BuildingVariant\": 2, \"SkyBoxVariant\": 1}", 2, 1, 0)]
    [InlineData("{\"FogVariant\": 1}", 0, 0, 1)]
    public void The_remote_theme_picks_each_tables_entry_on_its_own(string? remote, int building, int sky, int fog)
    {
        var rig = Build(remote);
        AssertTheme(rig, building, sky, fog);
        Assert.DoesNotContain(rig.W.Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_remote_value_outside_its_table_keeps_the_first_entry_and_says_so()
    {
        // With three building sets the valid indices are 0 to 2, so 3 is just past the end and -1
        // just before the start. Both fall back to 0, while the valid fog value still applies.
        var rig = Build("{\"BuildingVariant\": 3, \"SkyBoxVariant\": -1, \"FogVariant\": 1}");
        AssertTheme(rig, 0, 0, 1);
        var errors = rig.W.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // The message must name the key and the rejected value, so a wrong remote setting can be
        // traced from the log.
        Assert.Contains(errors, m => m.Contains("\"BuildingVariant\" is 3", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("\"SkyBoxVariant\" is -1", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, m => m.Contains("FogVariant", StringComparison.Ordinal));
    }

    [Fact]
    public void Dressing_the_track_builds_each_building_row_once_more_with_the_themes_mesh()
    {
        var rig = Build("{\"BuildingVariant\": 1}");
        // Checked before the count, so that a count of 2 cannot pass with the wrong mesh in place.
        AssertTheme(rig, 1, 0, 0);
        // Once when the row was enabled with its editor mesh, once with the theme's: a second rebuild is start-up time lost.
        Assert.All(rig.Env.Buildings, row => Assert.Equal(2, row.BuildCount));
    }
}
