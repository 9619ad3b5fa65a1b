using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// Clears the target's colour, depth and stencil in one call. raylib's clear leaves the stencil as it
/// was; where depth and stencil share one 32-bit value per pixel (the window's usual depth buffer) a
/// software rasteriser then has to read every pixel's value and write it back with the stencil bits
/// kept, where a clear of both is a plain fill. The game draws nothing with the stencil. Where the system's
/// OpenGL library is not found, raylib's clear is used.
/// </summary>
internal static unsafe class ViewClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    private static delegate* unmanaged<uint, void> s_clear;
    private static bool s_looked;

    /// <summary>
    /// Clears colour (to <paramref name="color"/>), depth and stencil of the current target;
    /// <paramref name="keepStencil"/>: raylib's own clear (the drawing benchmark compares the two).
    /// </summary>
    public static void All(RlColor color, bool keepStencil = false)
    {
        if (keepStencil || !Found())
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        s_clear(ColorBit | DepthBit | StencilBit);
    }

    private static bool Found()
    {
        if (!s_looked)
        {
            s_looked = true;
            s_clear = (delegate* unmanaged<uint, void>)GlQuery.Export("glClear");
        }
        return s_clear != null;
    }
}
