using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Halyard.Engine;

/// <summary>
/// Asks the processor to start loading an object before it is used. The hook walks call components that
/// lie scattered over the heap (each among its object's transform, lists and name), and without a hint
/// every call waits on memory; asking for the component a few places ahead in the list hides most of that
/// wait (the frame loop benchmark: about 2.0× a bare loop without, about 1.5× with). Only a hint: an
/// address that has gone stale by the time the processor gets to it costs nothing.
/// </summary>
internal static class MemoryHint
{
    /// <summary>How many places ahead of the one being called a walk asks for.</summary>
    public const int Ahead = 16;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    /// <summary>Prefetches the object a list slot refers to (read from the slot: no copy of the reference is made).</summary>
    public static unsafe void Prefetch<T>(ref readonly T slot)
        where T : class
    {
        if (!Sse.IsSupported)
            return;
        nint address = Unsafe.As<T, nint>(ref Unsafe.AsRef(in slot));
        // The object's header line and the next: a component's own fields come after the base's.
        Sse.Prefetch0((void*)address);
        Sse.Prefetch0((void*)(address + 64));
    }
}
