using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace LaneRally.Desktop;

/// <summary>A press (true) or release of the left mouse button, or a press of the right one, where the pointer was when it happened.</summary>
internal readonly record struct MouseButtonEvent(bool Down, Vector2 Position, bool Right = false);

/// <summary>
/// Catches every press and release of the left mouse button (and every press of the right one) as the window receives it. Raylib keeps only the
/// button's state at the end of each event poll, so a click whose press and release arrive between two frames
/// (a quick click, a touchpad tap, a synthetic click) would leave no trace. The hook puts its own mouse-button
/// callback in front of Raylib's on the window (GLFW inside the Raylib library), queues the event with the pointer
/// position Raylib has at that moment, and hands on to Raylib's callback, so Raylib's own state stays as it was.
/// <para>
/// The Raylib library keeps GLFW to itself (no exported GLFW names), so the callback setter is found through the
/// library's own symbol table (Linux/ELF). Where that fails the hook is not installed and the window reads the
/// button state once per frame as before.
/// </para>
/// </summary>
internal static unsafe class MouseButtonHook
{
    const int LeftButton = 0, RightButton = 1, Release = 0, Press = 1;

    static readonly List<MouseButtonEvent> Queue = new();
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;

    public static bool Installed { get; private set; }

    /// <summary>Installs the hook on the open window; returns why it could not, or null.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "only available on Linux";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "the Raylib library was not found";
            if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var anchor)) return "GetWindowHandle is not exported";
            var path = MappedFileOf(anchor);
            if (path == null) return "the Raylib library file was not found";
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "PollInputEvents", "glfwSetMouseButtonCallback");
            if (symbols == null) return "the Raylib library has no symbol table";
            if (!symbols.TryGetValue("GetWindowHandle", out var anchorAt) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setterAt))
                return "the GLFW callback setter is not in the Raylib library";
            long baseAddress = (long)anchor - (long)anchorAt;
            // A second export must land where the table says, or the table is not this library's.
            if (!NativeLibrary.TryGetExport(lib, "PollInputEvents", out var poll) || !symbols.TryGetValue("PollInputEvents", out var pollAt)
                || (long)poll != baseAddress + (long)pollAt)
                return "the Raylib library's symbol table does not match the loaded library";

            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return "the window is not open";
            var setter = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(baseAddress + (long)setterAt);
            _previous = setter(window, &OnMouseButton);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }

    /// <summary>Moves the presses and releases since the last call into <paramref name="into"/>, oldest first (window pixels).</summary>
    public static void Drain(List<MouseButtonEvent> into)
    {
        into.AddRange(Queue);
        Queue.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            if (button == LeftButton && action is Press or Release)
                Queue.Add(new MouseButtonEvent(action == Press, Raylib.GetMousePosition()));
            else if (button == RightButton && action == Press)
                Queue.Add(new MouseButtonEvent(true, Raylib.GetMousePosition(), Right: true));
        }
        catch (Exception)
        {
            // nothing may unwind into the native event loop
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process (from /proc/self/maps).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Reads the process's own memory map, not game data.")]
    static string? MappedFileOf(IntPtr address)
    {
        ulong at = (ulong)(long)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2) continue;
            if (!ulong.TryParse(range[0], System.Globalization.NumberStyles.HexNumber, null, out var start)) continue;
            if (!ulong.TryParse(range[1], System.Globalization.NumberStyles.HexNumber, null, out var end)) continue;
            if (at >= start && at < end) return parts[5].Trim();
        }
        return null;
    }
}

/// <summary>Just enough ELF reading to find the values of named function symbols in a 64-bit little-endian library.</summary>
internal static class ElfSymbols
{
    const int SymTab = 2, DynSym = 11, FuncType = 2;

    /// <summary>Values of the wanted function symbols found in the library's symbol tables; null when it is no such library.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Reads a loaded native library, not game data.")]
    public static Dictionary<string, ulong>? Read(string path, params string[] wanted)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return null;
        long shoff = (long)U64(b, 0x28);
        int shentsize = U16(b, 0x3A), shnum = U16(b, 0x3C);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shentsize * shnum > b.Length) return null;

        var want = new HashSet<string>(wanted, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        bool anyTable = false;
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            int type = (int)U32(b, sh + 4);
            if (type != SymTab && type != DynSym) continue;
            long off = (long)U64(b, sh + 0x18), size = (long)U64(b, sh + 0x20), entsize = (long)U64(b, sh + 0x38);
            int link = (int)U32(b, sh + 0x28);
            if (entsize < 24 || off < 0 || off + size > b.Length || link >= shnum) continue;
            long strSh = shoff + (long)link * shentsize;
            long strOff = (long)U64(b, strSh + 0x18), strSize = (long)U64(b, strSh + 0x20);
            if (strOff < 0 || strOff + strSize > b.Length) continue;
            anyTable = true;
            for (long s = off; s + 24 <= off + size; s += entsize)
            {
                if ((b[s + 4] & 0xF) != FuncType) continue;
                ulong value = U64(b, s + 8);
                if (value == 0) continue;
                long name = strOff + U32(b, s);
                if (name >= strOff + strSize) continue;
                int len = 0;
                while (name + len < strOff + strSize && b[name + len] != 0) len++;
                var n = System.Text.Encoding.ASCII.GetString(b, (int)name, len);
                if (want.Contains(n)) found.TryAdd(n, value);
            }
        }
        return anyTable ? found : null;
    }

    static ushort U16(byte[] b, long at) => BitConverter.ToUInt16(b, (int)at);
    static uint U32(byte[] b, long at) => BitConverter.ToUInt32(b, (int)at);
    static ulong U64(byte[] b, long at) => BitConverter.ToUInt64(b, (int)at);
}
