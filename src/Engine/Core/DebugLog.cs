using System.Text;

namespace TimberYard.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The debug log: information, warnings and errors, written to the console and, once
/// <see cref="OpenFile"/> was called, to a log file. Tests read <see cref="Entries"/> to assert on exact texts.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private StreamWriter? _file;

    /// <summary>Write entries to the console (standard error for warnings and errors).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>How many entries are kept in memory; the oldest go first.</summary>
    public int Keep { get; set; } = 10000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public event Action<LogEntry>? Written;

    public string? FilePath { get; private set; }

    /// <summary>Appends every later entry to <paramref name="path"/> (created if missing).</summary>
    public void OpenFile(string path)
    {
        DropFile();
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        FilePath = path;
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var e = new LogEntry(level, text);
        // Room for all the entries kept, once: the list never grows while the game runs.
        if (_entries.Capacity < Keep + 1) _entries.Capacity = Keep + 1;
        _entries.Add(e);
        if (_entries.Count > Keep) _entries.RemoveRange(0, _entries.Count - Keep);
        string prefix = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        if (ToConsole)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(prefix + text);
            else Console.Error.WriteLine(prefix + text);
        }
        if (_file != null)
        {
            try { _file.WriteLine(FileLine(prefix, text)); }
            catch (Exception x) when (x is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A full disk must not stop the game: the file is let go after one notice.
                DropFile();
                Write(LogLevel.Warning, $"The log file '{FilePath}' cannot be written ({x.Message}); later lines go to the console only.");
            }
        }
        Written?.Invoke(e);
    }

    private char[] _line = new char[256];

    /// <summary>"time [level] text" in a buffer kept for the next line (a line written makes no new text).</summary>
    private ReadOnlySpan<char> FileLine(string prefix, string text)
    {
        int need = 32 + prefix.Length + text.Length;
        if (_line.Length < need) _line = new char[Math.Max(need, _line.Length * 2)];
        var span = _line.AsSpan();
        DateTime.UtcNow.TryFormat(span, out int n, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        span[n++] = ' ';
        prefix.CopyTo(span[n..]);
        n += prefix.Length;
        text.CopyTo(span[n..]);
        return span[..(n + text.Length)];
    }

    /// <summary>Closes the log file, dropping whatever of it cannot be written any more.</summary>
    private void DropFile()
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); }
        catch (Exception x) when (x is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    public bool Contains(string text) => _entries.Any(e => e.Text == text);

    public bool Contains(LogLevel level, string text) => _entries.Any(e => e.Level == level && e.Text == text);

    public int Count(string text) => _entries.Count(e => e.Text == text);

    public void Clear() => _entries.Clear();

    /// <summary>Closes the log file; lines it can no longer take (a full disk) are dropped, never thrown.</summary>
    public void Dispose() => DropFile();
}
