namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// OpenGL's texture swizzle, set through the system's OpenGL library (raylib sets one only for the pixel
/// formats it knows): a texture of one channel can be read as white with that channel as its alpha, half
/// the memory of raylib's two-channel grey and alpha. Where that library is not found the caller keeps
/// two channels.
/// </summary>
internal static unsafe class GlSwizzle
{
    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, Red = 0x1903, One = 1;

    private static delegate* unmanaged<int, uint, void> s_bind;
    private static delegate* unmanaged<int, int, int*, void> s_parameters, s_read;
    private static bool s_looked;

    /// <summary>Whether the swizzle can be set (the library and its two calls were found).</summary>
    public static bool Available
    {
        get
        {
            if (!s_looked)
            {
                s_looked = true;
                var bind = GlQuery.Export("glBindTexture");
                var parameters = GlQuery.Export("glTexParameteriv");
                var read = GlQuery.Export("glGetTexParameteriv");
                if (bind != IntPtr.Zero && parameters != IntPtr.Zero && read != IntPtr.Zero)
                {
                    s_bind = (delegate* unmanaged<int, uint, void>)bind;
                    s_parameters = (delegate* unmanaged<int, int, int*, void>)parameters;
                    s_read = (delegate* unmanaged<int, int, int*, void>)read;
                }
            }
            return s_bind != null;
        }
    }

    /// <summary>
    /// The texture reads (1, 1, 1, its red channel): white, its one channel the alpha. False when
    /// <see cref="Available"/> is not, or when the texture does not read so afterwards (the swizzle is
    /// read back: a library that is not the one drawing would leave it unchanged).
    /// </summary>
    public static bool WhiteWithAlpha(uint texture)
    {
        if (!Available) return false;
        int* mask = stackalloc int[] { One, One, One, Red };
        int* back = stackalloc int[4];
        s_bind(Texture2D, texture);
        s_parameters(Texture2D, SwizzleRgba, mask);
        s_read(Texture2D, SwizzleRgba, back);
        s_bind(Texture2D, 0);
        return back[0] == One && back[1] == One && back[2] == One && back[3] == Red;
    }
}
