namespace TimberYard.Engine;

/// <summary>A text asset: the contents of a file under the content folder.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text) { Name = name; Text = text; }
    public string Name { get; }
    public string Text { get; }
    public override string ToString() => Text;
}

/// <summary>
/// The read-only asset store, addressed by slash paths without extension ("Prefab/Machine/Shoujidian",
/// "ui/Win_MainWindow", "refdata/units", "Art/JTIdle"). Templates, materials and sprites are registered by
/// content code, directly or as builders run on first use; text assets are read from files under the
/// content folder ("refdata/units" is content/refdata/units.txt, or the file with no extension). A missing
/// asset gives null; the caller reports it.
/// </summary>
public sealed class AssetStore
{
    private static readonly string[] TextExtensions = { ".txt", ".tsv", ".json", ".bytes", "" };

    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object>> _builders = new(StringComparer.Ordinal);
    private readonly DebugLog _log;

    public AssetStore(DebugLog log, string? contentRoot)
    {
        _log = log;
        ContentRoot = contentRoot ?? DefaultContentRoot();
    }

    /// <summary>The folder text assets are read from.</summary>
    public string ContentRoot { get; set; }

    public static string DefaultContentRoot() => System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    public void Register(string path, object asset) => _assets[path] = asset;

    /// <summary>Registers a builder that makes the asset the first time it is loaded.</summary>
    public void Register(string path, Func<object> builder)
    {
        _assets.Remove(path);
        _builders[path] = builder;
    }

    public bool Contains(string path) => _assets.ContainsKey(path) || _builders.ContainsKey(path) || FindTextFile(path) != null;

    public IEnumerable<string> RegisteredPaths => _assets.Keys.Concat(_builders.Keys).Distinct();

    /// <summary>The asset at <paramref name="path"/> if it exists and is a T, else null.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_assets.TryGetValue(path, out var a)) return a as T;
        if (_builders.TryGetValue(path, out var b))
        {
            var built = b();
            _assets[path] = built;
            return built as T;
        }
        if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(object))
        {
            var t = LoadText(path);
            return t as T;
        }
        return null;
    }

    private TextAsset? LoadText(string path)
    {
        var file = FindTextFile(path);
        if (file == null) return null;
        try
        {
            var asset = new TextAsset(System.IO.Path.GetFileName(path), File.ReadAllText(file));
            _assets[path] = asset;
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot read text asset {file}: {e.Message}");
            return null;
        }
    }

    private string? FindTextFile(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(path)) return null;
        foreach (var ext in TextExtensions)
        {
            var f = System.IO.Path.Combine(ContentRoot, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
