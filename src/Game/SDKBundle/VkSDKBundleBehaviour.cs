using System.Globalization;
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The root of the ads and analytics bundle, on a root object of the first scene. When created it reads
/// the bundle settings, starts analytics and the ad manager, adds the bundle's routine host and play-time
/// tracker to its object and stays for the whole run. Each frame it can show the frame rate; when the
/// application comes back from a pause it tells analytics.
/// </summary>
public sealed class VkSDKBundleBehaviour : Component
{
    public const string TAG = "VkSDKBundle";
    public const string ObjectName = "VkSDKBundle";
    public const string NotAtRoot = "VkSDKBundle prefab HAS to be at the ROOT level!";
    public const string NoSettings = "Can't find VkSDKBundle Settings file.";

    private static VkSDKBundleBehaviour? _instance;

    static VkSDKBundleBehaviour()
    {
        Singletons.Register(static () => _instance = null);
    }

    /// <summary>The running bundle root, or null.</summary>
    public static VkSDKBundleBehaviour? Instance => _instance != null && !_instance.IsDestroyed && _instance.Owner.World == World.Current ? _instance : null;

    [NonCopied] public SDKBundleSettings? _Settings;
    public VkLogLevel VkLogLevel = VkLogLevel.DEBUG;

    // The frame-rate display.
    [NonCopied] public float fps;
    [NonCopied] public string fpsText = "";
    [NonCopied] public double curTime;
    [NonCopied] public double lastUpdate;
    public const int FpsFontSize = 30;
    [NonCopied] private UiText? _fpsLabel;
    [NonCopied] private Action<bool>? _onPause;

    /// <summary>True once the start went through (the object was at the root and the settings were there).</summary>
    [NonCopied] public bool Started;

    /// <summary>The bundle's routine host: routines of the ads part run there, on the persistent bundle object.</summary>
    public static Component Routines
    {
        get
        {
            var root = Instance;
            if (root != null) return root.Owner.GetComponent<VkCoDelegator>() ?? root.Owner.AddComponent<VkCoDelegator>();
            return CoDelegator.Instance;
        }
    }

    protected override void Awake()
    {
        if (Owner.Parent != null)
        {
            VkLog.LogE(TAG, NotAtRoot);
            return;
        }
        var settings = SDKBundle.Settings;
        if (settings == null)
        {
            // A file that is there but broken has been reported with its reason.
            if (SDKBundle.SettingsProblem == null) VkLog.LogE(TAG, NoSettings);
            return;
        }
        _Settings = settings;
        if (Instance != null && Instance != this)
        {
            World.Destroy(Owner);
            return;
        }
        _instance = this;
        Util.AddMissingComponent<VkCoDelegator>(Owner);
        Util.AddMissingComponent<VkSDKTime>(Owner);
        Owner.Persistent = true;
        VkLogLevel = settings.logLevel;
        VkLog.Initialize(VkLogLevel);
        VkLog.Log(TAG, "Initializing Analytics");
        AnalyticsManager.Initialize(settings, true);
        VkLog.Log(TAG, "Initializing Ad");
        AdManager.Instance.Init();
        _onPause = OnApplicationPause;
        World.ApplicationPause += _onPause;
        Started = true;
        if (settings.enableFPS) MakeFpsLabel();
    }

    protected override void OnDestroy()
    {
        if (_onPause != null) World.ApplicationPause -= _onPause;
    }

    private void OnApplicationPause(bool paused)
    {
        if (!paused) AnalyticsManager.OnApplicationResume();
    }

    protected override void Update()
    {
        if (_Settings == null || !_Settings.enableFPS) return;
        float real = World.Time.UnscaledDeltaTime;
        if (real > 0f) fps = 1f / real;
        curTime = World.Time.TimeAsDouble;
        if (curTime - lastUpdate >= 0.5f)
        {
            lastUpdate = curTime;
            fpsText = "FPS: " + fps.ToString("0.0", CultureInfo.InvariantCulture);
            if (_fpsLabel != null) _fpsLabel.Text = fpsText;
        }
    }

    private void MakeFpsLabel()
    {
        var canvas = new SceneObject("FPS");
        canvas.AddComponent(new UiCanvas { SortOrder = 200 });
        canvas.SetParent(Owner, false);
        var label = UiKit.Label(canvas, "Text", "", UiKit.TopLeft, new Vector2(300, 44), new Vector2(12, -8), FpsFontSize, Color.White, UiTextAlignment.MiddleLeft);
        _fpsLabel = label.GetComponent<UiText>();
    }
}
