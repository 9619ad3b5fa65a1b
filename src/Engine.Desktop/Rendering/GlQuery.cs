using System.Runtime.InteropServices;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// Asks the OpenGL library of the process (the one raylib's window opened its context with) what
/// raylib does not tell: how many samples per pixel the window's framebuffer has, and which renderer
/// draws; and decides, before the window opens, whether to ask for samples at all.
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

    /// <summary>
    /// Whether the window is opened with a multisampled framebuffer. Only a hardware renderer resolves
    /// the samples (<see cref="MultisamplingWorks"/>); a software rasteriser pays for them in memory
    /// (about 16 MB at the default size) and start time and never uses them. On Linux the X server tells
    /// before the window opens (<paramref name="serverOffersGpu"/>: null when it could not be asked):
    /// without direct rendering (DRI2, DRI3) or NVIDIA's GLX the renderer can only be a software one, as
    /// it is when the OpenGL library is told to render in software (LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER).
    /// </summary>
    public static bool WantsSamples(bool linux, bool? serverOffersGpu, string? alwaysSoftware, string? galliumDriver)
    {
        if (!linux) return true;
        if (alwaysSoftware is "1" or "true" or "yes") return false;
        if (galliumDriver is "llvmpipe" or "softpipe" or "swr") return false;
        return serverOffersGpu != false;
    }

    private const int GL_MULTISAMPLE = 0x809D;

    /// <summary>Turns the window's multisampling on or off (when the library can be asked).</summary>
    public static void SetMultisample(bool on)
    {
        var fn = Export(on ? "glEnable" : "glDisable");
        if (fn != IntPtr.Zero) ((delegate* unmanaged<int, void>)fn)(GL_MULTISAMPLE);
    }

    /// <summary>
    /// The address of an OpenGL function in the process's OpenGL library (the one raylib's window opened
    /// its context with), or zero when it is not found: for the calls raylib does not offer.
    /// </summary>
    public static IntPtr Export(string function)
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, function, out var fn)) return fn;
        }
        return IntPtr.Zero;
    }
}
