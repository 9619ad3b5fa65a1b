using TimberYard.Engine;

namespace TimberYard.PrefsProbe;

/// <summary>
/// Opens the preferences store in the folder given as the first argument, writes a fixed set of values,
/// prints "written" once every setter has returned, and then waits on standard input without closing the
/// store, so the test can kill it in the middle of a run.
/// </summary>
public static class Program
{
    public const string ReadyLine = "written";

    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: TimberYard.PrefsProbe <save folder>");
            return 2;
        }
        var log = new DebugLog { ToConsole = false };
        var store = PlayerPrefsStore.Open(args[0], log);
        if (!store.IsPersistent)
        {
            foreach (var e in log.Entries) Console.Error.WriteLine(e.Text);
            return 1;
        }
        store.SetInt("Gold", 50);
        store.SetInt("Gold", 1234);          // the last write wins
        store.SetFloat("Volume", 0.75f);
        store.SetString("FirstGameDate", "1766451359");
        store.SetInt("Deleted", 1);
        store.DeleteKey("Deleted");
        Console.Out.WriteLine(ReadyLine);
        Console.Out.Flush();
        // Stay alive, store open, until killed (or until the parent goes away and stdin closes).
        Console.In.ReadLine();
        GC.KeepAlive(store);
        return 0;
    }
}
