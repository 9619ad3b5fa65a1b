using System.Globalization;
using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot;

/// <summary>How a bot run goes.</summary>
public sealed class BotOptions
{
    /// <summary>
    /// Seconds of play without progress before the bot gives up: no purchase, level-up or worker (and, once
    /// nothing is left for sale, no sale).
    /// </summary>
    public double StallSeconds { get; set; } = 15 * 60;

    /// <summary>The save folder for the history and the report; null keeps the history in memory and writes no report.</summary>
    public string? SaveFolder { get; set; }

    /// <summary>The name of the level, for the report.</summary>
    public string LevelName { get; set; } = "yard";

    /// <summary>Stop (successfully) as soon as this holds, before the yard is complete (a short run).</summary>
    public Func<YardView, bool>? StopWhen { get; set; }

    /// <summary>What the short run aims at, for the messages ("owning Road 3").</summary>
    public string? StopWhenLabel { get; set; }

    /// <summary>Keep working the yard (cutting, collecting, selling) once it is complete, instead of stopping.</summary>
    public bool KeepPlaying { get; set; }

    /// <summary>Write every task the bot takes up to the log (set by TIMBERYARD_BOT_TRACE=1).</summary>
    public bool TraceTasks { get; set; } = Environment.GetEnvironmentVariable("TIMBERYARD_BOT_TRACE") == "1";

    /// <summary>Keep a history (false: the bot only plays, and writes no report).</summary>
    public bool RecordHistory { get; set; } = true;

    /// <summary>Game seconds between two gold samples of the history.</summary>
    public double GoldSampleSeconds { get; set; } = 10;

    /// <summary>
    /// Take the reward offers: the balloon's free cash, and double income whenever it is not running. False
    /// declines them all: the bot never taps the balloon or the double button, and closes an offer window
    /// that opens all the same.
    /// </summary>
    public bool TakeRewards { get; set; } = true;

    /// <summary>Logs the bot cuts before it carries them to a collection point.</summary>
    public int LogBatch { get; set; } = 12;
}

/// <summary>
/// The scripted player. Each frame it reads the yard (the level manager's registries, the gold, the carried
/// goods), picks what a good player would do next (follow the guide, buy the cheapest thing it can afford,
/// collect the boxes waiting at the line ends and sell them, feed the collection points with logs it cuts,
/// hire and level workers, take reward offers) and does it the way a person does: it walks with the
/// joystick (<see cref="BotTouch"/>, <see cref="BotNavigator"/>) and stands in zones, and it taps buttons.
/// It never sets game state. It records the purchases, the gold and the game time in its history
/// (<see cref="BotHistory"/>), stops with a message when it makes no progress for
/// <see cref="BotOptions.StallSeconds"/> of game time, and when the whole yard is owned writes its
/// report and finishes.
/// </summary>
public sealed class BotPlayer : Component
{
    /// <summary>Exit code of a bot run that stopped for lack of progress.</summary>
    public const int StallExitCode = 4;

    public const string ObjectName = "Bot";

    [NonCopied] public BotOptions Options = new();
    [NonCopied] public BotHistory? History;

    /// <summary>True once the run is over (complete, the short run's aim reached, or stalled).</summary>
    [NonCopied] public bool Finished;
    /// <summary>0 when the yard (or the short run's aim) was reached, <see cref="StallExitCode"/> when the bot gave up.</summary>
    [NonCopied] public int ExitCode;
    /// <summary>The last word of the run: what was reached, or why the bot stopped.</summary>
    [NonCopied] public string Message = "";

    /// <summary>Game seconds of play, across sessions of the same save.</summary>
    [NonCopied] public double GameTime;

    /// <summary>The game time at which the whole yard was owned, or null.</summary>
    [NonCopied] public double? CompletedAt;
    [NonCopied] private bool _doneRecorded;

    [NonCopied] private YardView? _yard;
    [NonCopied] private BotTouch? _touch;
    [NonCopied] private readonly BotNavigator _nav = new();
    [NonCopied] private BotTask? _task;
    [NonCopied] private int[] _looks = Array.Empty<int>();
    [NonCopied] private int[] _levels = Array.Empty<int>();
    [NonCopied] private int[] _workerLevels = Array.Empty<int>();
    [NonCopied] private int _workers;
    [NonCopied] private double _nextGoldSample;
    [NonCopied] private int _peak;
    [NonCopied] private int _lastGold;
    [NonCopied] private double _lastProgress;
    /// <summary>Seconds of play including pauses (an advertisement holds the game still); the stall clock.</summary>
    [NonCopied] private double _playClock;
    [NonCopied] private double _lastProgressPlay;
    [NonCopied] private string _lastProgressWhat = "the start";
    [NonCopied] private YardStation? _waitingFor;
    /// <summary>The wealth of the yard read from the game's saved values, and what it and the ad count were at the last look.</summary>
    [NonCopied] private SaveWealth? _wealth;
    [NonCopied] private SaveWealth.Reader? _read;
    [NonCopied] private long _lastGoldAndBoxes;
    [NonCopied] private int _lastBoxes;
    [NonCopied] private int _lastAdCount;
    [NonCopied] private int _lastRewardTime;
    [NonCopied] private double _waitingSince;
    [NonCopied] private double _waited;
    [NonCopied] private bool _waitedDone;
    [NonCopied] private readonly Dictionary<object, double> _avoidUntil = new();

    /// <summary>The yard as the bot reads it (null before the game has booted).</summary>
    public YardView? Yard => _yard;

    /// <summary>What the bot is doing now, or null.</summary>
    public BotTask? CurrentTask => _task;

    public BotNavigator Navigator => _nav;

    /// <summary>Puts a bot into <paramref name="world"/>; it starts playing once the game has booted.</summary>
    public static BotPlayer Attach(World world, BotOptions options)
    {
        var o = world.CreateObject(ObjectName);
        o.Persistent = true;
        var bot = o.AddComponent<BotPlayer>();
        bot.Options = options;
        return bot;
    }

    private static double Now(BotPlayer b) => b.GameTime;

    protected override void OnDestroy()
    {
        History?.Dispose();
        History = null;
    }

    /// <summary>
    /// The end of the run: the history writes what still waits (a line says what is lost when the disk
    /// still takes nothing) and takes no more lines; its entries stay readable.
    /// </summary>
    public void CloseHistory() => History?.Dispose();

    protected override void Update()
    {
        History?.Flush();
        if (Finished) return;
        var launch = Launch.Instance;
        if (launch == null || !launch.InitEnd || PlayerMgr.Instance.Player == null) return;
        float dt = World.Time.DeltaTime;
        if (_yard == null) Begin();
        else
        {
            GameTime += dt;
            _playClock += World.Time.UnscaledDeltaTime;
        }

        Observe();
        if (Finished) return;
        if (CheckDone()) return;
        if (CheckStall()) return;
        Act(dt);
    }

    // ------------------------------------------------------------------ start

    private void Begin()
    {
        _yard = YardView.Read(TreeMgr.Instance);
        _touch = new BotTouch(World.Ui);
        if (History == null)
            History = !Options.RecordHistory ? BotHistory.Discard()
                : Options.SaveFolder != null ? BotHistory.Open(Options.SaveFolder, World.Log) : BotHistory.InMemory();
        History.Deferred = true;
        GameTime = History.LastTime;
        _doneRecorded = History.Finished;
        if (_doneRecorded) CompletedAt = BotReport.From(History.Entries).CompleteAt;
        bool fresh = History.Entries.Count == 0;
        History.Add(HistoryKind.Session, GameTime, fresh ? "fresh" : "restart");
        int n = _yard.Stations.Count;
        _looks = new int[n];
        _levels = new int[n];
        var bought = new HashSet<string>();
        foreach (var e in History.Entries)
            if (e.Kind is HistoryKind.Buy or HistoryKind.Owned) bought.Add(e.What);
        for (int i = 0; i < n; i++)
        {
            var s = _yard.Stations[i];
            _looks[i] = (int)s.Look;
            _levels[i] = s.Level;
            if (s.Look != ObjLook.Have || !IsPurchase(s) || bought.Contains(s.Name)) continue;
            if (fresh) History.Add(HistoryKind.Owned, GameTime, s.Name, 0, s.Price);
            // A purchase that was saved after the history's last line (the game was stopped in between).
            else History.Add(HistoryKind.Buy, GameTime, s.Name, 0, s.Price, 0);
        }
        _workers = WorkerCount();
        BeginEarnings();
        _lastGold = CurrencyMgr.Instance.Gold;
        _peak = _lastGold;
        History.Add(HistoryKind.Peak, GameTime, "", _peak);
        History.Add(HistoryKind.Gold, GameTime, "", _lastGold);
        _nextGoldSample = GameTime + Options.GoldSampleSeconds;
        _lastProgress = GameTime;
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "Bot: playing from {0} of game time, {1} gold, {2} of {3} stations complete",
            BotReport.Clock(GameTime), _lastGold, _yard.Progress().complete, _yard.Progress().total));
    }

    /// <summary>A station whose going to Have is a purchase (it has a price; segments that come with a station do not).</summary>
    private static bool IsPurchase(YardStation s) => s.Price > 0 && !s.IsLineEnd;

    // ------------------------------------------------------------------ watching the yard

    private void Observe()
    {
        var yard = _yard!;
        var h = History!;
        for (int i = 0; i < yard.Stations.Count; i++)
        {
            var s = yard.Stations[i];
            int look = (int)s.Look;
            if (look != _looks[i])
            {
                if (look == (int)ObjLook.Have && IsPurchase(s))
                {
                    h.Add(HistoryKind.Buy, GameTime, s.Name, 0, s.Price, TakeWaited(s));
                    _lastPurchase = GameTime;
                    Progress(s.Name + " bought");
                }
                _looks[i] = look;
            }
            int level = s.Level;
            if (level != _levels[i])
            {
                if (level > _levels[i])
                {
                    var prices = UpgradePrices(s);
                    int paid = (uint)_levels[i] < (uint)prices.Length ? prices[_levels[i]] : 0;
                    h.Add(HistoryKind.Level, GameTime, s.Name, level, paid, TakeWaited(s));
                    _lastPurchase = GameTime;
                    Progress(s.Name + " to Lv" + (level + 1).ToString(CultureInfo.InvariantCulture));
                }
                _levels[i] = level;
            }
        }
        int workers = WorkerCount();
        if (workers != _workers)
        {
            for (int k = _workers; k < workers; k++)
            {
                h.Add(HistoryKind.Worker, GameTime, "Worker " + (k + 1).ToString(CultureInfo.InvariantCulture) + " hired", k + 1, HirePrice(k), 0);
                _lastPurchase = GameTime;
                Progress("worker hired");
            }
            _workers = workers;
        }
        ObserveWorkerLevels();

        int gold = CurrencyMgr.Instance.Gold;
        if (gold > _lastGold)
        {
            // Earning is progress only once there is nothing left to buy; before, only purchases are.
            if (NextPurchase(requireZone: false) == null) Progress("a sale");
            _lastGoldRise = Math.Max(_lastGoldRise, gold - _lastGold);
        }
        ObserveReward();
        ObserveEarnings();
        _lastGold = gold;
        RecordPeak();
        // Once the yard is complete the record is done: a bot working on (the soak) keeps no more samples.
        if (GameTime >= _nextGoldSample && !_doneRecorded)
        {
            h.Add(HistoryKind.Gold, GameTime, "", gold);
            RecordEarned();
            _nextGoldSample = GameTime + Options.GoldSampleSeconds;
        }
    }

    /// <summary>The yard's account of its earnings (all gold, the offers' part, the free cash) into the history.</summary>
    private void RecordEarned()
    {
        var ledger = YardLedger.Existing;
        if (ledger == null || History == null) return;
        static int Int(long v) => (int)Math.Min(int.MaxValue, v);
        History.Add(HistoryKind.Earned, GameTime, "", Int(ledger.GoldEarned), Int(ledger.OfferGold), ledger.m_cashGold);
    }

    /// <summary>What hiring worker <paramref name="k"/> (0 the first) of plot 0 costs.</summary>
    private static int HirePrice(int k)
    {
        if (!TreeMgr.Instance.TreeDic.TryGetValue(0, out var plot)) return 0;
        return (uint)k < (uint)plot.NpcMoney.Length ? plot.NpcMoney[k] : 0;
    }

    /// <summary>The most gold the bot has had, written when it rises (the save may never hold more).</summary>
    private void RecordPeak()
    {
        int gold = CurrencyMgr.Instance.Gold;
        if (gold <= _peak || History == null || _doneRecorded) return;
        _peak = gold;
        History.Add(HistoryKind.Peak, GameTime, "", gold);
    }

    /// <summary>Gold is paid by tweens and routines after the per-frame steps; the peak is taken again once they have run.</summary>
    protected override void LateUpdate()
    {
        if (_yard != null && !Finished) RecordPeak();
    }

    private static int[] UpgradePrices(YardStation s) => s.Control switch
    {
        ShoujidianControl c => c.moneyMax,
        MachineControl m => m.moneyMax,
        _ => Array.Empty<int>(),
    };

    /// <summary>
    /// The game time the bot stood short of gold for this purchase: from when it became the next purchase (or
    /// the purchase before it, whichever came later) until the gold was there.
    /// </summary>
    private double TakeWaited(YardStation s)
    {
        if (_waitingFor != s) return 0;
        double since = Math.Max(_waitingSince, _lastPurchase);
        double until = _waitedDone ? _waitingSince + _waited : GameTime;
        _waitingFor = null;
        return Math.Max(0, until - since);
    }

    [NonCopied] private double _lastPurchase;

    private void Progress(string what)
    {
        // A purchase is marked on the gold line: a sample at its moment.
        if (History != null && _yard != null && what != "a sale") History.Add(HistoryKind.Gold, GameTime, "", CurrencyMgr.Instance.Gold);
        _lastProgress = GameTime;
        _lastProgressPlay = _playClock;
        _lastProgressWhat = what;
    }

    /// <summary>Workers hired in every plot.</summary>
    private static int WorkerCount()
    {
        int n = 0;
        foreach (var p in TreeMgr.Instance.TreeControls) n += p.m_NpcControlLv;
        return n;
    }

    private void ObserveWorkerLevels() => WorkerHooks.Observe(this, ref _workerLevels);

    internal void RecordWorkerLevel(string name, int level, int price, bool free)
    {
        History!.Add(HistoryKind.Worker, GameTime, name + " to Lv" + (level + 1).ToString(CultureInfo.InvariantCulture) + (free ? BotReport.FreeMark : ""),
            level, free ? 0 : price, 0);
        _lastPurchase = GameTime;
        Progress(name + " levelled");
    }

    /// <summary>The worker of plot 0 whose row's free level-up the bot has just tapped, or -1.</summary>
    [NonCopied] internal int FreeLevelTapped = -1;

    internal void RecordDeclined(ADRewardType type)
    {
        History?.Add(HistoryKind.Declined, GameTime, type == ADRewardType.Income ? "double income" : "free cash");
    }

    // ------------------------------------------------------------------ earnings kept

    private void BeginEarnings()
    {
        if (!Options.RecordHistory) return;
        _wealth = new SaveWealth(TreeMgr.Instance.mapControls.Select(m => (m.dotType, m.number, m.LockCost, m.macName, m.wheelMat)));
        _read = LocalSave.GetInt;
        _lastGoldAndBoxes = CurrencyMgr.Instance.Gold + _wealth.Boxes(_read);
        _lastBoxes = CurrencyMgr.Instance.GetAllMaterial();
        _lastAdCount = AdManager.Instance.RewardAdCount;
        _lastRewardTime = MainWindow.Instance?.RewardTime ?? 0;
        // A reward counted in the frame the game was stopped, before its line was written: the check of the
        // stopped save has seen it paid (against the offer's line); it is recorded now.
        int recorded = 0;
        foreach (var e in History!.Entries) if (e.Kind == HistoryKind.Reward) recorded = Math.Max(recorded, e.Value);
        if (_lastAdCount > recorded && History.Entries.Count > 0)
            History.Add(HistoryKind.Reward, GameTime, "counted before the stop", _lastAdCount, (int)Math.Min(int.MaxValue, _wealth.Total(_read)));
    }

    /// <summary>
    /// Watches what the player earns: a sale (boxes carried went down) must leave the gold and the boxes
    /// worth at least what they were worth before it, and a counted reward must have been paid by the same
    /// look. Each is recorded with the wealth, so the check of a stopped save can hold the save to it.
    /// </summary>
    private void ObserveEarnings()
    {
        if (_wealth == null || _read == null) return;
        var h = History!;
        var currency = CurrencyMgr.Instance;
        long goldAndBoxes = currency.Gold + _wealth.Boxes(_read);
        int boxes = currency.GetAllMaterial();
        // Once the yard is complete the record is done (a bot working on keeps no more lines) but for a fault.
        if (boxes < _lastBoxes)
        {
            if (goldAndBoxes < _lastGoldAndBoxes)
                h.Add(HistoryKind.Fault, GameTime, string.Format(CultureInfo.InvariantCulture,
                    "a sale left {0} in gold and boxes, less than the {1} before it", goldAndBoxes, _lastGoldAndBoxes));
            if (!_doneRecorded)
            {
                long wealth = _wealth.Total(_read);
                h.Add(HistoryKind.Sale, GameTime, "sale", Clamp(wealth - (goldAndBoxes - _lastGoldAndBoxes)), Clamp(wealth));
            }
        }
        int count = AdManager.Instance.RewardAdCount;
        int rewardTime = MainWindow.Instance?.RewardTime ?? 0;
        if (count > _lastAdCount)
        {
            long wealth = _wealth.Total(_read);
            string what = _rewardPending == ADRewardType.Income ? "double income" : "free cash";
            bool paid = _rewardPending == ADRewardType.Income
                ? rewardTime >= _lastRewardTime + ADRewardWindow.IncomeSeconds - 1
                : goldAndBoxes >= _lastGoldAndBoxes + _rewardCash;
            if (!paid)
                h.Add(HistoryKind.Fault, GameTime, "the " + what + " was counted but not paid");
            // Rewards stay in the record after the yard is complete: the report counts them.
            h.Add(HistoryKind.Reward, GameTime, what, count, Clamp(wealth));
        }
        _lastGoldAndBoxes = goldAndBoxes;
        _lastBoxes = boxes;
        _lastAdCount = count;
        _lastRewardTime = rewardTime;
    }

    private static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    [NonCopied] private ADRewardType? _rewardPending;
    [NonCopied] private int _rewardCash;
    [NonCopied] private int _incomeBefore;

    /// <summary>An offer's button was tapped: the offer is written down at once, and the reward is recorded when it is paid.</summary>
    internal void NoteReward(ADRewardType type, int cash)
    {
        _rewardPending = type;
        _rewardCash = cash;
        _incomeBefore = MainWindow.Instance?.RewardTime ?? 0;
        _lastGoldRise = 0;
        if (_wealth == null || _read == null || History == null) return;
        string what = type == ADRewardType.Income
            ? "double income " + _incomeBefore.ToString(CultureInfo.InvariantCulture)
            : "free cash " + cash.ToString(CultureInfo.InvariantCulture);
        History.AddNow(HistoryKind.Offer, GameTime, what, AdManager.Instance.RewardAdCount, Clamp(_wealth.Total(_read)));
    }

    /// <summary>The offer is over once the ad and the window have gone (its reward was recorded when it was paid).</summary>
    private void ObserveReward()
    {
        if (_rewardPending == null) return;
        var overlay = LocalAdNetwork.Instance.Overlay;
        if (overlay != null && overlay.IsOpen) return;
        var win = ADRewardWindow.Instance;
        if (win != null && win.hasOpen) return;
        _rewardPending = null;
    }

    [NonCopied] private int _lastGoldRise;

    /// <summary>Game time before which the double-income offer is not tried again.</summary>
    [NonCopied] internal double NextIncomeOffer;

    /// <summary>Game time before which no reward offer is tried (one that would not open).</summary>
    [NonCopied] internal double NextRewardOffer;

    // ------------------------------------------------------------------ the end

    private bool CheckDone()
    {
        var yard = _yard!;
        if (Options.StopWhen != null && Options.StopWhen(yard))
        {
            Finish(0, "Bot: reached " + (Options.StopWhenLabel ?? "its aim") + " after " + BotReport.Clock(GameTime) + " of game time.");
            return true;
        }
        if (!yard.YardComplete) return false;
        var (done, total) = yard.Progress();
        if (!_doneRecorded)
        {
            _doneRecorded = true;
            CompletedAt = GameTime;
            History!.Add(HistoryKind.Done, GameTime, "yard complete");
            if (Options.KeepPlaying)
            {
                World.Log.Info("Bot: the whole yard is owned after " + BotReport.Clock(GameTime) + " of game time; working it on");
                WriteReport();
            }
        }
        if (Options.KeepPlaying) return false;
        Finish(0, string.Format(CultureInfo.InvariantCulture, "Bot: the whole yard is owned ({0} of {1} stations complete) after {2} of game time.",
            done, total, BotReport.Clock(GameTime)));
        return true;
    }

    private bool CheckStall()
    {
        if (_playClock - _lastProgressPlay < Options.StallSeconds) return false;
        var p = PlayerMgr.Instance.Player!.Position;
        var next = NextPurchase(requireZone: false);
        string nextText = next == null ? "nothing is for sale"
            : string.Format(CultureInfo.InvariantCulture, "next purchase {0} ({1} gold left to pay{2})", next.Name, PriceLeft(next),
                ZoneFor(next) == null ? ", its pay zone is not shown" : "");
        string msg = string.Format(CultureInfo.InvariantCulture,
            "Bot: no progress for {0} of play (since {1} at {2}); stopped at {3} standing at ({4:0.0}, {5:0.0}) while trying to {6}; {7} gold, {8} logs and {9} boxes carried; {10}.",
            BotReport.Clock(_playClock - _lastProgressPlay), _lastProgressWhat, BotReport.Clock(_lastProgress), BotReport.Clock(GameTime),
            p.X, p.Z, _task?.Label ?? "decide", CurrencyMgr.Instance.Gold, YardView.CarriedLogs(), YardView.CarriedBoxes(), nextText);
        History!.Add(HistoryKind.Stall, GameTime, msg);
        Finish(StallExitCode, msg);
        return true;
    }

    private void Finish(int code, string message)
    {
        _touch?.ReleaseAll();
        _nav.Stop();
        Finished = true;
        ExitCode = code;
        History?.Flush();
        Message = message;
        if (code == 0) World.Log.Info(message);
        else World.Log.Error(message);
        WriteReport();
    }

    /// <summary>Writes the report into the save folder (when there is one); returns the text file's path or null.</summary>
    public string? WriteReport()
    {
        if (Options.SaveFolder == null || History == null) return null;
        try
        {
            var (text, _) = BotReport.From(History.Entries).Write(Options.SaveFolder, Options.LevelName);
            World.Log.Info("Bot: report written to " + text);
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            World.Log.Error("Bot: the report could not be written: " + e.Message);
            return null;
        }
    }

    // ------------------------------------------------------------------ deciding

    /// <summary>What is left to pay of the station's next purchase (unlock or level).</summary>
    public static int PriceLeft(YardStation s) => s.Look == ObjLook.Landmark ? s.UnlockLeft : s.UpgradeLeft;

    private static Collider? ZoneFor(YardStation s) => s.Look == ObjLook.Landmark ? s.LockZone : s.PadZone;

    /// <summary>The cheapest thing for sale (an unlock shown with its pay zone, or a level), or null.</summary>
    public YardStation? NextPurchase(bool requireZone = true)
    {
        YardStation? best = null;
        long bestPrice = long.MaxValue;
        foreach (var s in _yard!.Stations)
        {
            if (!s.Counts || s.Complete) continue;
            bool forSale = s.Look == ObjLook.Landmark || (s.Look == ObjLook.Have && s.HasLevels && s.Level < YardStation.LvMax);
            if (!forSale || (requireZone && (ZoneFor(s) == null || Avoided(s)))) continue;
            long left = PriceLeft(s);
            // A new station counts at half its price against level-ups: it opens a new line or product,
            // where a level adds to what is there.
            long rank = s.Look == ObjLook.Landmark ? left : left * 2 + 1;
            if (rank < bestPrice)
            {
                bestPrice = rank;
                best = s;
            }
        }
        return best;
    }

    private bool Avoided(object key) => _avoidUntil.TryGetValue(key, out var until) && GameTime < until;

    private void Avoid(object key, double seconds) => _avoidUntil[key] = GameTime + seconds;

    [NonCopied] private readonly BotTask[] _tasks = { new(), new() };
    [NonCopied] private int _nextTask;

    /// <summary>A fresh task, from two that take turns (a decision makes no garbage).</summary>
    private BotTask NewTask()
    {
        var t = _tasks[_nextTask];
        _nextTask ^= 1;
        t.Reset();
        t.Started = GameTime;
        return t;
    }

    private BotTask Decide()
    {
        var t = NewTask();
        int gold = CurrencyMgr.Instance.Gold;

        if (Options.TakeRewards && RewardHooks.Offer(this, t)) return t;

        if (GuideStep(t, gold)) return t;

        var next = NextPurchase();
        if (next != _waitingFor)
        {
            _waitingFor = next;
            _waitingSince = GameTime;
            _waitedDone = false;
        }
        if (next != null && gold >= PriceLeft(next))
        {
            if (!_waitedDone)
            {
                _waited = GameTime - _waitingSince;
                _waitedDone = true;
            }
            var zone = ZoneFor(next)!;
            t.Kind = next.Look == ObjLook.Landmark ? BotTaskKind.Unlock : BotTaskKind.Upgrade;
            t.Station = next;
            t.Before = next.Look == ObjLook.Landmark ? (int)next.Look : next.Level;
            Stand(t, zone);
            return t;
        }

        if (WorkerHooks.Offer(this, t, gold, next == null ? int.MaxValue : PriceLeft(next))) return t;

        // Carried boxes go to a shop that takes them.
        if (YardView.CarriedBoxes() > 0 && BestShop(t)) return t;

        // Boxes waiting at the line ends.
        if (BestEndStation(t, YardView.CarriedLogs() > 0 ? 6 : 1)) return t;

        // Logs: cut a batch, then carry it to a collection point.
        int logs = YardView.CarriedLogs();
        if (logs >= Options.LogBatch || (logs > 0 && !TreeHooks.AnyTree()))
            if (BestDrop(t)) return t;
        if (TreeHooks.Offer(this, t)) return t;
        if (logs > 0 && BestDrop(t)) return t;

        t.Kind = BotTaskKind.Wait;
        t.Point = PlayerMgr.Instance.Player!.Position;
        t.Deadline = 1;
        return t;
    }

    /// <summary>
    /// The guide's step, while the guide shows one: drop logs at the collection point it points at,
    /// collect at the end station, walk into the shop, pay for the segment. (Its first step, the tree,
    /// is the tree the bot's cutting picks first.) True when the step is the task.
    /// </summary>
    private bool GuideStep(BotTask t, int gold)
    {
        foreach (var s in _yard!.Stations)
        {
            switch (s.Control)
            {
                case ShoujidianControl sjd when sjd.IsArrow && s.DropZone != null && YardView.CarriedLogs() > 0:
                    t.Kind = BotTaskKind.Drop;
                    t.Station = s;
                    t.Guide = true;
                    Stand(t, s.DropZone);
                    return true;
                case RoadControl road when road.IsArrow && s.EndStation is { } end && YardView.ZoneOf(end.PlayerTrigger?.Owner) is { } zone:
                    t.Kind = BotTaskKind.Collect;
                    t.Station = s;
                    t.End = end;
                    t.Guide = true;
                    Stand(t, zone);
                    return true;
                case RoadControl road when road.IsArrow2 && s.LockZone is { } pay && gold >= s.UnlockLeft:
                    t.Kind = BotTaskKind.Unlock;
                    t.Station = s;
                    t.Guide = true;
                    Stand(t, pay);
                    return true;
            }
        }
        foreach (var shop in _yard.Shops)
        {
            if (!shop.IsArrow || YardView.SaleZone(shop) is not { } zone) continue;
            t.Kind = BotTaskKind.Sell;
            t.Shop = shop;
            t.Guide = true;
            Stand(t, zone);
            return true;
        }
        return false;
    }

    internal static void Stand(BotTask t, Collider zone)
    {
        t.Zone = zone;
        t.Point = YardView.CentreOf(zone);
        t.Tolerance = MathF.Max(0.15f, MathF.Min(0.6f, YardView.InnerRadius(zone) * 0.4f));
    }

    private bool BestShop(BotTask t)
    {
        var p = PlayerMgr.Instance.Player!.Position;
        ShopControl? best = null;
        float bestScore = float.MaxValue;
        foreach (var shop in _yard!.Shops)
        {
            int n = YardView.SellableAt(shop);
            var zone = YardView.SaleZone(shop);
            if (n == 0 || zone == null || Avoided(shop)) continue;
            // Nearest first, but a shop that takes more of the load is worth a few steps.
            float score = Vector3.Distance(p, YardView.CentreOf(zone)) - 2f * n;
            if (score < bestScore)
            {
                bestScore = score;
                best = shop;
            }
        }
        if (best == null) return false;
        t.Kind = BotTaskKind.Sell;
        t.Shop = best;
        Stand(t, YardView.SaleZone(best)!);
        t.Before = YardView.SellableAt(best);
        return true;
    }

    private bool BestEndStation(BotTask t, int atLeast)
    {
        var p = PlayerMgr.Instance.Player!.Position;
        YardStation? best = null;
        TempEndControl? bestEnd = null;
        float bestScore = float.MaxValue;
        var prices = CurrencyMgr.Instance;
        foreach (var s in _yard!.Stations)
        {
            var end = s.EndStation;
            if (end == null || end.BoxNum < atLeast || Avoided(end)) continue;
            var zone = YardView.ZoneOf(end.PlayerTrigger?.Owner);
            if (zone == null) continue;
            float value = end.BoxNum * (float)Math.Max(1, prices.GetPrice((int)end.wheelMat));
            float score = Vector3.Distance(p, YardView.CentreOf(zone)) * 4f - value;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
                bestEnd = end;
            }
        }
        if (best == null) return false;
        t.Kind = BotTaskKind.Collect;
        t.Station = best;
        t.End = bestEnd;
        Stand(t, YardView.ZoneOf(bestEnd!.PlayerTrigger!.Owner)!);
        return true;
    }

    private bool BestDrop(BotTask t)
    {
        var p = PlayerMgr.Instance.Player!.Position;
        YardStation? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _yard!.Stations)
        {
            var zone = s.DropZone;
            if (zone == null || Avoided(s)) continue;
            // The line whose goods fetch the most for a log, unless logs already wait there for a while (they
            // earn nothing yet); of lines alike, the nearest.
            float value = YardView.LineValue(s);
            if (s.StoredLogs > 30) value *= 30f / s.StoredLogs;
            float score = Vector3.Distance(p, YardView.CentreOf(zone)) * 0.2f - value;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best == null) return false;
        t.Kind = BotTaskKind.Drop;
        t.Station = best;
        Stand(t, best.DropZone!);
        return true;
    }

    // ------------------------------------------------------------------ doing

    private void Act(float dt)
    {
        var player = PlayerMgr.Instance.Player!;
        var pos = player.Position;
        var touch = _touch!;
        if (touch.Tapping) touch.TapUp();
        if (BotUi.HandleCovers(World, touch) || GamePause.IsPaused)
        {
            touch.Release();
            return;
        }
        if (!Options.TakeRewards && RewardHooks.Decline(this, touch))
        {
            touch.Release();
            return;
        }

        if (_task != null && TaskOver(_task, pos))
        {
            _task = null;
        }
        if (_task == null)
        {
            _task = Decide();
            if (Options.TraceTasks)
                World.Log.Info("Bot: " + BotReport.Clock(GameTime) + " " + _task.Label + " (gold " + CurrencyMgr.Instance.Gold.ToString(CultureInfo.InvariantCulture) + ")");
            if (_task.Kind != BotTaskKind.Wait && _task.Kind != BotTaskKind.Reward)
                _nav.WalkTo(pos, _task.Point, _task.Tolerance);
            else _nav.Stop();
        }
        var t = _task;

        if (t.Kind == BotTaskKind.Reward)
        {
            touch.Release();
            t.StoodFor += dt;
            RewardHooks.Step(this, t, touch);
            return;
        }

        if (!t.Arrived)
        {
            var dir = _nav.Steer(pos, dt);
            if (_nav.Walking)
            {
                HoldStick(dir);
                return;
            }
            touch.Release();
            if (_stepOut == t && !_nav.Failed)
            {
                // Out of the zone: now back in.
                _stepOut = null;
                _nav.WalkTo(pos, t.Point, t.Tolerance);
                return;
            }
            if (_nav.Failed)
            {
                World.Log.Warning("Bot: could not walk to " + t.Label + " from (" + pos.X.ToString("0.0", CultureInfo.InvariantCulture) + ", " + pos.Z.ToString("0.0", CultureInfo.InvariantCulture) + "); trying something else");
                AvoidTaskTarget(t, 30);
                _task = null;
                return;
            }
            t.Arrived = true;
            t.StoodFor = 0;
        }
        touch.Release();
        t.StoodFor += dt;
        if (t.Kind == BotTaskKind.Workers) WorkerHooks.Step(this, t, touch);
        else if (t.Kind == BotTaskKind.Cut) TreeHooks.Step(this, t, touch, dt);
    }

    /// <summary>Holds the stick toward <paramref name="dir"/>, pressed where a press reaches the joystick surface.</summary>
    internal void HoldStick(Vector2 dir)
    {
        var touch = _touch!;
        if (!touch.Holding)
        {
            var at = BotUi.StickAnchor(World);
            if (at == null) return; // everything is covered: wait
            touch.Stick(dir, at.Value);
        }
        else touch.Stick(dir, Vector2.Zero);
    }

    private void AvoidTaskTarget(BotTask t, double seconds)
    {
        object? key = (object?)t.End ?? (object?)t.Shop ?? t.Station ?? (object?)t.Target;
        if (key != null) Avoid(key, seconds);
    }

    /// <summary>True when the task is done, hopeless or out of time.</summary>
    private bool TaskOver(BotTask t, Vector3 pos)
    {
        double age = GameTime - t.Started;
        if (age > t.Deadline)
        {
            if (t.Kind != BotTaskKind.Wait) AvoidTaskTarget(t, 20);
            return true;
        }
        switch (t.Kind)
        {
            case BotTaskKind.Unlock:
                if (t.Station!.Look != ObjLook.Landmark) return true;
                if (CurrencyMgr.Instance.Gold <= 0) return true;
                return StuckInZone(t, pos, 2.0);
            case BotTaskKind.Upgrade:
                if (t.Station!.Level != t.Before || t.Station.PadZone == null) return true;
                if (CurrencyMgr.Instance.Gold <= 0) return true;
                return StuckInZone(t, pos, 2.0);
            case BotTaskKind.Collect:
                if (t.End == null || t.End.ThisDot == null || t.Station!.EndStation != t.End) return true;
                // The guide's end station: wait there for the first box.
                if (t.Guide) return t.Station.Control is RoadControl { IsArrow: false };
                if (t.Arrived && t.End.BoxNum == 0) return true;
                return StuckInZone(t, pos, 1.0);
            case BotTaskKind.Sell:
                if (t.Guide) return !t.Shop!.IsArrow || StuckInZone(t, pos, 1.0);
                if (YardView.SellableAt(t.Shop!) == 0) return true;
                return StuckInZone(t, pos, 1.0);
            case BotTaskKind.Drop:
                if (t.Guide && t.Station!.Control is ShoujidianControl { IsArrow: true }) return StuckInZone(t, pos, 1.0);
                if (YardView.CarriedLogs() == 0) return true;
                return StuckInZone(t, pos, 1.0);
            case BotTaskKind.Cut:
                return TreeHooks.Over(this, t);
            case BotTaskKind.Workers:
                return WorkerHooks.Over(this, t);
            case BotTaskKind.Reward:
                return RewardHooks.Over(this, t);
            default:
                return age >= t.Deadline;
        }
    }

    /// <summary>
    /// Standing in the zone and nothing happens: the zone may have been entered before the task began (a
    /// zone acts on entering), so step out and walk in again; after three tries give it up for a while.
    /// </summary>
    private bool StuckInZone(BotTask t, Vector3 pos, double patience)
    {
        if (!t.Arrived || t.StoodFor < patience) return false;
        if (++t.Retries > 3)
        {
            AvoidTaskTarget(t, 30);
            return true;
        }
        // Walk out past the zone's edge, then back in.
        var zone = t.Zone;
        float r = zone == null ? 3f : YardView.InnerRadius(zone) + 2.5f;
        var away = pos - t.Point;
        away.Y = 0;
        if (away.LengthSquared() < 0.01f) away = new Vector3(0, 0, 1);
        var outside = t.Point + Vector3.Normalize(away) * r;
        t.Arrived = false;
        t.StoodFor = 0;
        _nav.WalkTo(pos, outside, 0.3f);
        _stepOut = t;
        return false;
    }

    [NonCopied] private BotTask? _stepOut;
}
