using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace TimberYard.Engine.Desktop;

/// <summary>One press or release of the left mouse button, where the pointer was (window screen coordinates).</summary>
public readonly record struct MouseButtonEvent(bool Down, Vector2 Position);

/// <summary>
/// Every press and release of the left mouse button, in order, however short.
/// <para>
/// raylib keeps only each button's state as of the last poll, so a press and a release that arrive between two
/// polls (a tap on a touchpad, a quick click) cancel out and the click is lost. raylib does not hand out the
/// window library (GLFW) it is built on, but carries it inside its own library: <see cref="TryInstall"/> finds
/// GLFW's callback setters in that library's symbol table and puts a callback of ours in front of raylib's for
/// mouse buttons and cursor moves. Ours notes each event and then calls raylib's, so raylib sees everything it
/// saw before. Where this cannot be done (another platform, a stripped library), nothing is installed and the
/// host goes on reading button states as before, with a warning in the log.
/// </para>
/// Main thread only: the callbacks run inside raylib's event poll.
/// </summary>
public static unsafe class MouseButtonQueue
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static readonly List<MouseButtonEvent> s_events = new(16);
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_nextButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> s_nextCursor;
    private static Vector2 s_cursor;

    /// <summary>True once the callbacks are in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Puts the callbacks in front of raylib's for <paramref name="window"/> (raylib's window handle, a GLFW
    /// window). Call it once the window is open. False, with the reason, when it cannot be done here.
    /// </summary>
    public static bool TryInstall(IntPtr window, out string? reason)
    {
        reason = null;
        if (Installed) return true;
        if (window == IntPtr.Zero) { reason = "no window handle"; return false; }
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            reason = "only done for the Linux x64 build of raylib";
            return false;
        }
        try
        {
            if (!RaylibSymbols.TryResolve(out var symbols, out reason)) return false;
            var setButton = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr>)symbols["glfwSetMouseButtonCallback"];
            var setCursor = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>, IntPtr>)symbols["glfwSetCursorPosCallback"];
            s_nextCursor = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)setCursor(window, &OnCursor);
            s_nextButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setButton(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or InvalidDataException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/> (cleared first), in order.</summary>
    public static void Drain(List<MouseButtonEvent> into)
    {
        into.Clear();
        into.AddRange(s_events);
        s_events.Clear();
    }

    /// <summary>Forgets the events not yet drained (the window went away).</summary>
    public static void Clear() => s_events.Clear();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton && s_events.Count < 1024) s_events.Add(new MouseButtonEvent(action == Press, s_cursor));
        if (s_nextButton != null) s_nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        s_cursor = new Vector2((float)x, (float)y);
        if (s_nextCursor != null) s_nextCursor(window, x, y);
    }
}

/// <summary>
/// The addresses of GLFW's functions inside the loaded raylib library, which carries GLFW without
/// exporting it: read once from the library's full symbol table and checked against an exported function.
/// </summary>
internal static class RaylibSymbols
{
    private static readonly string[] s_names = { "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwGetX11Window", "InitWindow" };
    private static Dictionary<string, IntPtr>? s_found;
    private static string? s_reason;

    /// <summary>The functions by name (those found), or false with the reason. Only for the Linux x64 build.</summary>
    public static bool TryResolve(out Dictionary<string, IntPtr> found, out string? reason)
    {
        if (s_found == null && s_reason == null) Resolve();
        found = s_found ?? new Dictionary<string, IntPtr>();
        reason = s_reason;
        return s_found != null;
    }

    private static void Resolve()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            s_reason = "only done for the Linux x64 build of raylib";
            return;
        }
        try
        {
            if (!FindRaylib(out string file, out IntPtr loadBase)) { s_reason = "the raylib library is not mapped"; return; }
            var symbols = ElfSymbols.Read(file, s_names);
            if (!symbols.ContainsKey("glfwSetMouseButtonCallback") || !symbols.ContainsKey("glfwSetCursorPosCallback") || !symbols.ContainsKey("InitWindow"))
            {
                s_reason = "GLFW's callback setters are not in raylib's symbol table";
                return;
            }
            // Check the load address against an exported function before anything found this way is called.
            if (!NativeLibrary.TryGetExport(NativeLibrary.Load(file), "InitWindow", out IntPtr init) || init != loadBase + (nint)symbols["InitWindow"])
            {
                s_reason = "raylib's symbol table does not match the loaded library";
                return;
            }
            var found = new Dictionary<string, IntPtr>(StringComparer.Ordinal);
            foreach (var (name, value) in symbols) found[name] = loadBase + (nint)value;
            s_found = found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or InvalidDataException)
        {
            s_reason = e.Message;
        }
    }

    /// <summary>The file of the loaded raylib library and the address it is loaded at (from /proc/self/maps).</summary>
    private static bool FindRaylib(out string file, out IntPtr loadBase)
    {
        file = "";
        loadBase = IntPtr.Zero;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            string path = parts[5].Trim();
            if (!Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal)) continue;
            if (Convert.ToInt64(parts[2], 16) != 0) continue;
            file = path;
            loadBase = (IntPtr)Convert.ToInt64(parts[0].Split('-')[0], 16);
            return true;
        }
        return false;
    }
}

/// <summary>Reads the values of named functions from the full symbol table (.symtab) of a 64-bit ELF file.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string file, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(file);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException("not a little-endian 64-bit ELF file");
        ulong shoff = U64(data, 0x28);
        int shentsize = U16(data, 0x3A), shnum = U16(data, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            uint type = U32(data, sh + 4);
            if (type != 2) continue; // SHT_SYMTAB
            long off = (long)U64(data, sh + 0x18), size = (long)U64(data, sh + 0x20), entsize = (long)U64(data, sh + 0x38);
            int link = (int)U32(data, sh + 0x28);
            int strSh = checked((int)shoff + link * shentsize);
            long strOff = (long)U64(data, strSh + 0x18);
            if (entsize < 24) throw new InvalidDataException("odd symbol table");
            for (long e = off; e + entsize <= off + size; e += entsize)
            {
                uint nameAt = U32(data, (int)e);
                byte info = data[e + 4];
                if ((info & 0xF) != 2) continue; // STT_FUNC
                string name = CString(data, (int)(strOff + nameAt));
                if (wanted.Contains(name)) found[name] = U64(data, (int)e + 8);
            }
        }
        return found;
    }

    private static ushort U16(byte[] d, int at) => BitConverter.ToUInt16(d, at);
    private static uint U32(byte[] d, int at) => BitConverter.ToUInt32(d, at);
    private static ulong U64(byte[] d, int at) => BitConverter.ToUInt64(d, at);

    private static string CString(byte[] d, int at)
    {
        int end = Array.IndexOf(d, (byte)0, at);
        return Encoding.ASCII.GetString(d, at, (end < 0 ? d.Length : end) - at);
    }
}
