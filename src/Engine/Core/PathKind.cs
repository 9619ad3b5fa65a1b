using System.Runtime.InteropServices;

namespace TimberYard.Engine;

/// <summary>What a path names on the disk.</summary>
public enum PathKind
{
    Missing,
    RegularFile,
    Directory,
    NamedPipe,
    CharacterDevice,
    BlockDevice,
    Socket,
    Other,
}

/// <summary>
/// Tells what a path is before it is opened, so that a named pipe (which blocks a reader until someone writes)
/// or a device such as /dev/zero (which never ends) is refused with a clear word instead of hanging the start.
/// On Linux it asks the C library's stat (symbolic links followed); elsewhere it knows only files and folders.
/// </summary>
public static class PathKinds
{
    public static PathKind Of(string path)
    {
        if (string.IsNullOrEmpty(path)) return PathKind.Missing;
        if (OperatingSystem.IsLinux() && StatMode(path) is int mode)
        {
            if (mode == -1) return PathKind.Missing;
            return (mode & 0xF000) switch
            {
                0x8000 => PathKind.RegularFile,
                0x4000 => PathKind.Directory,
                0x1000 => PathKind.NamedPipe,
                0x2000 => PathKind.CharacterDevice,
                0x6000 => PathKind.BlockDevice,
                0xC000 => PathKind.Socket,
                _ => PathKind.Other,
            };
        }
        if (Directory.Exists(path)) return PathKind.Directory;
        return File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;
    }

    /// <summary>"a folder", "a named pipe", … for messages; "a file" for a regular file.</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.RegularFile => "a file",
        PathKind.Directory => "a folder",
        PathKind.NamedPipe => "a named pipe",
        PathKind.CharacterDevice => "a character device",
        PathKind.BlockDevice => "a block device",
        PathKind.Socket => "a socket",
        PathKind.Missing => "missing",
        _ => "not a regular file",
    };

    // ------------------------------------------------------------------ stat

    /// <summary>st_mode of the path, -1 when it does not exist, null when stat cannot be asked here.</summary>
    private static int? StatMode(string path)
    {
        // The offset of st_mode in struct stat: after st_dev, st_ino and st_nlink on x86-64, after st_dev and
        // st_ino on the generic layout of arm64.
        int offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (offset < 0 || s_noStat) return null;
        var buf = new byte[256];
        int rc;
        try
        {
            rc = stat(path, buf);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_noStat = true;
            return null;
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENOENT, ENOTDIR: nothing there. Anything else (EACCES, ELOOP, …): let the open say why.
            return errno is 2 or 20 ? -1 : null;
        }
        return BitConverter.ToInt32(buf, offset);
    }

    private static bool s_noStat;

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buf);
}
