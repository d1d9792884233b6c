namespace Halyard.Engine.Raylib.Tests;

/// <summary>
/// The test assembly's entry point. The test host loads the assembly and never calls it; the window
/// tests start the assembly again through it to run one window case per process (see <see cref="WindowProcess"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args) => WindowProcess.RunCase(args);
}
