using System.Diagnostics;
using System.Reflection;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>The game's executable built with the tests, and a way to run it to its end.</summary>
internal static class GameProcess
{
    /// <summary>The executable (its native launcher where there is one, else the dotnet host with its assembly).</summary>
    public static (string File, string[] Prefix) Executable()
    {
        string dll = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "GameExecutable").Value!;
        dll = Path.GetFullPath(dll);
        Assert.True(File.Exists(dll), $"The game's executable was not built at '{dll}'.");
        string launcher = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(launcher))
            return (launcher, Array.Empty<string>());
        return ("dotnet", new[] { dll });
    }

    /// <summary>Runs the game with these arguments and waits for it (at most a minute).</summary>
    public static (int ExitCode, string Output, string Error) Run(params string[] args)
    {
        var (file, prefix) = Executable();
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix.Concat(args))
            info.ArgumentList.Add(a);
        // No display: a launch that wrongly went on to open a window fails instead of showing one.
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"'{string.Join(' ', args)}' still ran after a minute.");
        }
        return (p.ExitCode, output.Result, error.Result);
    }
}
