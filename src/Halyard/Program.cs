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

        if (cl.Headless)
        {
            var host = new HeadlessHost(runtime);
            runtime.LoadSceneNow(0);
            int frames = cl.Frames ?? 600;
            for (int i = 0; i < frames && !runtime.QuitRequested; i++)
                host.Frame();
            return 0;
        }

        using var window = new WindowHost(runtime, new WindowHostOptions
        {
            ScreenshotPath = cl.ScreenshotPath,
            ScreenshotFrames = cl.Frames ?? 60,
            Hidden = false,
        });
        window.Open();
        runtime.LoadSceneNow(0);
        window.Run();
        return 0;
    }
}
