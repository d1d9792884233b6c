/*
 * Checks the round trip that WindowProcess makes. The static cases at the top are started by name
 * in a child process, and the tests below them look at what comes back. A result travels only by
 * file, exit code or captured output, since the two processes share no memory. RunCase finds a
 * case by reflection and rebuilds its arguments from text, so a case must stay static and take
 * parameters that convert from strings.
 */
using Xunit.Sdk;

namespace Halyard.Engine.Raylib.Tests;

/// <summary>
/// The child process the window tests run in: what its case does reaches the test that started it.
/// No window opens here, so these run without a display too.
/// </summary>
public class WindowProcessTests
{
    internal static void Marks(string path, int value) => File.WriteAllText(path, $"ran with {value}");

    internal static Sprite Checkerboard(int width, int height)
    {
        var frame = new Sprite("checkerboard", width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                frame.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f, 0.5f));
        return frame;
    }

    internal static void FailsAnAssertion() => Assert.Equal("the box", "a blank frame");

    internal static void Throws() => throw new InvalidOperationException("the shader did not compile");

    /// <summary>
    /// FailFast ends the child without reaching RunCase's catch blocks, so the parent sees a
    /// signal's exit code: 134 - 128 = 6, SIGABRT.
    /// </summary>
    internal static void Aborts() => Environment.FailFast("the driver went away");

    internal static void Skips() => Skip.If(true, "nothing to click with");

    internal static void ReturnsNothing()
    {
    }

    [Fact]
    public void A_case_runs_in_another_process_with_its_arguments()
    {
        string path = Path.Combine(Path.GetTempPath(), $"halyard-window-process-test-{Guid.NewGuid():N}");
        try
        {
            WindowProcess.Run<WindowProcessTests>(nameof(Marks), path, 42);
            Assert.Equal("ran with 42", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_frame_comes_back_pixel_for_pixel_and_the_right_way_round()
    {
        // The sides differ so that a swapped width and height would show.
        var frame = WindowProcess.Frame<WindowProcessTests>(nameof(Checkerboard), 5, 3);
        var expected = Checkerboard(5, 3);
        Assert.Equal((5, 3), (frame.Width, frame.Height));
        Assert.Equal(expected.Pixels, frame.Pixels);
    }

    /// <summary>
    /// The unknown name fails inside RunCase's try block, so it exits with 1 like a failed
    /// assertion.
    /// </summary>
    [Theory]
    [InlineData(nameof(FailsAnAssertion), "failed", "a blank frame")]
    [InlineData(nameof(Throws), "failed", "the shader did not compile")]
    [InlineData(nameof(Aborts), "crashed (killed by signal 6, SIGABRT)", "the driver went away")]
    [InlineData("NoSuchCase", "failed", "MissingMethodException")]
    public void A_case_that_fails_or_crashes_fails_the_test_with_what_it_wrote(string method, string ending, string written)
    {
        var e = Assert.ThrowsAny<XunitException>(() => WindowProcess.Run<WindowProcessTests>(method));
        Assert.Contains($"window case {nameof(WindowProcessTests)}.{method}() {ending}", e.Message);
        Assert.Contains(written, e.Message);
    }

    [Fact]
    public void A_case_that_skips_skips_the_test()
    {
        // The child exits with 3, and Start rethrows its trimmed error output as the skip reason.
        var e = Assert.Throws<Xunit.SkipException>(() => WindowProcess.Run<WindowProcessTests>(nameof(Skips)));
        Assert.Equal("nothing to click with", e.Message);
    }

    [Fact]
    public void A_frame_case_that_returns_no_frame_fails()
    {
        // The child exits with 0 but writes no file, so Start returns null and Frame throws; Run
        // would accept this case.
        var e = Assert.Throws<InvalidOperationException>(() => WindowProcess.Frame<WindowProcessTests>(nameof(ReturnsNothing)));
        Assert.Contains("returned no frame", e.Message);
    }
}
