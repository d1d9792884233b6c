using System.Runtime.InteropServices;
using Halyard.Engine;

namespace Halyard.App;

/// <summary>
/// A polite stop (SIGTERM, SIGINT, SIGHUP) ends the game the way closing its window does: the frame
/// loop ends after its current frame, the store is written and the process exits with 0. A second
/// signal while that is under way ends the process at once, as it would have without this.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly Runtime runtime;
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile string? received;

    public StopSignals(Runtime runtime)
    {
        this.runtime = runtime;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no counterpart on every platform; the others still stop politely.
            }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (received != null)
            return; // the second one is not cancelled: the process ends now
        received = context.Signal.ToString();
        context.Cancel = true;
        Console.Error.WriteLine($"[info] {received} received: stopping after this frame and saving.");
        runtime.QuitRequested = true;
    }

    /// <summary>After the exit path's flush: says whether the progress is on disk.</summary>
    public void ReportSaved()
    {
        if (received == null)
            return;
        bool saved = runtime.GetService<PreferenceStore>() is not { IsDirty: true };
        Console.Error.WriteLine(saved
            ? $"[info] Stopped on {received}; progress saved."
            : $"[error] Stopped on {received}; the progress could not be written (see the error above).");
    }

    public void Dispose()
    {
        foreach (var r in registrations)
            r.Dispose();
    }
}
