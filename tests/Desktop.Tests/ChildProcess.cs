using System.Collections.Concurrent;
using System.Diagnostics;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// A program of the build run as a child process on a test display, with its output collected line by
/// line so a test can wait for a line (a generous time-out only guards against a hang).
/// </summary>
public sealed class ChildProcess : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly BlockingCollection<string> _incoming = new();
    private readonly List<string> _stdout = new();
    private readonly List<string> _stderr = new();

    private ChildProcess(Process p)
    {
        _process = p;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_stdout) _stdout.Add(e.Data);
            _incoming.Add(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_stderr) _stderr.Add(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    /// <summary>Starts <c>dotnet &lt;dll&gt; args</c> for a program built beside the tests.</summary>
    public static ChildProcess StartDll(XvfbDisplay display, string dllName, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, dllName);
        Assert.True(File.Exists(dll), $"{dll} was not built beside the tests.");
        var all = new List<string> { dll };
        all.AddRange(args);
        var p = Process.Start(display.StartInfo("dotnet", all)) ?? throw new InvalidOperationException("dotnet did not start.");
        return new ChildProcess(p);
    }

    /// <summary>Runs a program to its end and returns its exit code.</summary>
    public static (int exit, ChildProcess child) Run(XvfbDisplay display, string dllName, params string[] args)
    {
        var c = StartDll(display, dllName, args);
        return (c.WaitForExit(), c);
    }

    public IReadOnlyList<string> Output { get { lock (_stdout) return _stdout.ToArray(); } }
    public IReadOnlyList<string> Errors { get { lock (_stderr) return _stderr.ToArray(); } }

    /// <summary>Everything the child wrote, for failure messages.</summary>
    public string Transcript => "stdout:\n" + string.Join("\n", Output) + "\nstderr:\n" + string.Join("\n", Errors);

    /// <summary>Waits for the next output line that starts with <paramref name="prefix"/>; null on time-out or exit.</summary>
    public string? WaitForLine(string prefix, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            if (_incoming.TryTake(out var line, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200)))
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            }
            else if (_process.HasExited && _incoming.Count == 0)
            {
                return null;
            }
        }
    }

    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit((int)(timeout ?? DefaultTimeout).TotalMilliseconds))
        {
            Kill();
            throw new TimeoutException("The child process did not finish.\n" + Transcript);
        }
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
