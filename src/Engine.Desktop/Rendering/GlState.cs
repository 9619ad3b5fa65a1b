namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// The viewport and scissor state, read through the system's OpenGL library (<see cref="GlQuery.Export"/>;
/// raylib does not offer the reads), its functions looked up once; a read whose function is not found
/// reports that.
/// </summary>
internal static unsafe class GlState
{
    private const int Viewport = 0x0BA2, ScissorBox = 0x0C10, ScissorTest = 0x0C11;

    private static delegate* unmanaged<int, int*, void> s_getIntegers;
    private static delegate* unmanaged<int, byte> s_isEnabled;
    private static bool s_looked;

    private static bool Found()
    {
        if (!s_looked)
        {
            s_looked = true;
            var get = GlQuery.Export("glGetIntegerv");
            var enabled = GlQuery.Export("glIsEnabled");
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
