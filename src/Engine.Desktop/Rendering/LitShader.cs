using System.Numerics;
using Raylib_cs;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// The scene's shader (shaders/lit.vs, shaders/lit.fs): instanced, one directional light worked out per
/// vertex (faces are flat), ambient, haze, and per-material texture tiling, offset and an unlit switch.
/// It is built in six programs, with or without the material's texture, and with the haze worked out at
/// every pixel, at every vertex or not at all (<see cref="Haze"/>), so a material without a picture
/// reads no texture, a batch of small meshes works out its haze at the vertices and a batch wholly
/// nearer than the haze's start none: a software rasteriser pays for every instruction at every pixel.
/// Uniforms belong to a program, not to a raylib material: the frame's are set on a program when it is
/// first used in a frame, the per-material ones before each batch and only when they change.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const int VariantCount = 6;
    private const int TexturedBit = 1, HazeShift = 1;

    private readonly Program[] _programs;
    private int _frame;
    private Vector3 _lightDir, _lightColor, _ambient, _cameraPos, _fogColor;
    private Vector2 _fogRange;

    private sealed class Program
    {
        public Shader Shader;
        public int LightDir, LightColor, Ambient, CameraPos, FogColor, FogRange, UvScale, UvOffset, Unlit;
        public int Frame = -1;
        public Vector2 Scale = new(float.NaN), Offset = new(float.NaN);
        public float UnlitValue = float.NaN;
    }

    private LitShader(Program[] programs) { _programs = programs; }

    /// <summary>Where the haze is worked out.</summary>
    public enum Haze
    {
        /// <summary>Everything drawn is nearer than the haze's start.</summary>
        None = 0,
        /// <summary>At the vertices: the meshes are small enough that it is linear over each face.</summary>
        PerVertex = 1,
        /// <summary>At every pixel, from the exact distance (meshes as large as the ground).</summary>
        PerPixel = 2,
    }

    /// <summary>The text put before a shader's own (after its version line) for a variant.</summary>
    internal static string Defines(int variant)
        => ((variant & TexturedBit) != 0 ? "#define TEXTURED\n" : "")
            + (Haze)(variant >> HazeShift) switch { Haze.PerPixel => "#define HAZE\n", Haze.PerVertex => "#define HAZE_VERTEX\n", _ => "" };

    private static string? ReadSource(string path, ref string? error)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The scene shader {path} could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Loads and checks the shader's programs; on failure returns null with a message naming the file.</summary>
    public static LitShader? Load(string vertexPath, string fragmentPath, out string? error)
    {
        error = null;
        string? vs = ReadSource(vertexPath, ref error), fs = vs == null ? null : ReadSource(fragmentPath, ref error);
        if (vs == null || fs == null) return null;
        var programs = new Program[VariantCount];
        for (int v = 0; v < VariantCount; v++)
        {
            var shader = Raylib.LoadShaderFromMemory(WithDefines(vs, v), WithDefines(fs, v));
            if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                error = $"The scene shader did not compile: {vertexPath} with {fragmentPath}{Named(v)} (see the OpenGL messages above).";
            }
            else if (Raylib.GetShaderLocationAttrib(shader, "instanceTransform") < 0)
            {
                Raylib.UnloadShader(shader);
                error = $"The scene shader {vertexPath} has no 'instanceTransform' input.";
            }
            if (error != null)
            {
                for (int k = 0; k < v; k++) Raylib.UnloadShader(programs[k].Shader);
                return null;
            }
            programs[v] = Make(shader);
        }
        return new LitShader(programs);
    }

    private static string Named(int variant) => variant == 0 ? "" : " (with " + Defines(variant).Replace("#define ", "").Trim().Replace("\n", " and ") + ")";

    /// <summary>The shader text with the variant's defines after its first line (the version line).</summary>
    private static string WithDefines(string text, int variant)
    {
        string defines = Defines(variant);
        if (defines.Length == 0) return text;
        int end = text.IndexOf('\n');
        return end < 0 ? text + "\n" + defines : text[..(end + 1)] + defines + "#line 2\n" + text[(end + 1)..];
    }

    private static unsafe Program Make(Shader shader)
    {
        // raylib's instanced draw feeds the instance matrices to the attribute whose location sits in
        // the model-matrix slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return new Program
        {
            Shader = shader,
            LightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            CameraPos = Raylib.GetShaderLocation(shader, "cameraPos"),
            FogColor = Raylib.GetShaderLocation(shader, "fogColor"),
            FogRange = Raylib.GetShaderLocation(shader, "fogRange"),
            UvScale = Raylib.GetShaderLocation(shader, "uvScale"),
            UvOffset = Raylib.GetShaderLocation(shader, "uvOffset"),
            Unlit = Raylib.GetShaderLocation(shader, "unlit"),
        };
    }

    /// <summary>The frame's light, camera and haze (the distances where the haze starts and is full), for every program.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 cameraPosition, Vector3 fogColor, Vector2 fogRange)
    {
        _frame++;
        _lightDir = lightDirection;
        _lightColor = lightColor;
        _ambient = ambient;
        _cameraPos = cameraPosition;
        _fogColor = fogColor;
        _fogRange = new Vector2(fogRange.X, 1f / MathF.Max(fogRange.Y - fogRange.X, 0.001f));
    }

    /// <summary>
    /// The program for a material with or without a texture, drawn with the haze where given, its frame
    /// uniforms set and the material's own (tiling, offset, unlit) as given.
    /// </summary>
    public Shader Use(bool textured, Haze haze, Vector2 scale, Vector2 offset, bool unlit)
    {
        var p = _programs[(textured ? TexturedBit : 0) | ((int)haze << HazeShift)];
        if (p.Frame != _frame)
        {
            p.Frame = _frame;
            Set(p.Shader, p.LightDir, _lightDir);
            Set(p.Shader, p.LightColor, _lightColor);
            Set(p.Shader, p.Ambient, _ambient);
            Set(p.Shader, p.CameraPos, _cameraPos);
            Set(p.Shader, p.FogColor, _fogColor);
            if (p.FogRange >= 0) Raylib.SetShaderValue(p.Shader, p.FogRange, _fogRange, ShaderUniformDataType.Vec2);
        }
        if (textured)
        {
            if (scale != p.Scale) { Raylib.SetShaderValue(p.Shader, p.UvScale, scale, ShaderUniformDataType.Vec2); p.Scale = scale; }
            if (offset != p.Offset) { Raylib.SetShaderValue(p.Shader, p.UvOffset, offset, ShaderUniformDataType.Vec2); p.Offset = offset; }
        }
        float u = unlit ? 1f : 0f;
        if (u != p.UnlitValue) { Raylib.SetShaderValue(p.Shader, p.Unlit, u, ShaderUniformDataType.Float); p.UnlitValue = u; }
        return p.Shader;
    }

    private static void Set(Shader shader, int location, Vector3 value)
    {
        // A variant without the haze has no camera or haze colour.
        if (location >= 0) Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        foreach (var p in _programs) Raylib.UnloadShader(p.Shader);
    }
}
