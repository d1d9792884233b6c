using System.Numerics;

namespace Halyard.Engine.Tests.UI;

/// <summary>A test scene with a portrait screen, a UI canvas and scripted input.</summary>
internal sealed class UiTest
{
    public UiTest(int width = 540, int height = 960)
    {
        Scene = new TestScene();
        Runtime.Screen.Resize(width, height);
        Input = new ScriptedInput(Runtime.Screen);
        Scene.Host.InputScript = Input.Apply;
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent(new UICanvas());
        Scene.Scene.Add(canvasObject);
    }

    public TestScene Scene { get; }

    public Runtime Runtime => Scene.Runtime;

    public UICanvas Canvas { get; }

    public ScriptedInput Input { get; }

    public UISystem UI => UISystem.For(Scene.Scene);

    /// <summary>Adds an element under the parent (the canvas by default) with its rectangle and components.</summary>
    public SceneObject Element(string name, UIRect rect, Transform? parent = null, params Component[] components)
    {
        var o = new SceneObject(name);
        o.AddComponent(rect);
        foreach (var c in components)
            o.AddComponent(c);
        o.Transform.SetParent(parent ?? Canvas.Transform, false);
        return o;
    }

    public void Frames(int n) => Scene.Host.RunFrames(n);

    /// <summary>Runs frames until the scripted input has played out (and one more so its last frame is seen).</summary>
    public void Play()
    {
        Scene.Host.RunUntil(() => Input.IsDone, 10_000);
        Scene.Host.Frame();
    }

    public void Tap(Vector2 at)
    {
        Input.Tap(at);
        Play();
    }
}
