using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Halyard.Engine.Raylib.Tests;

/// <summary>
/// Runs a window test's window part in a process of its own: this test assembly started again
/// through its own <see cref="Program.Main"/>, which calls one static method of a test class and
/// hands its frame back through a file. Each process opens at most one window, because closing a
/// window unloads the whole OpenGL driver and a second window in the same process can call through
/// the driver's stale pointers and crash the process. A failed assertion, an exception, a crash or a
/// hang in the child fails the test that started it, with the child's output.
/// </summary>
public static class WindowProcess
{
    public const string Verb = "window-case";

    /// <summary>How long one window case may take before it counts as hung (generous: a loaded machine is slow to open a window).</summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private const int FailedExit = 1;
    private const int SkippedExit = 3;

    /// <summary>Calls <paramref name="method"/> of <typeparamref name="T"/> in a child process and returns the frame it returned.</summary>
    public static Sprite Frame<T>(string method, params object[] args) =>
        Start(typeof(T), method, args) ?? throw new InvalidOperationException($"window case {method} returned no frame");

    /// <summary>Calls <paramref name="method"/> of <typeparamref name="T"/> in a child process; it checks what it needs itself.</summary>
    public static void Run<T>(string method, params object[] args) => Start(typeof(T), method, args);

    private static Sprite? Start(Type type, string method, object[] args)
    {
        string resultPath = Path.Combine(Path.GetTempPath(), $"halyard-window-case-{Guid.NewGuid():N}.frame");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Environment.CurrentDirectory,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(WindowProcess).Assembly.Location);
        info.ArgumentList.Add(Verb);
        info.ArgumentList.Add(type.FullName!);
        info.ArgumentList.Add(method);
        info.ArgumentList.Add(resultPath);
        foreach (var a in args)
            info.ArgumentList.Add(Convert.ToString(a, CultureInfo.InvariantCulture)!);
        string what = $"window case {type.Name}.{method}({string.Join(", ", args)})";
        try
        {
            using var child = Process.Start(info) ?? throw new InvalidOperationException($"{what}: could not start {info.FileName}");
            // Read both pipes while the child runs, so a chatty child never blocks on a full pipe.
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(Timeout))
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                Assert.Fail($"{what} did not finish within {Timeout.TotalSeconds:F0} s and was killed.{Output(stdout.Result, stderr.Result)}");
            }
            child.WaitForExit(); // the pipes are drained too
            int code = child.ExitCode;
            if (code == SkippedExit)
                throw new SkipException(stderr.Result.Trim());
            if (code != 0)
                Assert.Fail($"{what} {Ending(code)}.{Output(stdout.Result, stderr.Result)}");
            return File.Exists(resultPath) ? ReadFrame(resultPath) : null;
        }
        finally
        {
            File.Delete(resultPath);
        }
    }

    private static string Ending(int code) => code switch
    {
        FailedExit => "failed",
        > 128 and < 160 => $"crashed (killed by signal {code - 128}{(code - 128) switch { 6 => ", SIGABRT", 11 => ", SIGSEGV", 7 => ", SIGBUS", 9 => ", SIGKILL", _ => "" }})",
        _ => $"exited with code {code}",
    };

    private static string Output(string stdout, string stderr)
    {
        string text = "";
        if (stderr.Trim().Length > 0)
            text += "\n--- its error output ---\n" + Tail(stderr);
        if (stdout.Trim().Length > 0)
            text += "\n--- its output ---\n" + Tail(stdout);
        return text;
    }

    private static string Tail(string s) => s.Length <= 8000 ? s.TrimEnd() : "…" + s[^8000..].TrimEnd();

    /// <summary>The dotnet host running this process (the test host runs under it), else the one the CLI names, else the one on the PATH.</summary>
    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        string? cli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(cli) && File.Exists(cli) ? cli : "dotnet";
    }

    /// <summary>The child's side: <c>window-case TYPE METHOD RESULT-PATH ARGS…</c>. Returns the process's exit code.</summary>
    public static int RunCase(string[] args)
    {
        if (args.Length < 4 || args[0] != Verb)
        {
            Console.Error.WriteLine($"usage: {Verb} TYPE METHOD RESULT-PATH [ARGS...]");
            return 2;
        }
        try
        {
            var type = typeof(WindowProcess).Assembly.GetType(args[1], throwOnError: true)!;
            var method = type.GetMethod(args[2], BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
                ?? throw new MissingMethodException(type.FullName, args[2]);
            var parameters = method.GetParameters();
            var given = args[4..];
            if (given.Length != parameters.Length)
                throw new ArgumentException($"{method.Name} takes {parameters.Length} arguments, {given.Length} given");
            var values = new object?[given.Length];
            for (int i = 0; i < given.Length; i++)
            {
                var p = parameters[i].ParameterType;
                values[i] = p.IsEnum ? Enum.Parse(p, given[i]) : Convert.ChangeType(given[i], p, CultureInfo.InvariantCulture);
            }
            object? result = method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, values, CultureInfo.InvariantCulture);
            if (result is Sprite frame)
                WriteFrame(args[3], frame);
            return 0;
        }
        catch (SkipException e)
        {
            Console.Error.WriteLine(e.Message);
            return SkippedExit;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return FailedExit;
        }
    }

    private static void WriteFrame(string path, Sprite frame)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(frame.Width);
        w.Write(frame.Height);
        w.Write(frame.Pixels);
    }

    private static Sprite ReadFrame(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        int width = r.ReadInt32(), height = r.ReadInt32();
        var frame = new Sprite("window case frame", width, height);
        var pixels = r.ReadBytes(frame.Pixels.Length);
        if (pixels.Length != frame.Pixels.Length)
            throw new InvalidDataException($"the window case's frame {path} holds {pixels.Length} of {frame.Pixels.Length} bytes");
        pixels.CopyTo(frame.Pixels, 0);
        return frame;
    }
}
