namespace TimberYard.Engine.Desktop;

/// <summary>The window's own files: the UI font, the scene shader and the edge filter, in desktop/ beside the program.</summary>
public sealed class DesktopAssets
{
    public const string FolderName = "desktop";
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";
    public const string VertexShaderFile = "shaders/lit.vs";
    public const string FragmentShaderFile = "shaders/lit.fs";
    public const string SmoothShaderFile = "shaders/smooth.fs";

    public DesktopAssets(string? folder = null)
    {
        Folder = Path.GetFullPath(folder ?? Path.Combine(AppContext.BaseDirectory, FolderName));
    }

    public string Folder { get; }
    public string Font => Path.Combine(Folder, FontFile);
    public string VertexShader => Path.Combine(Folder, VertexShaderFile);
    public string FragmentShader => Path.Combine(Folder, FragmentShaderFile);
    public string SmoothShader => Path.Combine(Folder, SmoothShaderFile);

    /// <summary>False, with a message naming the first missing file, when one of them is not there.</summary>
    public bool Check(out string? error)
    {
        foreach (var (what, path) in new[] { ("font", Font), ("vertex shader", VertexShader), ("fragment shader", FragmentShader), ("edge filter shader", SmoothShader) })
        {
            if (!File.Exists(path))
            {
                error = $"Cannot start: the {what} file {path} is missing.";
                return false;
            }
        }
        error = null;
        return true;
    }
}
