/*
 * Puts two unmanaged callbacks in front of raylib's own on the current GLFW window and turns
 * left-button and mapped-key transitions into calls on an InputEventQueue. TryInstall finds the
 * loaded library through the address of one exported function, has ElfSymbols read that file's
 * symbol table, and shifts the addresses found there to where the library sits in memory. From
 * then on GLFW calls the callbacks, which work from the static fields TryInstall filled. The
 * window must be current before TryInstall, and Uninstall has to run while that window still
 * exists.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Halyard.Engine.RaylibHost;

/// <summary>
/// Hears every mouse-button and key transition as it happens, instead of the state raylib keeps for
/// the frame (which forgets a press released before the next frame: a quick click did nothing). raylib
/// links GLFW inside its own library without exporting it, so the GLFW functions are found by name in
/// the library's symbol table (ELF, Linux); each of our callbacks records the transition and then calls
/// raylib's own, so raylib keeps working as before. Where the symbols cannot be found (another
/// platform, a stripped library) <see cref="TryInstall"/> says why and the host polls instead.
/// </summary>
internal static unsafe class GlfwInputHook
{
    private const int MouseButtonLeft = 0;
    private const int ActionRelease = 0;
    private const int ActionPress = 1;

    // GLFW calls plain function pointers, so the one open window's queue is reached through these
    // (there is one window per process).
    private static InputEventQueue? queue;
    /// <summary>
    /// Keyed by the integer GLFW passes to the key callback, which raylib's KeyboardKey values
    /// match.
    /// </summary>
    private static Dictionary<int, Key>? keys;
    /// <summary>
    /// What the setters returned when ours went in; GLFW returns null where no callback was set, so
    /// both are tested before a call.
    /// </summary>
    private static delegate* unmanaged<nint, int, int, int, void> raylibMouseButton;
    private static delegate* unmanaged<nint, int, int, int, int, void> raylibKey;
    private static delegate* unmanaged<nint, nint, nint> setMouseButtonCallback;
    private static delegate* unmanaged<nint, nint, nint> setKeyCallback;
    private static nint window;

    public static bool Installed => queue != null;

    /// <summary>Hooks the window's callbacks to feed <paramref name="target"/>; false with the reason when it cannot.</summary>
    public static bool TryInstall(InputEventQueue target, IReadOnlyDictionary<KeyboardKey, Key> keyMap, out string reason)
    {
        if (queue != null)
        {
            reason = "already installed";
            return false;
        }
        if (!OperatingSystem.IsLinux())
        {
            reason = "the GLFW inside raylib is found only on Linux";
            return false;
        }
        try
        {
            // PollInputEvents serves as the anchor: it is exported, so its live address can be
            // had, and it is also in the file's symbol table.
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib) || !NativeLibrary.TryGetExport(lib, "PollInputEvents", out nint anchor))
            {
                reason = "raylib's library was not found";
                return false;
            }
            string? path = MappedFile(anchor);
            if (path == null)
            {
                reason = "raylib's library file was not found among the mapped files";
                return false;
            }
            var symbols = ElfSymbols.Read(path, "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            // Each name is stored once at most, so a count below 4 means one is missing and an
            // indexer below would throw.
            if (symbols.Count < 4)
            {
                reason = $"{path} does not name the GLFW functions (found {symbols.Count} of 4)";
                return false;
            }
            // How far the loaded library sits from the addresses in its file. With the anchor at
            // 0x5000 in the file and 0x7F0000005000 in memory, the bias is 0x7F0000000000, and a
            // function at 0x9000 is called at 0x7F0000009000.
            nint bias = anchor - (nint)symbols["PollInputEvents"];
            var getCurrentContext = (delegate* unmanaged<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            // GLFW keeps the current context per thread, so this must run on the thread that made
            // the window's context current.
            window = getCurrentContext();
            if (window == 0)
            {
                reason = "no GLFW window is current";
                return false;
            }
            setMouseButtonCallback = (delegate* unmanaged<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            setKeyCallback = (delegate* unmanaged<nint, nint, nint>)(bias + (nint)symbols["glfwSetKeyCallback"]);
            // The map and the queue are filled before the callbacks are registered, so the first
            // event already finds them.
            keys = keyMap.ToDictionary(kv => (int)kv.Key, kv => kv.Value);
            queue = target;
            raylibMouseButton = (delegate* unmanaged<nint, int, int, int, void>)setMouseButtonCallback(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
            raylibKey = (delegate* unmanaged<nint, int, int, int, int, void>)setKeyCallback(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
        {
            // Only file and format failures become a reason; other exceptions reach the caller.
            // The file is read before the queue is set, so such a failure leaves the hook
            // uninstalled.
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Gives the callbacks back to raylib (before its window closes).</summary>
    public static void Uninstall()
    {
        // Makes a second call, or one without an install, do nothing.
        if (queue == null)
            return;
        setMouseButtonCallback(window, (nint)raylibMouseButton);
        setKeyCallback(window, (nint)raylibKey);
        queue = null;
        keys = null;
        window = 0;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint win, int button, int action, int mods)
    {
        // raylib is called before the filter below, so it still hears the buttons that are dropped
        // here.
        if (raylibMouseButton != null)
            raylibMouseButton(win, button, action, mods);
        if (button != MouseButtonLeft || queue == null)
            return;
        var p = Raylib.GetMousePosition();
        // Turns raylib's top-left origin into the engine's bottom-left one: in a window 960 high,
        // y 100 becomes 860.
        var at = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        if (action == ActionPress)
            queue.PointerDown(at);
        else if (action == ActionRelease)
            queue.PointerUp(at);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint win, int key, int scancode, int action, int mods)
    {
        if (raylibKey != null)
            raylibKey(win, key, scancode, action, mods);
        if (queue == null || keys == null || !keys.TryGetValue(key, out var k))
            return;
        // GLFW also reports repeats while a key is held; they match neither action, so one hold
        // gives one KeyDown.
        if (action == ActionPress)
            queue.KeyDown(k);
        else if (action == ActionRelease)
            queue.KeyUp(k);
    }

    /// <summary>The file mapped at that address in this process (from /proc/self/maps).</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // A line starts with its range in hex, as in "7f10a000-7f10c000 r-xp", so the dash and
            // the first space bound the two numbers.
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash)
                continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                continue;
            // The end address is exclusive.
            if (a < start || a >= end)
                continue;
            // The path runs from the first slash to the line's end, spaces included; a mapping
            // without a file has none and gives null.
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..].Trim() : null;
        }
        return null;
    }
}

/// <summary>Reads the addresses of named functions from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2;

    /// <summary>
    /// Names that are not found are left out of the result, so the caller has to check the count.
    /// </summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        var ident = r.ReadBytes(16);
        // Bytes 4 and 5 hold the class (2 is 64-bit) and the byte order (1 is little-endian), on
        // which the fixed offsets and reads below rest.
        if (ident.Length < 16 || ident[0] != 0x7F || ident[1] != (byte)'E' || ident[2] != (byte)'L' || ident[3] != (byte)'F' || ident[4] != 2 || ident[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        // In the 64-bit header, 0x28 holds the section table's file offset, and 0x3A the size of
        // one entry, followed by their number.
        file.Position = 0x28;
        long shoff = r.ReadInt64();
        file.Position = 0x3A;
        int shentsize = r.ReadUInt16();
        int shnum = r.ReadUInt16();
        // A 64-bit section header takes 64 bytes, so a smaller entry size would make the reads run
        // into the next entry.
        if (shoff <= 0 || shentsize < 64 || shnum <= 0 || shnum > 4096)
            throw new InvalidDataException($"{path} has no usable section table");
        var sections = new (uint Type, long Offset, long Size, uint Link, long EntSize)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            file.Position = shoff + (long)i * shentsize;
            r.ReadUInt32(); // name
            uint type = r.ReadUInt32();
            r.ReadUInt64(); // flags
            r.ReadUInt64(); // address
            long offset = r.ReadInt64();
            long size = r.ReadInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); // info
            r.ReadUInt64(); // alignment
            long entsize = r.ReadInt64();
            sections[i] = (type, offset, size, link, entsize);
        }
        foreach (var s in sections)
        {
            // A 64-bit symbol takes 24 bytes, and Link is the index of the section holding its
            // names, so it must lie inside the table.
            if (s.Type != SymTab || s.EntSize < 24 || s.Link >= shnum)
                continue;
            var strings = sections[s.Link];
            file.Position = strings.Offset;
            // The caps keep the casts to int in range. ReadBytes can return less at the end of the
            // file, so the checks below use the arrays' real lengths.
            var table = r.ReadBytes((int)Math.Min(strings.Size, 64L << 20));
            file.Position = s.Offset;
            var symbols = r.ReadBytes((int)Math.Min(s.Size, 256L << 20));
            for (long at = 0; at + 24 <= symbols.Length && found.Count < wanted.Count; at += s.EntSize)
            {
                var entry = symbols.AsSpan((int)at, 24);
                uint nameOffset = BinaryPrimitives.ReadUInt32LittleEndian(entry);
                ushort section = BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                // Section 0 marks a symbol that is used but not defined here, so it has no address
                // to offer.
                if (section == 0 || value == 0 || nameOffset >= table.Length)
                    continue;
                // Names end with a zero byte; one that runs off the table is skipped.
                int end = Array.IndexOf(table, (byte)0, (int)nameOffset);
                if (end < 0)
                    continue;
                string name = System.Text.Encoding.ASCII.GetString(table, (int)nameOffset, end - (int)nameOffset);
                // The first definition of a name wins.
                if (wanted.Contains(name))
                    found.TryAdd(name, value);
            }
        }
        return found;
    }
}
