using System.Diagnostics;
using System.Reflection;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>Runs the game's executable built with the tests, as a separate process, and collects what it printed.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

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

    public static Result Run(TimeSpan timeout, params string[] args)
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
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not finish within {timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
