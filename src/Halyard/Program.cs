using Halyard.Engine;
using Halyard.Engine.RaylibHost;

namespace Halyard.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        var runtime = new Runtime(cl.Seed);
        runtime.RegisterScene(0, "Demo", DemoScene.Build);
        runtime.RegisterScene(1, "UI demo", UiDemoScene.Build);
        if (cl.HD)
            QualitySettings.For(runtime).Level = QualitySettings.HD;
        int firstScene = cl.UiDemo ? 1 : 0;

        if (cl.Headless)
        {
            var host = new HeadlessHost(runtime);
            UISystem.Install(runtime);
            runtime.LoadSceneNow(firstScene);
            int frames = cl.Frames ?? 600;
            for (int i = 0; i < frames && !runtime.QuitRequested; i++)
                host.Frame();
            return 0;
        }

        using var window = new WindowHost(runtime, new WindowHostOptions
        {
            Width = cl.Size?.Width ?? 540,
            Height = cl.Size?.Height ?? 960,
            ScreenshotPath = cl.ScreenshotPath,
            ScreenshotFrames = cl.Frames ?? 60,
            Hidden = false,
        });
        window.Open();
        runtime.LoadSceneNow(firstScene);
        window.Run();
        return 0;
    }
}
