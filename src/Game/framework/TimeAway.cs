using System.Diagnostics;
using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The time away: the yard goes on working while the game is closed. The save keeps the real time of its
/// last written frame ("LastFrameTime", whole seconds since <see cref="Epoch"/>, a number so that stamping a
/// frame allocates nothing); at the next start, once the level is built and before
/// the main state, a time away of more than <see cref="MinAwaySeconds"/> is played over, capped by the
/// player's setting ("AwayCapHours", <see cref="DefaultCapHours"/> by default).
/// <para>
/// Playing it over is the game's own frames at the fixed 1/60 s step, run as fast as the machine allows
/// while the loading window shows a progress bar. The lumberjack stands where he stood and takes no part:
/// he cuts, carries, collects, pays and sells nothing, and his zones do not see him. The play-time counters
/// and the interstitial's cool-down do not run. Once every part of the yard stands still (the line ends full,
/// the lines stopped behind them, the workers waiting with full bags, the plots grown: see
/// <see cref="YardStandsStill"/>) nothing can change any more, so the frames left are not run: the result is
/// the same as running every one of them.
/// </para>
/// <para>
/// A clock set back (the last frame lies in the future) credits nothing and says so in one log line; a jump
/// far ahead is capped like any long time away. Before the time away is played the save is backed up.
/// </para>
/// </summary>
public static class TimeAway
{
    public const string LAST_FRAME_KEY = "LastFrameTime";
    public const string CAP_KEY = "AwayCapHours";

    /// <summary>The zero of "LastFrameTime": 2020-01-01 00:00 UTC, as Unix seconds (whole seconds fit until 2088).</summary>
    public const long Epoch = 1577836800;

    public const int DefaultCapHours = 8;
    public const int MinCapHours = 1;
    public const int MaxCapHours = 24;

    /// <summary>A shorter time away is not played (a restart, a crash and a new start).</summary>
    public const double MinAwaySeconds = 60;

    /// <summary>The frame step of the time away, the headless host's.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>The loading window shows the progress bar once playing the time away has taken this long.</summary>
    public const double ProgressAfterSeconds = 0.5;

    /// <summary>Wall time of one slice of frames between two pictures of the loading window.</summary>
    public const double SliceSeconds = 0.03;

    /// <summary>Frames between two looks at whether the yard stands still.</summary>
    public const int StillCheckFrames = 30;

    private static bool s_running;

    static TimeAway()
    {
        Singletons.Register(static () =>
        {
            s_running = false;
            Tally = new AwayTally();
            Last = null;
            SkipWhenStill = true;
        });
    }

    /// <summary>True while the time away is being played: the player, the ads' cool-downs and the play-time counters rest.</summary>
    public static bool Running => s_running;

    /// <summary>What happened while away, counted as it is played.</summary>
    public static AwayTally Tally { get; private set; } = new();

    /// <summary>The last time away played in this run, or null.</summary>
    public static AwayResult? Last { get; private set; }

    /// <summary>False runs every frame of the time away (the proof that skipping changes nothing compares both).</summary>
    public static bool SkipWhenStill { get; set; } = true;

    /// <summary>The player's cap in whole hours, <see cref="MinCapHours"/> to <see cref="MaxCapHours"/>.</summary>
    public static int CapHours
    {
        get => Math.Clamp(LocalSave.GetInt(CAP_KEY, DefaultCapHours), MinCapHours, MaxCapHours);
        set => LocalSave.SetInt(CAP_KEY, Math.Clamp(value, MinCapHours, MaxCapHours));
    }

    /// <summary>Unix seconds of the UTC clock (<see cref="TimeMgr.Clock"/>, which tests replace).</summary>
    public static long NowSeconds() => new DateTimeOffset(TimeMgr.Clock().ToUniversalTime()).ToUnixTimeSeconds();

    /// <summary>Records now as the real time of the save's last written frame.</summary>
    public static void Stamp() => LocalSave.SetInt(LAST_FRAME_KEY, ToSaved(NowSeconds()));

    /// <summary>Unix seconds as "LastFrameTime" keeps them (seconds since <see cref="Epoch"/>, within the range of an int).</summary>
    public static int ToSaved(long unixSeconds) => (int)Math.Clamp(unixSeconds - Epoch, 1, int.MaxValue);

    /// <summary>
    /// How much time away to play now: the seconds since the save's last frame, capped; 0 when there is no
    /// last frame, when it is less than <see cref="MinAwaySeconds"/> ago, or when the clock lies before it
    /// (logged). <paramref name="away"/> is the measured time away and <paramref name="capped"/> tells whether
    /// the cap cut it.
    /// </summary>
    public static double Credit(out double away, out bool capped)
    {
        away = 0;
        capped = false;
        var log = World.Current.Log;
        if (!LocalSave.HasKey(LAST_FRAME_KEY)) return 0;
        int saved = LocalSave.GetInt(LAST_FRAME_KEY, 0);
        if (saved <= 0)
        {
            log.Warning($"The save's last frame time ({saved}) is no time; no time away is credited.");
            return 0;
        }
        long last = saved + Epoch;
        long now = NowSeconds();
        away = now - (double)last;
        if (away < 0)
        {
            log.Warning($"The clock ({Utc(now)}) is earlier than the save's last frame ({Utc(last)}); no time away is credited.");
            away = 0;
            return 0;
        }
        if (away <= MinAwaySeconds) return 0;
        double cap = CapHours * 3600.0;
        capped = away > cap;
        return Math.Min(away, cap);
    }

    private static string Utc(long unixSeconds)
        => DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// The boot's step after the settings: decides the time away and, when there is some, backs the save up and
    /// hands the coming frames to it. True when the boot must wait for it (<see cref="Running"/>).
    /// </summary>
    public static bool Begin(World world)
    {
        Tally = new AwayTally();
        Last = null;
        double credit = Credit(out double away, out bool capped);
        if (credit <= 0)
        {
            Stamp();
            return false;
        }
        if (world.Prefs is { IsPersistent: true, FilePath: { } file })
            new SaveBackups(Path.GetDirectoryName(file)!).Make(world.Prefs, TimeMgr.Clock().ToUniversalTime(), "before the time away was played", world.Log);
        long frames = (long)Math.Round(credit / FrameTime);
        world.Log.Info($"Time away: {Duration(away)}; {Duration(credit)} of it is played{(capped ? $" (the cap of {CapHours} h)" : "")}, {frames} frames.");
        s_running = true;
        HoldPlayer(true);
        if (world.Prefs != null) world.Prefs.HoldFrameWrites = true;
        world.BeginCatchUp(new Run(frames, credit, away, capped));
        return true;
    }

    /// <summary>The lumberjack takes no part while away: his body leaves the zones' sight (and comes back after).</summary>
    private static void HoldPlayer(bool hold)
    {
        var player = PlayerMgr.Instance.Player;
        if (player == null) return;
        var bodies = new List<Collider>();
        player.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var b in bodies)
            if (b.IsBody) b.Enabled = !hold;
    }

    /// <summary>The frames of the time away, run in slices between pictures of the loading window.</summary>
    private sealed class Run : ICatchUp
    {
        private readonly long _frames;
        private readonly double _credit, _away;
        private readonly bool _capped;
        private long _done;
        private readonly Stopwatch _wall = Stopwatch.StartNew();

        public Run(long frames, double credit, double away, bool capped)
        {
            _frames = frames;
            _credit = credit;
            _away = away;
            _capped = capped;
        }

        public bool RunSlice(World world)
        {
            long sliceEnd = _wall.ElapsedTicks + (long)(SliceSeconds * Stopwatch.Frequency);
            long skipped = 0;
            while (_done < _frames)
            {
                world.Step(FrameTime);
                _done++;
                if (SkipWhenStill && _done % StillCheckFrames == 0 && YardStandsStill())
                {
                    skipped = _frames - _done;
                    _done = _frames;
                    break;
                }
                if ((_done & 63) == 0 && _wall.ElapsedTicks >= sliceEnd) break;
            }
            if (_done < _frames)
            {
                if (_wall.Elapsed.TotalSeconds >= ProgressAfterSeconds) LoadingWindow.Instance?.ShowAway(_done / (double)_frames);
                return false;
            }
            Finish(world, skipped);
            return true;
        }

        private void Finish(World world, long skipped)
        {
            double wall = _wall.Elapsed.TotalSeconds;
            s_running = false;
            HoldPlayer(false);
            if (world.Prefs != null)
            {
                world.Prefs.HoldFrameWrites = false;
                Stamp();
                world.Prefs.EndFrame();
            }
            else Stamp();
            Last = AwayResult.Gather(_credit, _away, _capped, Tally, _frames - skipped, skipped, wall);
            world.Log.Info(string.Format(CultureInfo.InvariantCulture,
                "Time away played: {0} frames run, {1} skipped once the yard stood still, in {2:0.000} s; {3} logs cut, {4} goods made, {5} boxes waiting.",
                _frames - skipped, skipped, wall, Tally.LogsCut, Tally.MadeTotal, Last.BoxesWaiting));
        }
    }

    /// <summary>
    /// True when no part of the yard can change any more while the lumberjack is away: every cart, station,
    /// arm, tree, plot and worker reports that nothing it does changes anything as long as the others stand
    /// still too, so no later frame changes anything.
    /// </summary>
    public static bool YardStandsStill()
    {
        var level = TreeMgr.Instance;
        foreach (var s in level.shoujidianControls) if (!s.StandsStill) return false;
        foreach (var m in level.machineControls) if (!m.StandsStill) return false;
        foreach (var j in level.JxbControls) if (!j.StandsStill) return false;
        foreach (var plot in level.TreeControls)
        {
            if (!plot.StandsStill) return false;
            foreach (var t in plot.treeOnceControls) if (!t.StandsStill) return false;
            foreach (var w in plot.npcControls) if (!w.StandsStill) return false;
        }
        var carts = RoadDotMgr.Instance.WheelSum;
        int nx = carts.GetLength(0), ny = carts.GetLength(1);
        for (int x = 0; x < nx; x++)
            for (int y = 0; y < ny; y++)
                if (carts[x, y] is { } cart && !cart.StandsStill) return false;
        return true;
    }

    /// <summary>"2 h 05 min", "12 min", "45 s".</summary>
    public static string Duration(double seconds)
    {
        long s = (long)Math.Round(Math.Max(0, seconds));
        if (s < 60) return s.ToString(CultureInfo.InvariantCulture) + " s";
        long m = s / 60;
        if (m < 60) return m.ToString(CultureInfo.InvariantCulture) + " min";
        return (m / 60).ToString(CultureInfo.InvariantCulture) + " h " + (m % 60).ToString("00", CultureInfo.InvariantCulture) + " min";
    }

    /// <summary>The name of goods of a kind, several of them ("boards", "painted tables").</summary>
    public static string Plural(WheelMat kind) => kind switch
    {
        WheelMat.Mt => "logs",
        WheelMat.Muban => "boards",
        WheelMat.Zhouzi => "tables",
        WheelMat.Zhouzi_gai => "painted tables",
        WheelMat.YiZi => "chairs",
        WheelMat.YiZi_gai => "painted chairs",
        WheelMat.Zhiwujia => "shelves",
        WheelMat.Zhiwujia_gai => "painted shelves",
        WheelMat.ShuGui => "bookcases",
        WheelMat.ShuGui_gai => "painted bookcases",
        WheelMat.Chuang => "beds",
        WheelMat.Chuang_gai => "painted beds",
        _ => "goods",
    };
}

/// <summary>What the workers and the lines did while away, counted as the frames run.</summary>
public sealed class AwayTally
{
    /// <summary>Logs the workers cut (landed in their bags).</summary>
    public int LogsCut;

    /// <summary>Logs the workers handed to the collection points.</summary>
    public int LogsDelivered;

    /// <summary>Goods made by kind: boards by the collection points, products by the machines.</summary>
    public readonly int[] Made = new int[12];

    public int MadeTotal
    {
        get
        {
            int n = 0;
            foreach (var m in Made) n += m;
            return n;
        }
    }

    public void CountMade(WheelMat kind)
    {
        if ((uint)kind < (uint)Made.Length) Made[(int)kind]++;
    }
}

/// <summary>A time away once it was played: how long, what was done, and what waits at the line ends.</summary>
public sealed class AwayResult
{
    /// <summary>Seconds played (the time away, capped).</summary>
    public double Played;

    /// <summary>Seconds measured between the last frame and the start.</summary>
    public double Away;

    public bool CapReached;
    public int CapHours;
    public int LogsCut;
    public int[] Made = new int[12];
    public long FramesRun, FramesSkipped;
    public double WallSeconds;

    /// <summary>Boxes waiting at one line end: its name ("line end 2", "segment 5"), the kind, how many and their worth at today's price.</summary>
    public readonly record struct Waiting(string Where, WheelMat Kind, int Boxes, long Worth);

    public readonly List<Waiting> Ends = new();

    public int BoxesWaiting
    {
        get
        {
            int n = 0;
            foreach (var e in Ends) n += e.Boxes;
            return n;
        }
    }

    public long WorthWaiting
    {
        get
        {
            long n = 0;
            foreach (var e in Ends) n += e.Worth;
            return n;
        }
    }

    /// <summary>Nothing was cut, made or packed: no summary is shown.</summary>
    public bool NothingChanged => LogsCut == 0 && BoxesWaiting == 0 && Array.TrueForAll(Made, static m => m == 0);

    private void Add(RoadControl road, string name)
    {
        if (road.RoadLook != ObjLook.Landmark) return;
        var end = road.EndStation;
        if (end == null || end.BoxNum <= 0) return;
        long price = CurrencyMgr.Instance.GetPrice((int)end.wheelMat);
        Ends.Add(new Waiting(name + road.bh.ToString(CultureInfo.InvariantCulture), end.wheelMat, end.BoxNum, price * end.BoxNum));
    }

    internal static AwayResult Gather(double played, double away, bool capped, AwayTally tally, long run, long skipped, double wall)
    {
        var r = new AwayResult
        {
            Played = played,
            Away = away,
            CapReached = capped,
            CapHours = TimeAway.CapHours,
            LogsCut = tally.LogsCut,
            FramesRun = run,
            FramesSkipped = skipped,
            WallSeconds = wall,
        };
        Array.Copy(tally.Made, r.Made, r.Made.Length);
        var level = TreeMgr.Instance;
        foreach (var road in level.EndControls) r.Add(road, "line end ");
        foreach (var road in level.RoadControls) r.Add(road, "segment ");
        return r;
    }
}

/// <summary>
/// Keeps the real time of the save's last written frame: stamped in every frame that writes something, and
/// once a minute besides, and when the game quits; makes the day's backup of the save once a day of play.
/// Lives on the entry object; it starts stamping once the boot has decided the time away.
/// </summary>
public sealed class AwayClock : SingletonMonoBehavior<AwayClock>
{
    /// <summary>Seconds of real time between two stamps of a frame that writes nothing.</summary>
    public const double StampEverySeconds = 60;

    [NonCopied] public bool Stamping;
    [NonCopied] private long _lastStamp;
    [NonCopied] private long _lastBackupLook;
    // The newest copy of the save known, listed at the start or made since: the look of each minute reads
    // the backup folder only once that copy is a day old, so the minutes in between allocate nothing.
    [NonCopied] private DateTime? _newestBackup;
    [NonCopied] private Action? _quit;

    protected override void Awake()
    {
        _quit ??= OnQuit;
        World.ApplicationQuit += _quit;
    }

    protected override void OnDestroy()
    {
        if (_quit != null) World.ApplicationQuit -= _quit;
    }

    /// <summary>The boot has decided the time away: stamping starts, and the day's backup is made when due.</summary>
    public void StartStamping()
    {
        Stamping = true;
        _lastStamp = TimeAway.NowSeconds();
        _lastBackupLook = _lastStamp;
        DailyBackup();
    }

    protected override void LateUpdate()
    {
        if (!Stamping || TimeAway.Running) return;
        var prefs = World.Prefs;
        long now = TimeAway.NowSeconds();
        if ((prefs != null && prefs.HasPendingFrame) || now - _lastStamp >= StampEverySeconds || now < _lastStamp)
        {
            _lastStamp = now;
            TimeAway.Stamp();
        }
        if (now - _lastBackupLook >= StampEverySeconds || now < _lastBackupLook)
        {
            _lastBackupLook = now;
            DailyBackup();
        }
    }

    private void DailyBackup()
    {
        var prefs = World.Prefs;
        if (prefs is not { IsPersistent: true, FilePath: { } file }) return;
        var now = TimeMgr.Clock().ToUniversalTime();
        if (_newestBackup is { } known && !SaveBackups.DailyDue(known, now)) return;
        var backups = new SaveBackups(Path.GetDirectoryName(file)!);
        var list = backups.List();
        _newestBackup = list.Count > 0 ? list[0].MadeUtc : null;
        if (_newestBackup is { } newest && !SaveBackups.DailyDue(newest, now)) return;
        if (backups.Make(prefs, now, "for the day", World.Log) != null) _newestBackup = now;
    }

    private void OnQuit()
    {
        // A game closed while its time away is played keeps what was played and credits no more of it:
        // the time away is never counted twice.
        if (Stamping || TimeAway.Running) TimeAway.Stamp();
    }
}
