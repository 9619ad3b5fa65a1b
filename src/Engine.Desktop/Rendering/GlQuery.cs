using System.Runtime.InteropServices;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// Asks the OpenGL library of the process (the one raylib's window opened its context with) what
/// raylib does not tell: how many samples per pixel the window's framebuffer has.
/// </summary>
internal static unsafe class GlQuery
{
    private const int GL_SAMPLES = 0x80A9;
    private const int GL_RENDERER = 0x1F01;

    private static readonly string[] Libraries =
    {
        "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL",
    };

    /// <summary>Samples per pixel of the current framebuffer, or null when the library cannot be asked.</summary>
    public static int? Samples()
    {
        var fn = Export("glGetIntegerv");
        if (fn == IntPtr.Zero) return null;
        int value = -1;
        ((delegate* unmanaged<int, int*, void>)fn)(GL_SAMPLES, &value);
        return value >= 0 ? value : null;
    }

    /// <summary>The name of the renderer (the GPU, or a software rasteriser such as "llvmpipe"), or null.</summary>
    public static string? Renderer()
    {
        var fn = Export("glGetString");
        if (fn == IntPtr.Zero) return null;
        var s = ((delegate* unmanaged<int, byte*>)fn)(GL_RENDERER);
        return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
    }

    /// <summary>
    /// Whether the window's multisampling really smooths edges: it needs samples, and the software
    /// rasterisers of virtual displays report samples for the window but do not resolve them.
    /// </summary>
    public static bool MultisamplingWorks(int? samples, string? renderer)
    {
        if (samples is not >= 2) return false;
        if (renderer == null) return true;
        foreach (var soft in new[] { "llvmpipe", "softpipe", "swrast", "Software Rasterizer" })
            if (renderer.Contains(soft, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    private const int GL_MULTISAMPLE = 0x809D;

    /// <summary>Turns the window's multisampling on or off (when the library can be asked).</summary>
    public static void SetMultisample(bool on)
    {
        var fn = Export(on ? "glEnable" : "glDisable");
        if (fn != IntPtr.Zero) ((delegate* unmanaged<int, void>)fn)(GL_MULTISAMPLE);
    }

    private static IntPtr Export(string function)
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, function, out var fn)) return fn;
        }
        return IntPtr.Zero;
    }
}
