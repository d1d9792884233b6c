namespace Halyard.Engine;

/// <summary>Reaching the physics system from a scene: <c>scene.Physics.Raycast(...)</c>.</summary>
public static class PhysicsAccess
{
    extension(Scene scene)
    {
        /// <summary>The scene's physics system (queries, gravity).</summary>
        public PhysicsSystem Physics => PhysicsSystem.For(scene);
    }
}
