namespace Halyard.Engine.Tests;

/// <summary>A runtime with an empty scene and a headless host, throwing hook exceptions so tests see them.</summary>
public sealed class TestScene
{
    public TestScene(float frameTime = 1f / 60f)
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

    public SceneObject Add(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (var c in components)
            o.AddComponent(c);
        return Scene.Add(o);
    }
}
