using System.Globalization;
using TimberYard.Engine;

namespace TimberYard;

/// <summary>
/// The save's copies from the command line: list the backups, put one back, copy the save out to a file or
/// in from one. Putting back and taking in need the save folder's lock (no game may run on it), check the
/// file is a save of this game before anything is replaced, and move the current save aside as
/// "prefs.db.replaced-&lt;time&gt;" (nothing is deleted). Exit codes: 0 done, 1 refused or failed (with a message).
/// </summary>
public static class SaveCommands
{
    public static int ListBackups(string? saveDir, TextWriter output, TextWriter error)
    {
        var folder = new SaveFolder(saveDir ?? SaveFolder.DefaultPath());
        var list = new SaveBackups(folder.Path).List();
        if (list.Count == 0)
        {
            output.WriteLine($"No backups in '{Path.Combine(folder.Path, SaveBackups.FolderName)}'.");
            return 0;
        }
        output.WriteLine($"Backups of the save in '{folder.Path}', newest first:");
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            int? gold = PlayerPrefsStore.ReadSavedInt(b.File, "Gold");
            string goldText = gold is int g ? g.ToString("#,0", CultureInfo.InvariantCulture) + " gold" : "gold unknown";
            output.WriteLine($"  {(i + 1).ToString(CultureInfo.InvariantCulture)}  {b.MadeUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}  {goldText}  {Path.GetFileName(b.File)}");
        }
        output.WriteLine("Put one back with --restore-backup N.");
        return 0;
    }

    public static int RestoreBackup(string? saveDir, int number, TextWriter output, TextWriter error)
    {
        var folder = new SaveFolder(saveDir ?? SaveFolder.DefaultPath());
        var list = new SaveBackups(folder.Path).List();
        if (number < 1 || number > list.Count)
        {
            error.WriteLine(list.Count == 0
                ? $"--restore-backup: there are no backups in '{Path.Combine(folder.Path, SaveBackups.FolderName)}'."
                : $"--restore-backup: there are {list.Count} backups (1 is the newest); {number} is none of them. --list-backups shows them.");
            return 1;
        }
        return Replace(folder, list[number - 1].File, "--restore-backup", "backup " + number.ToString(CultureInfo.InvariantCulture), output, error);
    }

    public static int ImportSave(string? saveDir, string file, TextWriter output, TextWriter error)
    {
        var folder = new SaveFolder(saveDir ?? SaveFolder.DefaultPath());
        var kind = PathKinds.Of(file);
        if (kind != PathKind.RegularFile)
        {
            error.WriteLine(kind == PathKind.Missing
                ? $"--import-save: the file '{CommandLine.Shown(file)}' does not exist; the save is unchanged."
                : $"--import-save: '{CommandLine.Shown(file)}' is {PathKinds.Describe(kind)}, not a save file; the save is unchanged.");
            return 1;
        }
        return Replace(folder, Path.GetFullPath(file), "--import-save", "'" + CommandLine.Shown(file) + "'", output, error);
    }

    public static int ExportSave(string? saveDir, string file, TextWriter output, TextWriter error)
    {
        var folder = new SaveFolder(saveDir ?? SaveFolder.DefaultPath());
        var kind = PathKinds.Of(file);
        if (kind is not (PathKind.Missing or PathKind.RegularFile))
        {
            error.WriteLine($"--export-save: '{CommandLine.Shown(file)}' is {PathKinds.Describe(kind)}; give the path of a new file.");
            return 1;
        }
        if (kind == PathKind.RegularFile)
        {
            error.WriteLine($"--export-save: '{CommandLine.Shown(file)}' already exists; it is not overwritten.");
            return 1;
        }
        if (!File.Exists(folder.PrefsFile))
        {
            error.WriteLine($"--export-save: there is no save in '{folder.Path}'.");
            return 1;
        }
        // SQLite's online backup reads a consistent copy, also while a game plays on the save.
        if (!PlayerPrefsStore.CopySaveFile(folder.PrefsFile, Path.GetFullPath(file), out var why))
        {
            error.WriteLine($"--export-save: the save '{folder.PrefsFile}' could not be copied ({why}).");
            return 1;
        }
        output.WriteLine($"The save in '{folder.Path}' was copied to '{Path.GetFullPath(file)}'.");
        return 0;
    }

    /// <summary>Puts the save file <paramref name="source"/> in place of the folder's save, once it is known to be one and no game holds the folder.</summary>
    private static int Replace(SaveFolder folder, string source, string option, string what, TextWriter output, TextWriter error)
    {
        string? notSave = PlayerPrefsStore.CheckSaveFile(source);
        if (notSave != null)
        {
            error.WriteLine($"{option}: {what} is not used: {notSave}. The save is unchanged.");
            return 1;
        }
        using var folderLock = folder.TryLock(out bool inUse);
        if (inUse)
        {
            error.WriteLine($"{option}: another TimberYard is running on the save folder '{folder.Path}'; close it first. The save is unchanged.");
            return 1;
        }
        if (folderLock == null)
        {
            error.WriteLine($"{option}: the save folder '{folder.Path}' cannot be locked; the save is unchanged.");
            return 1;
        }
        // The copy is made beside the save first, so a failure leaves the current save as it was.
        string incoming = folder.PrefsFile + ".incoming";
        if (!PlayerPrefsStore.CopySaveFile(source, incoming, out var why))
        {
            error.WriteLine($"{option}: {what} could not be copied ({why}). The save is unchanged.");
            return 1;
        }
        string? moved = null;
        try
        {
            if (File.Exists(folder.PrefsFile)) moved = PlayerPrefsStore.MoveSaveAside(folder.PrefsFile, "replaced");
            File.Move(incoming, folder.PrefsFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{option}: the save could not be replaced ({e.Message}).{(moved != null ? $" The old save is at '{moved}'." : " The save is unchanged.")}");
            try { File.Delete(incoming); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return 1;
        }
        output.WriteLine($"The save in '{folder.Path}' is now {what}.{(moved != null ? $" The one it replaced was moved to '{moved}'." : "")}");
        return 0;
    }
}
