// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using System.Collections;
using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The entry component. When created it fixes the process-wide settings and checks every saved value
/// (<see cref="SavedValues"/>); in its first frame it
/// switches to the loading state, loads the units table and starts the boot routine, which runs one
/// step per frame with its loading text, the frames uncapped (<see cref="ScreenInfo.Uncapped"/>); from
/// then on it drives the player's update and the timers in each frame and the player's second step and
/// the camera late in each frame.
/// </summary>
public sealed class Launch : SingletonMonoBehavior<Launch>
{
    /// <summary>False until the last boot step has run; the frame driver does nothing before.</summary>
    public bool InitEnd;

    private static int s_bootCollected;

    protected override void Awake()
    {
        var log = World.Log;
        log.Info(" Launch Awake Begin......");
        log.Info(" VkFrameWork Version:0.1.9");
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        World.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        World.Screen.VSyncCount = 0;
        // Before anything reads the save: every value in its range.
        if (World.Prefs is { } prefs) SavedValues.Check(prefs, SavedValues.LayoutOf(World.Assets), log);
        Util.AddMissingComponent<CoDelegator>(Owner);
        Util.AddMissingComponent<SoundMgr>(Owner);
        Util.AddMissingComponent<AwayClock>(Owner);
        Owner.Persistent = true;
    }

    protected override void Start() => InitClient();

    public void InitClient()
    {
        // The loading steps follow each other as fast as the frames can be drawn.
        World.Screen.Uncapped = true;
        GameStateMgr.Instance.SwitchState(GameState.Loading);
        RefDataMgr.Instance.InitBasic();
        CoDelegator.Start(InitLogic());
    }

    private static void ShowTxt(string text) => LoadingWindow.Instance?.ShowTxt(text);

    /// <summary>The boot: one step per frame, each naming itself in the loading window.</summary>
    private IEnumerator InitLogic()
    {
        ObjectPool.Instance.Init();
        ShowTxt("Load basic items");
        yield return null;

        BattleMgr.Instance.Init();
        ShowTxt("Load background");
        yield return null;

        CurrencyMgr.Instance.Init();
        ShowTxt("Load gold coins");
        yield return null;

        PlayerMgr.Instance.Init();
        ShowTxt("Load player");
        yield return null;

        CameraMgr.Instance.Init();
        ShowTxt("Load camera");
        yield return null;

        TreeMgr.Instance.Init();
        ShowTxt("Load game items");
        yield return null;

        ArrowMgr.Instance.Init();
        ShowTxt("Load boot");
        yield return null;

        SettingsMgr.Instance.Init();
        ShowTxt("Load configuration");
        yield return null;

        // The time away is played over before the main state, so the play-time counters do not count it.
        if (TimeAway.Begin(World))
            while (TimeAway.Running) yield return null;
        AwayClock.Instance.StartStamping();

        GameStateMgr.Instance.SwitchState(GameState.Main);
        SDKBundle.OnGameStarted("1");
        TimeCountCtrl.Instance.Init();
        YardLedger.Instance.Init();
        // What the boot made and dropped goes now, and the memory it took goes back to the system: the
        // collector's first budget can be larger than all a boot allocates, and would keep it resident
        // long into play. Once a process (a test run boots hundreds of games in one).
        if (Interlocked.Exchange(ref s_bootCollected, 1) == 0)
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        InitEnd = true;
        World.Screen.Uncapped = false;
        if (TimeAway.Last is { NothingChanged: false } away) AwayWindow.Show(away);
    }

    /// <summary>While the game is held still (<see cref="GamePause"/>) the player and the timers wait too.</summary>
    protected override void Update()
    {
        if (!InitEnd || GamePause.IsPaused) return;
        PlayerMgr.Instance.OnUpdate();
        HintMgr.Instance.OnUpdate(World.Time.DeltaTime);
        var timers = TimerManager.timerList;
        for (int i = 0; i < timers.Count; i++) timers[i].AdvanceTime();
    }

    protected override void LateUpdate()
    {
        if (!InitEnd) return;
        PlayerMgr.Instance.OnFixUpdate();
        CameraMgr.Instance.OnLateUpdate();
    }
}
