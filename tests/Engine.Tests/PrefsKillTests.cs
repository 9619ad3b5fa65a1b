using System.Diagnostics;
using System.Text;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>
/// Written through means written: a child process sets values, says so, and is killed with SIGKILL without
/// any chance to close the store; the values are there when the store is opened again.
/// </summary>
public class PrefsKillTests
{
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    [Fact]
    public async Task WritesSurviveSigkillRightAfterTheSettersReturned()
    {
        using var dir = new TempFolder();
        string probe = Path.Combine(AppContext.BaseDirectory, "TimberYard.PrefsProbe.dll");
        Assert.True(File.Exists(probe), "the probe is built with the tests: " + probe);

        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(dir.Path);

        var errors = new StringBuilder();
        using var child = Process.Start(psi)!;
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        try
        {
            // The guard only keeps a broken probe from hanging the run; nothing here is timed.
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(line == "written", $"the probe said '{line}'; its errors: {errors}");
            Assert.False(child.HasExited);
            child.Kill(); // SIGKILL
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            Assert.Equal(128 + 9, child.ExitCode); // ended by the signal, not by its own exit

        // The store was never closed: its writes live in the write-ahead log only.
        Assert.True(new FileInfo(dir.PrefsFile + "-wal").Length > 0);

        var log = new DebugLog { ToConsole = false };
        using var store = PlayerPrefsStore.Open(dir.Path, log);
        Assert.True(store.IsPersistent);
        Assert.Equal(1234, store.GetInt("Gold"));
        Assert.Equal(0.75f, store.GetFloat("Volume"));
        Assert.Equal("1766451359", store.GetString("FirstGameDate"));
        Assert.False(store.HasKey("Deleted"));
        Assert.Empty(log.Entries);
    }
}
