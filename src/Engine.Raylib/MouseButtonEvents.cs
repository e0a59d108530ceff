using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Every left-button press and release the window receives, in order, as GLFW delivers them.
/// </summary>
/// <remarks>
/// raylib keeps only the button's state at each poll, so a press and release that both arrive in one poll
/// (a touchpad tap, a click during a slow frame) leave no trace in it, not even in its gestures. GLFW does
/// call a per-event button callback, but raylib neither exposes it nor exports GLFW's functions. The
/// shipped Linux library keeps its full symbol table, though, so we look GLFW's own
/// <c>glfwSetMouseButtonCallback</c> up there, check the addresses against two exported raylib functions,
/// and put our callback in front of raylib's: it records the event and passes it on unchanged.
/// Where that is not possible (another platform, a stripped library) <see cref="IsAvailable"/> is false and
/// the input source falls back to raylib's per-frame state.
/// </remarks>
public static unsafe class MouseButtonEvents
{
    public readonly record struct ButtonEvent(bool Down, Vector2 Position);

    private static readonly Queue<ButtonEvent> Events = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _next;
    private static bool _tried;

    /// <summary>True once the callback is in place.</summary>
    public static bool IsAvailable { get; private set; }

    /// <summary>Why the callback could not be installed, when it could not.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Puts the callback in place for the current window; call once after the window opened.</summary>
    public static bool TryInstall()
    {
        if (_tried) return IsAvailable;
        _tried = true;
        try { Problem = Install(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            Problem = e.Message;
        }
        IsAvailable = Problem == null;
        return IsAvailable;
    }

    /// <summary>Moves the events recorded since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        while (Events.TryDequeue(out var e)) into.Add(e);
    }

    private static string? Install()
    {
        if (!OperatingSystem.IsLinux()) return "only the Linux build of raylib can be reached below its API";
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var initWindow = NativeLibrary.GetExport(lib, "InitWindow");
        var getMouse = NativeLibrary.GetExport(lib, "GetMousePosition");
        var path = MappedFile(initWindow);
        if (path == null) return "the raylib library's file was not found among the process's mappings";

        var symbols = ElfSymbols.Read(path, "InitWindow", "GetMousePosition", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        if (symbols.Count < 4) return "the raylib library carries no symbol table for GLFW";
        long bias = (long)initWindow - (long)symbols["InitWindow"];
        if (bias + (long)symbols["GetMousePosition"] != (long)getMouse) return "the raylib library on disk does not match the loaded one";

        var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(bias + (long)symbols["glfwGetCurrentContext"]);
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
        var window = currentContext();
        if (window == IntPtr.Zero) return "no window is open";
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
        _next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Left button; GLFW_PRESS is 1, GLFW_RELEASE 0. raylib's cursor callback has already run for any
        // motion before this event, so its position is where the button changed.
        if (button == 0 && action is 0 or 1)
        {
            try { Events.Enqueue(new ButtonEvent(action == 1, Raylib.GetMousePosition())); }
            catch (OutOfMemoryException) { }
        }
        if (_next != null) _next(window, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end)) continue;
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Reads chosen names from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7F || span[1] != 'E' || span[2] != 'L' || span[3] != 'F' || span[4] != 2 || span[5] != 1)
            return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > data.Length) return found;

        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            if (link >= shnum || off < 0 || off + size > data.Length) continue;
            var strh = span.Slice((int)(shoff + (long)link * shentsize), shentsize);
            long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[24..]);
            long strsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[32..]);
            if (stroff < 0 || stroff + strsize > data.Length) continue;
            var strings = span.Slice((int)stroff, (int)strsize);

            for (long s = off; s + 24 <= off + size; s += 24)
            {
                var sym = span.Slice((int)s, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = rest[..end];
                foreach (var wanted in names)
                    if (!found.ContainsKey(wanted) && name.Length == wanted.Length && System.Text.Encoding.ASCII.GetString(name) == wanted)
                        found[wanted] = value;
            }
        }
        return found;
    }
}
