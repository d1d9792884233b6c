namespace Halyard.Engine;

/// <summary>
/// Runs the game's real frame loop with no window, at a fixed frame time, with scripted input.
/// Tests, benchmarks and headless autoplay drive it: step, wait until a condition, assert.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, float frameTime = 1f / 60f)
    {
        Runtime = runtime;
        FrameTime = frameTime;
    }

    public Runtime Runtime { get; }

    public float FrameTime { get; set; }

    /// <summary>Called at the start of every frame, after the input has been reset, to script the input.</summary>
    public Action<Input>? InputScript { get; set; }

    public Scene Scene => Runtime.ActiveScene;

    public void Frame()
    {
        Runtime.Input.BeginFrame();
        InputScript?.Invoke(Runtime.Input);
        Runtime.Frame(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            Frame();
    }

    /// <summary>Runs frames for that many seconds of real (unscaled) time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds (checked before each frame); false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Frame();
        }
        return condition();
    }
}
