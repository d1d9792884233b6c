using System.Diagnostics;

namespace Halyard.Bench;

/// <summary>Timing helpers: samples in milliseconds, medians and percentiles, allocated bytes.</summary>
public static class Measure
{
    public static double[] Samples(int count, Action work)
    {
        var s = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            work();
            s[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        return s;
    }

    public static double Percentile(double[] samples, double p)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        // Nearest rank without interpolation: 4 samples at p 50 give 1.5, which rounds to the even
        // index 2, the upper middle one. An empty array makes Clamp throw, since its upper bound
        // is then -1.
        int i = (int)Math.Clamp(Math.Round(p / 100.0 * (sorted.Length - 1)), 0, sorted.Length - 1);
        return sorted[i];
    }

    public static double Median(double[] samples) => Percentile(samples, 50);

    /// <summary>Bytes allocated on this thread per call of <paramref name="work"/>, over <paramref name="count"/> calls.</summary>
    public static double AllocatedPerCall(int count, Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
            work();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
    }

    /// <summary>The machine, and how busy it is now (other work slows both sides of a comparison, not always alike).</summary>
    public static string Machine() =>
        $"{Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim()}, .NET {Environment.Version}{Load()}";

    /// <summary>The one-minute load average where the system tells it (Linux), else nothing.</summary>
    private static string Load()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            int space = text.IndexOf(' ');
            return space > 0 ? $", load average {text[..space]}" : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
