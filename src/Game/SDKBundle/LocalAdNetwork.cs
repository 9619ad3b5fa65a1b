using System.Collections;
using TimberYard.Engine;

namespace TimberYard.Game;

public enum LocalAdKind
{
    Interstitial = 0,
    Rewarded = 1,
}

/// <summary>
/// Our ad network, standing in for the mobile ads SDK on a desktop. It starts with a completion callback,
/// loads ads by unit id after <see cref="SDKBundleSettings.loadLatency"/> seconds of real time (a load
/// fails with an error text for the share of requests the fill rate leaves), and shows a loaded ad once
/// as a full-window overlay (<see cref="AdOverlay"/>) above the whole game. Its callbacks run on the
/// main thread inside the frame loop. Its random draws come from a generator of its own, seeded from the
/// world's seed, so a seeded run replays exactly and ads never shift the game's own draws.
/// </summary>
public sealed class LocalAdNetwork
{
    public const string HostName = "LocalAdNetwork";
    public const string OverlayPath = "SDKBundle/AdOverlay";

    private static LocalAdNetwork? s_instance;

    static LocalAdNetwork()
    {
        Singletons.Register(static () => s_instance = null);
    }

    private LocalAdNetwork(World world)
    {
        World = world;
        _chance = new Chance(world.Random.Seed ^ 0x5eed_ad5);
    }

    /// <summary>The network of the current world.</summary>
    public static LocalAdNetwork Instance
    {
        get
        {
            var w = World.Current;
            if (s_instance == null || s_instance.World != w) s_instance = new LocalAdNetwork(w);
            return s_instance;
        }
    }

    public World World { get; }

    private readonly Chance _chance;
    private LocalAdHost? _host;
    private AdOverlay? _overlay;

    /// <summary>The settings it works by; the bundle's own unless a test gives others.</summary>
    public SDKBundleSettings Settings { get; set; } = SDKBundle.Settings ?? new SDKBundleSettings();

    /// <summary>
    /// Decides loads in place of the fill rate, for tests: given the kind and unit id, an error text makes
    /// the load fail with it, null lets it succeed.
    /// </summary>
    public Func<LocalAdKind, string, string?>? LoadOutcome;

    /// <summary>Decides shows, for tests: given the ad, an error text makes the show fail with it, null lets it show.</summary>
    public Func<LocalAd, string?>? ShowOutcome;

    public bool IsInitialized { get; private set; }

    /// <summary>Loads asked for so far.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>The ad on screen, or null.</summary>
    public LocalAd? Showing { get; internal set; }

    /// <summary>The overlay, once an ad has been shown.</summary>
    public AdOverlay? Overlay => _overlay;

    private LocalAdHost Host
    {
        get
        {
            if (_host == null || _host.IsDestroyed)
            {
                var go = World.CreateObject(HostName);
                go.Persistent = true;
                _host = go.AddComponent<LocalAdHost>();
            }
            return _host;
        }
    }

    /// <summary>Starts the network; <paramref name="onInitialized"/> is called in the next frame.</summary>
    public void Initialize(Action onInitialized)
    {
        Host.StartRoutine(InitRoutine(onInitialized));
    }

    private IEnumerator InitRoutine(Action onInitialized)
    {
        yield return null;
        IsInitialized = true;
        onInitialized();
    }

    /// <summary>Loads an ad; after the latency either <paramref name="loaded"/> gets it or <paramref name="failed"/> gets an error text.</summary>
    public void Load(LocalAdKind kind, string unitId, Action<LocalAd> loaded, Action<string> failed)
    {
        LoadRequests++;
        Host.StartRoutine(LoadRoutine(kind, unitId, loaded, failed));
    }

    private IEnumerator LoadRoutine(LocalAdKind kind, string unitId, Action<LocalAd> loaded, Action<string> failed)
    {
        yield return Wait.RealSeconds(Settings.loadLatency);
        string? error;
        if (!IsInitialized) error = "the ad network is not initialised";
        else if (string.IsNullOrEmpty(unitId)) error = "no ad unit id";
        else if (LoadOutcome != null) error = LoadOutcome(kind, unitId);
        else error = _chance.Value < Settings.fillRate ? null : "no fill";
        if (error != null) failed(error);
        else loaded(new LocalAd(this, kind, unitId));
    }

    /// <summary>Puts <paramref name="ad"/> on screen; false when another ad is showing.</summary>
    internal bool Present(LocalAd ad)
    {
        if (Showing != null) return false;
        if (_overlay == null || _overlay.IsDestroyed)
        {
            var template = World.Assets.Load<SceneObject>(OverlayPath);
            if (template == null)
            {
                World.Log.Error("LocalAdNetwork: no overlay template " + OverlayPath);
                return false;
            }
            var go = World.Instantiate(template);
            go.Name = "AdOverlay";
            go.Persistent = true;
            _overlay = go.GetComponent<AdOverlay>();
            if (_overlay == null) return false;
        }
        Showing = ad;
        _overlay.Open(ad, ad.Kind == LocalAdKind.Rewarded ? Settings.rewardedSeconds : Settings.interstitialCloseDelay);
        return true;
    }
}

/// <summary>The network's routine host: a persistent object that is never hidden.</summary>
public sealed class LocalAdHost : Component
{
}

/// <summary>One loaded ad of the local network: shown at most once, then spent.</summary>
public sealed class LocalAd
{
    private readonly LocalAdNetwork _network;
    private Action? _onReward;

    internal LocalAd(LocalAdNetwork network, LocalAdKind kind, string unitId)
    {
        _network = network;
        Kind = kind;
        UnitId = unitId;
    }

    public LocalAdKind Kind { get; }
    public string UnitId { get; }
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }
    public bool Rewarded { get; private set; }

    public event Action? OnAdOpened;
    public event Action? OnAdClosed;
    public event Action<string>? OnAdFailedToShow;

    /// <summary>True while the ad is loaded, not shown and not destroyed, and no other ad covers the screen.</summary>
    public bool CanShowAd() => !Shown && !Destroyed && _network.Showing == null;

    /// <summary>Shows the ad; a rewarded ad calls <paramref name="onUserEarnedReward"/> once it has been watched to the end.</summary>
    public void Show(Action? onUserEarnedReward = null)
    {
        if (Destroyed) { OnAdFailedToShow?.Invoke("the ad was destroyed"); return; }
        if (Shown) { OnAdFailedToShow?.Invoke("the ad was shown already"); return; }
        var refused = _network.ShowOutcome?.Invoke(this);
        if (refused != null) { OnAdFailedToShow?.Invoke(refused); return; }
        _onReward = onUserEarnedReward;
        if (!_network.Present(this)) { OnAdFailedToShow?.Invoke("another ad is on screen"); return; }
        Shown = true;
        OnAdOpened?.Invoke();
    }

    /// <summary>Frees the ad; a destroyed ad cannot be shown.</summary>
    public void Destroy() => Destroyed = true;

    /// <summary>The overlay: the rewarded ad was watched to the end.</summary>
    internal void Watched()
    {
        if (Rewarded || Kind != LocalAdKind.Rewarded) return;
        Rewarded = true;
        var cb = _onReward;
        _onReward = null;
        cb?.Invoke();
    }

    /// <summary>The overlay: the player closed the ad.</summary>
    internal void Closed()
    {
        _onReward = null;
        if (_network.Showing == this) _network.Showing = null;
        OnAdClosed?.Invoke();
    }
}
