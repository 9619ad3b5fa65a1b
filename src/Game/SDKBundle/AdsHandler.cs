using System.Collections;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The kinds of ad requests.</summary>
public enum RequestType
{
    Inter = 0,
    Reward = 1,
    Banner = 2,
}

/// <summary>
/// The back-off of one kind of load: every request adds <see cref="DELAY_TIME"/> to the wait, every failure
/// 0, 1, 2, 4 … seconds more (at most <see cref="MaxFailDelay"/>); the next request waits until it has run
/// down.
/// </summary>
public sealed class WaitRequest
{
    public const float DELAY_TIME = 1f;

    /// <summary>The longest extra wait after a failure: a long run with many failures still retries every minute or so.</summary>
    public const float MaxFailDelay = 64f;

    public float waitTime;
    /// <summary>Failures so far.</summary>
    public int RequestCount;
    public RequestType m_requestType;

    public WaitRequest(RequestType type) { m_requestType = type; }

    /// <summary>The extra wait a failure adds when <paramref name="failuresBefore"/> failures came before it: 0, 1, 2, 4 … capped.</summary>
    public static float FailDelay(int failuresBefore)
        => failuresBefore <= 0 ? 0f : MathF.Min(MaxFailDelay, MathF.Pow(2f, failuresBefore - 1));
}

/// <summary>
/// Wraps the ad network: starts it, keeps one rewarded and one interstitial ad loaded, retries failed
/// loads with a growing delay, shows them, and turns the network's callbacks into its events. Every step
/// is reported as a design event. The banner part stays idle (the game shows no banner).
/// </summary>
public sealed class AdsHandler : SingletonMonoBehavior<AdsHandler>
{
    public const string TAG = "AdsHandler";

    [NonCopied] public string rewardId = "";
    [NonCopied] public string interId = "";
    [NonCopied] public string bannerId = "";
    [NonCopied] public LocalAd? rewardedAd;
    [NonCopied] public LocalAd? interAd;
    [NonCopied] public LocalAd? bannerAD;
    [NonCopied] public bool isInitSuccess;
    [NonCopied] public readonly List<WaitRequest> waitRequestList = new();

    // The load routines (one per kind at most) and whether a load is at the network.
    [NonCopied] private readonly Routine?[] _loadRoutines = new Routine?[3];
    [NonCopied] private readonly bool[] _inFlight = new bool[3];

    public event Action? OnADInitEvent;
    public event Action? OnInterLoadFailEvent;
    public event Action? OnInterLoadSucceedEvent;
    public event Action? OnInterShownEvent;
    public event Action? OnInterSucceedShownEvent;
    public event Action? OnInterFailedToShowEvent;
    public event Action? OnInterCloseEvent;
    public event Action? OnRVLoadSucceedEvent;
    public event Action? OnRVLoadFailedEvent;
    public event Action? OnRVShownEvent;
    public event Action? OnRVCloseEvent;
    public event Action? OnRVRewardUserEvent;
    public event Action? OnRVFailedToShowEvent;
#pragma warning disable CS0067 // the banner events are offered and never raised: the game shows no banner
    public event Action? OnBannerLoadSucceedEvent;
    public event Action? OnBannerLoadFailEvent;
    public event Action? OnBannerClickEvent;
    public event Action? OnBannerShownEvent;
    public event Action? OnBannerCloseEvent;
#pragma warning restore CS0067

    private static LocalAdNetwork Network => LocalAdNetwork.Instance;

    private static string Network_Name => Network.Settings.adNetworkName;

    public void Init()
    {
        Owner.Persistent = true;
        rewardId = SDKBundle.GetRewardUnitID();
        interId = SDKBundle.GetInterUnitID();
        bannerId = SDKBundle.GetBannerUnitID();
        waitRequestList.Clear();
        waitRequestList.Add(new WaitRequest(RequestType.Inter));
        waitRequestList.Add(new WaitRequest(RequestType.Reward));
        waitRequestList.Add(new WaitRequest(RequestType.Banner));
        Network.Initialize(() =>
        {
            VkLog.Log(TAG, "Ad network initialised: " + Network_Name);
            RequestInterAD();
            RequestRewardAD();
        });
        OnADInitEvent?.Invoke();
        VkLog.Log(TAG, "【Ads Initialized】");
        isInitSuccess = true;
    }

    protected override void Update()
    {
        if (!isInitSuccess) return;
        float dt = World.Time.DeltaTime;
        for (int i = 0; i < waitRequestList.Count; i++)
        {
            var w = waitRequestList[i];
            if (w.waitTime > 0) w.waitTime -= dt;
        }
    }

    private WaitRequest? Request(RequestType type)
    {
        for (int i = 0; i < waitRequestList.Count; i++)
            if (waitRequestList[i].m_requestType == type) return waitRequestList[i];
        return null;
    }

    /// <summary>True when the back-off of that kind has run down.</summary>
    public bool IsReadyRequest(RequestType type) => (Request(type)?.waitTime ?? 0f) <= 0f;

    /// <summary>A request was made: the next one waits one second more.</summary>
    public void AddRequestDelayTime(RequestType type)
    {
        var r = Request(type);
        if (r != null) r.waitTime += WaitRequest.DELAY_TIME;
    }

    /// <summary>A load failed: the wait grows by 0, 1, 2, 4 … seconds for the first, second, third … failure.</summary>
    public void AddRequestFailTime(RequestType type)
    {
        var r = Request(type);
        if (r == null) return;
        r.waitTime += WaitRequest.FailDelay(r.RequestCount);
        r.RequestCount++;
    }

    /// <summary>A load succeeded: the wait is cleared (the failure count stays).</summary>
    public void RemoveRequestFailTime(RequestType type)
    {
        var r = Request(type);
        if (r != null) r.waitTime = 0f;
    }

    // ------------------------------------------------------------------ loading

    private void RequestInterAD() => StartLoad(RequestType.Inter);

    private void RequestRewardAD() => StartLoad(RequestType.Reward);

    /// <summary>Starts loading a kind, unless a load of it is waiting or at the network already.</summary>
    private void StartLoad(RequestType type)
    {
        int k = (int)type;
        if (_inFlight[k] || (_loadRoutines[k] != null && _loadRoutines[k]!.IsRunning)) return;
        _loadRoutines[k] = VkSDKBundleBehaviour.Routines.StartRoutine(LoadRoutine(type));
    }

    private IEnumerator LoadRoutine(RequestType type)
    {
        // The check starts in the next frame, so a back-off added right after the start counts.
        do yield return null;
        while (!IsReadyRequest(type));
        int k = (int)type;
        _loadRoutines[k] = null;
        _inFlight[k] = true;
        if (type == RequestType.Inter)
        {
            interAd?.Destroy();
            interAd = null;
            Network.Load(LocalAdKind.Interstitial, interId, OnInterLoaded, OnInterLoadFailed);
            SDKBundle.TrackCustomEvent("ad_Total_Interstitial_Request", (Dictionary<string, object>?)null);
            AddRequestDelayTime(type);
            VkLog.Log(TAG, "【RequestInterAD");
        }
        else
        {
            rewardedAd?.Destroy();
            rewardedAd = null;
            Network.Load(LocalAdKind.Rewarded, rewardId, OnRewardLoaded, OnRewardLoadFailed);
            SDKBundle.TrackCustomEvent("ad_Total_Reward_Request", (Dictionary<string, object>?)null);
            AddRequestDelayTime(type);
            VkLog.Log(TAG, "【RequestRewardAD】");
        }
    }

    private void OnInterLoaded(LocalAd ad)
    {
        _inFlight[(int)RequestType.Inter] = false;
        interAd = ad;
        ad.OnAdOpened += () =>
        {
            SDKBundle.TrackCustomEvent("ad_Total_Interstitial_Showed", (Dictionary<string, object>?)null);
            AnalyticsManager.TrackAdEvent("show", "interstitial", Network_Name, "ad_Total_Interstitial_Showed");
            OnInterShownEvent?.Invoke();
            OnInterSucceedShownEvent?.Invoke();
        };
        ad.OnAdClosed += () =>
        {
            OnInterCloseEvent?.Invoke();
            RequestInterAD();
        };
        ad.OnAdFailedToShow += error =>
        {
            SDKBundle.TrackCustomEvent("ad_Total_Interstitial_FailedShow:" + error, (Dictionary<string, object>?)null);
            OnInterFailedToShowEvent?.Invoke();
            // A spent interstitial is replaced, or none would ever show again.
            RequestInterAD();
        };
        OnInterLoadSucceedEvent?.Invoke();
        SDKBundle.TrackCustomEvent("ad_Total_Interstitial_Loaded", (Dictionary<string, object>?)null);
        RemoveRequestFailTime(RequestType.Inter);
    }

    private void OnInterLoadFailed(string error)
    {
        _inFlight[(int)RequestType.Inter] = false;
        OnInterLoadFailEvent?.Invoke();
        SDKBundle.TrackCustomEvent("ad_Total_Interstitial_LoadFailed:" + error, (Dictionary<string, object>?)null);
        RequestInterAD();
        AddRequestFailTime(RequestType.Inter);
    }

    private void OnRewardLoaded(LocalAd ad)
    {
        _inFlight[(int)RequestType.Reward] = false;
        rewardedAd = ad;
        ad.OnAdOpened += () =>
        {
            SDKBundle.TrackCustomEvent("ad_Total_Reward_Showed", (Dictionary<string, object>?)null);
            AnalyticsManager.TrackAdEvent("show", "rewarded_video", Network_Name, "ad_Total_Reward_Showed");
            OnRVShownEvent?.Invoke();
        };
        ad.OnAdClosed += () =>
        {
            OnRVCloseEvent?.Invoke();
            RequestRewardAD();
        };
        ad.OnAdFailedToShow += error =>
        {
            SDKBundle.TrackCustomEvent("ad_Total_Reward_FailedShow:" + error, (Dictionary<string, object>?)null);
            OnRVFailedToShowEvent?.Invoke();
            RequestRewardAD();
        };
        OnRVLoadSucceedEvent?.Invoke();
        SDKBundle.TrackCustomEvent("ad_Total_Reward_Loaded", (Dictionary<string, object>?)null);
        RemoveRequestFailTime(RequestType.Reward);
    }

    private void OnRewardLoadFailed(string error)
    {
        _inFlight[(int)RequestType.Reward] = false;
        OnRVLoadFailedEvent?.Invoke();
        SDKBundle.TrackCustomEvent("ad_Total_Reward_LoadFailed:" + error, (Dictionary<string, object>?)null);
        RequestRewardAD();
        AddRequestFailTime(RequestType.Reward);
    }

    private void OnUserEarnedReward()
    {
        OnRVRewardUserEvent?.Invoke();
        SDKBundle.TrackCustomEvent("ad_Total_Reward_Done", (Dictionary<string, object>?)null);
    }

    // ------------------------------------------------------------------ showing

    public bool IsRewardReady() => rewardedAd != null && rewardedAd.CanShowAd();

    public bool IsInterReady() => interAd != null && interAd.CanShowAd();

    public void ShowRewardAD()
    {
        if (IsRewardReady()) rewardedAd!.Show(OnUserEarnedReward);
        else RequestRewardAD();
    }

    public void ShowInterstitialAD()
    {
        if (IsInterReady()) interAd!.Show();
        else RequestInterAD();
    }

    public bool IsBannerReady() => false;
}
