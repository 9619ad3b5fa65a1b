using System.Diagnostics;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// An X display for tests that open windows. When DISPLAY is set, that display is used as it is;
/// otherwise, when Xvfb is on the PATH, a private virtual display is started on a free display number
/// (Xvfb picks it and reports it once it accepts connections) and stopped on <see cref="Dispose"/>.
/// Child processes started through <see cref="StartInfo"/> get it as their DISPLAY.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    public const string ScreenGeometry = "1280x1024x24";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private Process? _xvfb;

    /// <summary>The display name (":N"), or null when none could be had (see <see cref="Problem"/>).</summary>
    public string? Name { get; private set; }

    /// <summary>Why there is no display, when there is none.</summary>
    public string? Problem { get; private set; }

    /// <summary>True when this helper started the Xvfb server itself.</summary>
    public bool Own => _xvfb != null;

    /// <summary>Why tests that need a display cannot run here, or null when they can.</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (OnPath("Xvfb") != null) return null;
            return "No display: DISPLAY is not set and Xvfb is not on the PATH (install xvfb to run the window tests).";
        }
    }

    /// <summary>The full path of a program on the PATH, or null.</summary>
    public static string? OnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Uses DISPLAY, or starts Xvfb.</summary>
    public static XvfbDisplay Open()
    {
        var d = new XvfbDisplay();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            d.Name = existing;
            return d;
        }
        var xvfb = OnPath("Xvfb");
        if (xvfb == null)
        {
            d.Problem = UnavailableReason;
            return d;
        }
        d.Start(xvfb);
        return d;
    }

    private void Start(string xvfb)
    {
        // -displayfd: Xvfb takes the first free display number and writes it to our pipe when it is ready.
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", ScreenGeometry, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p == null)
        {
            Problem = "Xvfb could not be started.";
            return;
        }
        _xvfb = p;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result) || !int.TryParse(line.Result.Trim(), out int n))
        {
            lock (errors) Problem = "Xvfb did not report a display: " + errors;
            Dispose();
            return;
        }
        Name = ":" + n;
    }

    /// <summary>A start description for a child process that runs on this display.</summary>
    public ProcessStartInfo StartInfo(string fileName, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (Name != null) psi.Environment["DISPLAY"] = Name;
        return psi;
    }

    /// <summary>Runs xdotool on this display, fails the test when it fails or hangs, and returns its output lines.</summary>
    public string[] Xdotool(params string[] args)
    {
        using var p = Process.Start(StartInfo("xdotool", args))!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000), "xdotool hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        var p = _xvfb;
        _xvfb = null;
        if (p == null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}

/// <summary>A display for the window tests of one collection.</summary>
public sealed class DisplayFixture : IDisposable
{
    public DisplayFixture() { Display = XvfbDisplay.Open(); }

    public XvfbDisplay Display { get; }

    public void Dispose() => Display.Dispose();
}

/// <summary>The window tests that steer a window with real X input (xdotool): one at a time on their display.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}

/// <summary>
/// The picture tests (scripted scenes and their screenshots, no X input): on a display of their own, so
/// they run beside the input tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PictureCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Pictures";
}

/// <summary>A test that needs a display: skipped, with the reason, where neither DISPLAY nor Xvfb is available.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(bool needsXdotool = false)
    {
        Skip = XvfbDisplay.UnavailableReason;
        if (Skip == null && needsXdotool && XvfbDisplay.OnPath("xdotool") == null)
            Skip = "xdotool is not on the PATH (install xdotool to run the input tests).";
    }
}

/// <summary>The theory form of <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute(bool needsXdotool = false)
    {
        Skip = XvfbDisplay.UnavailableReason;
        if (Skip == null && needsXdotool && XvfbDisplay.OnPath("xdotool") == null)
            Skip = "xdotool is not on the PATH (install xdotool to run the input tests).";
    }
}
