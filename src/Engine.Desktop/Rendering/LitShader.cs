using System.Numerics;
using Raylib_cs;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// The scene's shader (shaders/lit.vs, shaders/lit.fs): instanced, one directional light, ambient,
/// haze, and per-material texture tiling, offset and an unlit switch. Uniforms belong to the shader
/// program, not to a raylib material, so the per-material ones are set before each batch and only
/// when they change.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public Shader Shader;
    private readonly int _lightDir, _lightColor, _ambient, _cameraPos, _fogColor, _fogRange, _uvScale, _uvOffset, _unlit;
    private Vector2 _scale = new(float.NaN), _offset = new(float.NaN);
    private float _unlitValue = float.NaN;

    private LitShader(Shader shader)
    {
        Shader = shader;
        // raylib's instanced draw feeds the instance matrices to the attribute whose location sits in
        // the model-matrix slot.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _cameraPos = Raylib.GetShaderLocation(Shader, "cameraPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        _uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
    }

    /// <summary>Loads and checks the shader; on failure returns null with a message naming the file.</summary>
    public static LitShader? Load(string vertexPath, string fragmentPath, out string? error)
    {
        error = null;
        var shader = Raylib.LoadShader(vertexPath, fragmentPath);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            error = $"The scene shader did not compile: {vertexPath} with {fragmentPath} (see the OpenGL messages above).";
            return null;
        }
        if (Raylib.GetShaderLocationAttrib(shader, "instanceTransform") < 0)
        {
            Raylib.UnloadShader(shader);
            error = $"The scene shader {vertexPath} has no 'instanceTransform' input.";
            return null;
        }
        return new LitShader(shader);
    }

    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 cameraPosition, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _lightDir, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _cameraPos, cameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetMaterial(Vector2 scale, Vector2 offset, bool unlit)
    {
        if (scale != _scale) { Raylib.SetShaderValue(Shader, _uvScale, scale, ShaderUniformDataType.Vec2); _scale = scale; }
        if (offset != _offset) { Raylib.SetShaderValue(Shader, _uvOffset, offset, ShaderUniformDataType.Vec2); _offset = offset; }
        float u = unlit ? 1f : 0f;
        if (u != _unlitValue) { Raylib.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float); _unlitValue = u; }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
