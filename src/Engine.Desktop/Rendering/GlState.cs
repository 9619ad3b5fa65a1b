using System.Runtime.InteropServices;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// Calls of the system's OpenGL library that raylib does not offer (the library raylib's window opened
/// its context with), each looked up once; a call whose function is not found reports that.
/// </summary>
internal static unsafe class GlState
{
    private const int Viewport = 0x0BA2, ScissorBox = 0x0C10, ScissorTest = 0x0C11;

    private static readonly string[] Libraries = { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };

    private static delegate* unmanaged<int, int*, void> s_getIntegers;
    private static delegate* unmanaged<int, byte> s_isEnabled;
    private static bool s_looked;

    /// <summary>The address of an OpenGL function, or zero.</summary>
    public static IntPtr Export(string function)
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, function, out var fn)) return fn;
        }
        return IntPtr.Zero;
    }

    private static bool Found()
    {
        if (!s_looked)
        {
            s_looked = true;
            var get = Export("glGetIntegerv");
            var enabled = Export("glIsEnabled");
            if (get != IntPtr.Zero && enabled != IntPtr.Zero)
            {
                s_getIntegers = (delegate* unmanaged<int, int*, void>)get;
                s_isEnabled = (delegate* unmanaged<int, byte>)enabled;
            }
        }
        return s_getIntegers != null;
    }

    /// <summary>
    /// The current viewport and scissor box (x, y from the bottom, width, height) and whether the scissor
    /// test is on; false when the library cannot be asked.
    /// </summary>
    public static bool ViewportAndScissor(out (int X, int Y, int W, int H) viewport, out (int X, int Y, int W, int H) scissor, out bool scissorOn)
    {
        viewport = scissor = default;
        scissorOn = false;
        if (!Found()) return false;
        int* v = stackalloc int[4];
        s_getIntegers(Viewport, v);
        viewport = (v[0], v[1], v[2], v[3]);
        s_getIntegers(ScissorBox, v);
        scissor = (v[0], v[1], v[2], v[3]);
        scissorOn = s_isEnabled(ScissorTest) != 0;
        return true;
    }
}
