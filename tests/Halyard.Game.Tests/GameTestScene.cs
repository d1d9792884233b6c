using Halyard.Engine;

namespace Halyard.Game.Tests;

/// <summary>A runtime with an empty scene and a headless host; hook exceptions are thrown so tests see them.</summary>
public sealed class GameTestScene
{
    public GameTestScene(float frameTime = 1f / 60f)
    {
        Runtime = new Runtime(seed: 1) { RethrowExceptions = true };
        Runtime.Log.Output = null;
        Runtime.Log.Capture();
        Runtime.NewScene();
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Runtime.ActiveScene;

    public SceneObject Add(SceneObject root) => Scene.Add(root);
}
