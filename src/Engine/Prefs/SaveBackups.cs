using System.Globalization;

namespace TimberYard.Engine;

/// <summary>
/// The copies of the save kept in "backups/" in the save folder: one a day of play and one before each time
/// away is played, made with SQLite's online backup while the game runs; the newest <see cref="Kept"/> stay.
/// A copy is named "prefs-&lt;yyyyMMdd-HHmmss&gt;.db" after the UTC time it was made, so the names sort by age.
/// </summary>
public sealed class SaveBackups
{
    public const string FolderName = "backups";

    /// <summary>How many copies are kept; a new one removes the oldest beyond this.</summary>
    public const int Kept = 3;

    /// <summary>A day of play: a copy is made once the newest is older than this.</summary>
    public static readonly TimeSpan Daily = TimeSpan.FromDays(1);

    private const string Prefix = "prefs-";
    private const string Suffix = ".db";
    private const string StampFormat = "yyyyMMdd-HHmmss";

    public SaveBackups(string saveFolder)
    {
        Folder = Path.Combine(Path.GetFullPath(saveFolder), FolderName);
    }

    /// <summary>The folder of the copies.</summary>
    public string Folder { get; }

    /// <summary>One copy: its file, the UTC time it was made and its number within that second (1, 2, …).</summary>
    public readonly record struct Backup(string File, DateTime MadeUtc, int Within = 1);

    /// <summary>The copies, newest first (number 1 is the newest); none when the folder is missing.</summary>
    public List<Backup> List()
    {
        var list = new List<Backup>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var f in Directory.GetFiles(Folder, Prefix + "*" + Suffix))
        {
            string name = Path.GetFileName(f);
            string stamp = name[Prefix.Length..^Suffix.Length];
            // "-2" and so on when two copies were made within one second.
            int dash = stamp.IndexOf('-', 9);
            string time = dash > 0 ? stamp[..dash] : stamp;
            int within = 1;
            if (dash > 0 && !int.TryParse(stamp[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out within)) continue;
            if (DateTime.TryParseExact(time, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var made))
                list.Add(new Backup(f, made, within));
        }
        list.Sort(static (a, b) =>
        {
            int c = b.MadeUtc.CompareTo(a.MadeUtc);
            return c != 0 ? c : b.Within.CompareTo(a.Within);
        });
        return list;
    }

    /// <summary>True when no copy was made within the last day before <paramref name="nowUtc"/> (or the newest lies in the future).</summary>
    public bool DailyDue(DateTime nowUtc)
    {
        var list = List();
        return list.Count == 0 || DailyDue(list[0].MadeUtc, nowUtc);
    }

    /// <summary>True when a newest copy made at <paramref name="newestUtc"/> is a day old at <paramref name="nowUtc"/>, or lies in the future.</summary>
    public static bool DailyDue(DateTime newestUtc, DateTime nowUtc)
    {
        var age = nowUtc - newestUtc;
        return age >= Daily || age < TimeSpan.Zero;
    }

    /// <summary>
    /// Copies the running save into a new backup made at <paramref name="nowUtc"/> and removes the oldest beyond
    /// <see cref="Kept"/>. Logs one line either way; returns the copy's path, or null when it could not be made.
    /// </summary>
    public string? Make(PlayerPrefsStore store, DateTime nowUtc, string why, DebugLog log)
    {
        string file = NewName(nowUtc);
        if (!store.BackupTo(file, out var error))
        {
            log.Warning($"No backup of the save was made {why} ({error}).");
            return null;
        }
        log.Info($"The save was backed up {why} to '{file}'.");
        Prune(log);
        return file;
    }

    private string NewName(DateTime nowUtc)
    {
        string baseName = Path.Combine(Folder, Prefix + nowUtc.ToString(StampFormat, CultureInfo.InvariantCulture));
        string file = baseName + Suffix;
        for (int n = 2; File.Exists(file); n++) file = baseName + "-" + n.ToString(CultureInfo.InvariantCulture) + Suffix;
        return file;
    }

    private void Prune(DebugLog log)
    {
        var list = List();
        for (int i = Kept; i < list.Count; i++)
        {
            try { File.Delete(list[i].File); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The old backup '{list[i].File}' could not be removed ({e.Message}).");
            }
        }
    }
}
