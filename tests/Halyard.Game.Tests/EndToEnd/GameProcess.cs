using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Halyard.Game.Tests.EndToEnd;

/// <summary>
/// One launch of the built executable as a separate process, with its output read as it comes.
/// Used where a fault lives in the process itself: its exit code, its signals, its data-folder lock.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();

    private GameProcess(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (stdout)
                stdout.AppendLine(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (stderr)
                stderr.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Output
    {
        get
        {
            lock (stdout)
                return stdout.ToString();
        }
    }

    public string Errors
    {
        get
        {
            lock (stderr)
                return stderr.ToString();
        }
    }

    public static GameProcess Start(params string[] args) => Start(null, args);

    /// <summary>Starts the executable with environment variables of the test's own (a home folder, say).</summary>
    public static GameProcess Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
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
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        return new GameProcess(Process.Start(info) ?? throw new InvalidOperationException($"Could not start '{file}'."));
    }

    /// <summary>Runs the executable to its end (at most a minute) and returns it.</summary>
    public static GameProcess Run(params string[] args) => Run(null, args);

    public static GameProcess Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var p = Start(environment, args);
        p.WaitForExit(TimeSpan.FromMinutes(1));
        return p;
    }

    public int ExitCode => Process.ExitCode;

    public void WaitForExit(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout))
        {
            Process.Kill();
            Process.WaitForExit();
            Assert.Fail($"The game did not end within {timeout.TotalSeconds} s.\n{Errors}");
        }
        Process.WaitForExit(); // the output is read to its end
    }

    /// <summary>Waits until the standard output holds the text; false after the timeout or when the process ended first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Output.Contains(text, StringComparison.Ordinal))
                return true;
            if (Process.HasExited)
                return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(10);
        }
        return false;
    }

    /// <summary>Sends a POSIX signal (SIGTERM 15, SIGINT 2) to the process.</summary>
    public void Signal(int signal)
    {
        if (kill(Process.Id, signal) != 0)
            throw new InvalidOperationException($"kill({Process.Id}, {signal}) failed with error {Marshal.GetLastPInvokeError()}.");
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill();
            Process.WaitForExit();
        }
        Process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>The executable built with the tests (its native launcher where there is one, else the dotnet host with its assembly).</summary>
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
}
