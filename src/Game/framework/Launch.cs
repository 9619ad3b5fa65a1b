// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using System.Collections;
using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The game states; the game goes from <see cref="Loading"/> to <see cref="Main"/> and stays there.</summary>
public enum GameState
{
    None = 0,
    Loading = 1,
    Main = 2,
    Battle = 3,
    GameOver = 4,
}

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

/// <summary>Switches the game state and opens the window that belongs to it.</summary>
public sealed class GameStateMgr : Singleton<GameStateMgr>
{
    public GameState curState = GameState.None;
    public GameState preState = GameState.None;

    public void Init() { }
    public void Clear() { }

    public void SwitchState(GameState state)
    {
        if (state == curState) World.Current.Log.Error("The Same State, Please Check Code");
        preState = curState;
        curState = state;
        World.Current.Log.Info($"Game state: {preState} -> {curState}");
        int count = Enum.GetValues<GameState>().Length;
        for (int group = 0; group < count; group++) WindowMgr.Instance.CloseGroupWindow(group);
        switch (state)
        {
            case GameState.None:
                break;
            case GameState.Loading:
                WindowMgr.Instance.OpenWindow<LoadingWindow>();
                break;
            case GameState.Main:
                WindowMgr.Instance.OpenWindow("MainWindow");
                break;
            case GameState.Battle:
                WindowMgr.Instance.OpenWindow("BattleWindow");
                break;
            case GameState.GameOver:
                WindowMgr.Instance.OpenWindow("GameOverWindow");
                break;
            default:
                World.Current.Log.Error("Undefined:" + state);
                break;
        }
    }
}

/// <summary>Runs routines for objects that are not components, on its own persistent object.</summary>
public sealed class CoDelegator : SingletonMonoBehavior<CoDelegator>
{
    public static Routine Start(IEnumerator routine) => Instance.StartRoutine(routine);

    public static void Stop(IEnumerator routine) => Instance.StopRoutine(routine);

    public static void Stop(Routine? handle) => Instance.StopRoutine(handle);

    public static void Stop(string name) => Instance.StopRoutine(name);
}

/// <summary>The loading window: shows the text of the boot step that has just run.</summary>
public sealed class LoadingWindow : BaseWindowWrapper<LoadingWindow>
{
    public UiText? Thing;

    /// <summary>Share of the boot done, 0..1, shown by the progress bar (one ninth per text).</summary>
    [NonCopied] public int stepsShown;
    public UiImage? Progress;

    public const int StepCount = 8;

    protected override void InitCtrl()
    {
        Thing = Util.GetChildControl<UiText>(Owner, "Thing");
        Progress = Util.GetChildControl<UiImage>(Owner, "Bar/Fill");
    }

    /// <summary>The time away is being played: <paramref name="done"/> of it (0..1) on the bar.</summary>
    public void ShowAway(double done)
    {
        int percent = (int)Math.Clamp(done * 100, 0, 100);
        if (Thing != null) Thing.Text = "While you were away... " + NumberText.Of(percent) + "%";
        if (Progress != null) Progress.FillAmount = (float)Math.Clamp(done, 0, 1);
    }

    public void ShowTxt(string strThing)
    {
        World.Log.Info("Loading: " + strThing);
        if (Thing != null) Thing.Text = strThing;
        stepsShown++;
        if (Progress != null) Progress.FillAmount = Math.Clamp(stepsShown / (float)StepCount, 0f, 1f);
    }
}

/// <summary>
/// The player's settings, each stored the moment it changes: music on or off ("OpenMusic"), sound
/// effects on or off ("OpenSound"), one volume for both in percent ("Volume"), the picture quality
/// ("Quality": "low", "medium" or "high"), the hint marker after the guide ("HintMarker") and the vibration switch the phone build had ("OpenVirate",
/// kept, unused on the desktop). The boot's settings step hands them to the sound service and starts
/// the music; every change is applied at once.
/// </summary>
public sealed class SettingsMgr : Singleton<SettingsMgr>
{
    public const string MUSIC_KEY = "OpenMusic";
    public const string VIRATE_KEY = "OpenVirate";
    public const string SOUND_KEY = "OpenSound";
    public const string VOLUME_KEY = "Volume";
    public const string QUALITY_KEY = "Quality";
    public const string HINT_KEY = "HintMarker";

    /// <summary>The volume of a new game, in percent.</summary>
    public const int DefaultVolume = 80;

    /// <summary>The volume changes by this much per press of its buttons, in percent.</summary>
    public const int VolumeStep = 10;

    /// <summary>The music plays at this share of the volume, under the effects.</summary>
    public const float MusicShare = 0.35f;

    public bool OpenMusic
    {
        get => LocalSave.GetBool(MUSIC_KEY, true);
        set { LocalSave.SetBool(MUSIC_KEY, value); ApplySound(); }
    }

    public bool OpenSound
    {
        get => LocalSave.GetBool(SOUND_KEY, true);
        set { LocalSave.SetBool(SOUND_KEY, value); ApplySound(); }
    }

    /// <summary>Volume in percent, 0 to 100 (a stored value outside is read as the nearest end).</summary>
    public int Volume
    {
        get => Math.Clamp(LocalSave.GetInt(VOLUME_KEY, DefaultVolume), 0, 100);
        set { LocalSave.SetInt(VOLUME_KEY, Math.Clamp(value, 0, 100)); ApplySound(); }
    }

    /// <summary>The hint marker after the guide (on by default); switched off, it goes at once.</summary>
    public bool ShowHint
    {
        get => LocalSave.GetBool(HINT_KEY, true);
        set
        {
            LocalSave.SetBool(HINT_KEY, value);
            if (!value && HintMgr.HasInstance) HintMgr.Instance.Hide();
        }
    }

    public bool OpenVirate
    {
        get => LocalSave.GetBool(VIRATE_KEY, true);
        set => LocalSave.SetBool(VIRATE_KEY, value);
    }

    /// <summary>The picture quality; setting it shows at once (the window host reads it every frame).</summary>
    public RenderQuality Quality
    {
        get => ReadQuality(World.Current.Prefs);
        set
        {
            LocalSave.SetString(QUALITY_KEY, RenderQualityNames.Name(value));
            World.Current.Screen.Quality = value;
        }
    }

    /// <summary>The stored quality of a save; medium when none (or an unknown word) is stored.</summary>
    public static RenderQuality ReadQuality(PlayerPrefsStore? prefs)
        => RenderQualityNames.TryParse(prefs?.GetString(QUALITY_KEY, ""), out var q) ? q : RenderQuality.Medium;

    /// <summary>The boot's settings step: the sound service takes the settings and the music starts.</summary>
    public void Init()
    {
        World.Current.Screen.Quality = Quality;
        ApplySound();
        SoundMgr.Existing?.PlayMusic(GameSounds.Music);
    }

    /// <summary>Hands the switches and the volume to the sound service.</summary>
    public void ApplySound()
    {
        var sound = SoundMgr.Existing;
        if (sound == null) return;
        float v = Volume / 100f;
        sound.SetMusicVol(v * MusicShare, !OpenMusic);
        sound.SetSoundVo(v, !OpenSound);
    }

    public void Clear() { }
}
