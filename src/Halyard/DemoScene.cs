/*
 * Fills a scene entirely from code, with a camera, a light, coloured cubes and one box the user
 * steers. Build assembles the objects through Block and attaches DragFollower to the player, whose
 * Update then does all the movement. The sideways position is kept only in the player's transform,
 * so each update reads it back, changes it and stores it.
 */
using System.Numerics;
using Halyard.Engine;

namespace Halyard.App;

/// <summary>A small living scene for the window until the game scene exists: a track, a box that follows a sideways drag, a label.</summary>
internal static class DemoScene
{
    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0, 9, -11);
        camObj.Transform.LookAt(new Vector3(0, 0, 8));
        camObj.AddComponent(new Camera { FieldOfView = 60 });
        scene.Add(camObj);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50, 30, 0);
        sun.AddComponent(new Light { Color = new Color(1f, 0.97f, 0.9f), Intensity = 0.8f });
        scene.Add(sun);

        // With a one-unit cube, the top lies at y = -0.25 + 0.5 / 2 = 0 and the sides at x = ±3.5,
        // where the edge strips begin.
        scene.Add(Block("Track", new Vector3(0, -0.25f, 60), new Vector3(7, 0.5f, 160), new Color(0.82f, 0.84f, 0.88f)));
        scene.Add(Block("Edge L", new Vector3(-3.55f, 0.02f, 60), new Vector3(0.1f, 0.1f, 160), Color.White));
        scene.Add(Block("Edge R", new Vector3(3.55f, 0.02f, 60), new Vector3(0.1f, 0.1f, 160), Color.White));
        scene.Add(Block("Marker +x", new Vector3(3, 0.5f, 12), new Vector3(1, 1, 1), new Color(0.95f, 0.35f, 0.3f)));

        var player = Block("Player", new Vector3(0, 0.5f, 2), new Vector3(2, 1, 3), new Color(0.2f, 0.6f, 1f));
        player.AddComponent(new DragFollower());
        // Parented to the player, so the label follows its movement without code of its own.
        var label = new SceneObject("Label", player.Transform);
        label.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        label.AddComponent(new TextLabel { Text = "Halyard", Size = 0.8f, Color = new Color(1, 0.85f, 0.2f) });
        scene.Add(player);
    }

    private static SceneObject Block(string name, Vector3 pos, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Mesh = PrimitiveMeshes.Cube, SharedMaterials = new[] { new Material(name, color) } });
        return o;
    }

    /// <summary>Moves sideways with a horizontal mouse drag (or the arrow keys) and bobs a little.</summary>
    private sealed class DragFollower : Component
    {
        protected override void Update()
        {
            var p = Transform.Position;
            // The delta is already movement since the last frame, so unlike the key speed it isn't
            // scaled by DeltaTime; a delta of 100 moves the box 2 units.
            if (Input.PointerHeld)
                p.X += Input.PointerDelta.X * 0.02f;
            if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) p.X -= 6 * Time.DeltaTime;
            if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) p.X += 6 * Time.DeltaTime;
            // Keeps the 2-wide box on the 7-wide track: 2.5 + 1 = 3.5, half the track. Change
            // these widths together.
            p.X = Math.Clamp(p.X, -2.5f, 2.5f);
            // Computed afresh from the clock, so height stays within 0.35 to 0.65 and can't drift.
            p.Y = 0.5f + 0.15f * MathF.Sin((float)Time.Now * 3f);
            Transform.Position = p;
            Transform.LocalRotation = MathX.Euler(0, 10f * MathF.Sin((float)Time.Now), 0);
        }
    }
}
