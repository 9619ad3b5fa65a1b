/*
 * Gives a test a real tmpfs with a fixed capacity, by running the system's mount and umount
 * programs. The fact attribute asks UnavailableReason, which tries a small mount once, and skips
 * the test when that fails. A test then creates a SizeLimitedFolder, writes under its Path and
 * disposes it to unmount and delete the folder.
 */
using System.Diagnostics;
using Xunit;

namespace TimberYard.TestSupport;

/// <summary>A test that needs a small size-limited folder (a tmpfs with size=, which needs root).</summary>
public sealed class SizeLimitedFolderFactAttribute : FactAttribute
{
    /// <summary>
    /// A null reason leaves Skip unset, so the test runs.
    /// </summary>
    public SizeLimitedFolderFactAttribute() => Skip = SizeLimitedFolder.UnavailableReason;
}

/// <summary>A tmpfs of a few hundred KiB mounted for one test and removed afterwards: a disk that fills up.</summary>
public sealed class SizeLimitedFolder : IDisposable
{
    /// <summary>
    /// Lazy keeps the first answer, so the trial mount happens once per process however many tests
    /// ask.
    /// </summary>
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    /// <summary>Why no such folder can be made here, or null.</summary>
    public static string? UnavailableReason => s_unavailable.Value;

    public SizeLimitedFolder(int kib)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "timberyard-tests", "disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (!Mount(Path, kib, out var error)) throw new InvalidOperationException("mount failed: " + error);
    }

    public string Path { get; }

    public void Dispose()
    {
        // Unmounting comes first because a folder that is still a mount point cannot be deleted.
        Run("umount", Path, out _);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a size-limited folder needs Linux (tmpfs).";
        string p = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "timberyard-tests", "disk-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(p);
        try
        {
            if (!Mount(p, 64, out var error)) return "cannot mount a small tmpfs for the full-disk test (needs root): " + error;
            Run("umount", p, out _);
            return null;
        }
        finally
        {
            try { Directory.Delete(p, recursive: true); } catch (IOException) { }
        }
    }

    private static bool Mount(string path, int kib, out string error)
        => Run("mount", $"-t tmpfs -o size={kib}k tmpfs \"{path}\"", out error);

    /// <summary>
    /// True only for exit code 0; otherwise error holds what the program wrote to standard error,
    /// or the system's message when it could not be started.
    /// </summary>
    private static bool Run(string file, string args, out string error)
    {
        error = "";
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            error = p.StandardError.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = e.Message;
            return false;
        }
    }
}
