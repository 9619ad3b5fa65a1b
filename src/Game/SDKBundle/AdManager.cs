using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A rate limit of one kind of "not loaded" event: once sent, the next waits <see cref="DELAY_TIME"/>
/// seconds of game time.
/// </summary>
public sealed class WaitLogEvent
{
    public const float DELAY_TIME = 5f;

    public float waitTime;
    public RequestType m_requestType;

    public WaitLogEvent(RequestType type) { m_requestType = type; }

    public bool IsReady => waitTime <= 0f;
}

/// <summary>
/// The game's ad facade. Shows a rewarded ad on request and calls the caller back in the frame the ad
/// reports the reward earned, overlay or not, so the reward is paid, counted and reported together; shows an interstitial at most once per cool-down
/// (<see cref="SDKBundleSettings.interstitialIntervalTime"/> seconds of game time, counted again from the
/// close of the last one or from the last reward); counts both kinds of ad for good.
/// </summary>
public sealed class AdManager : SingletonMonoBehavior<AdManager>
{
    public const string TAG = "AdManager";
    public const string REWARD_AD_COUNT = "PLAYER_AD_COUNT";
    public const string INTERSTITIAL_AD_COUNT = "PLAYER_INTERSTITIAL_AD_COUNT";

    [NonCopied] public float curInterTime;
    [NonCopied] public bool isReadyInterTime;
    [NonCopied] public string? AdName;
    [NonCopied] public Action? rewardDoneCallBack;
    [NonCopied] public Action? rewardFailedCallBack;
    [NonCopied] public readonly WaitLogEvent interLogEvent = new(RequestType.Inter);
    [NonCopied] public readonly WaitLogEvent rewardLogEvent = new(RequestType.Reward);
    public static readonly int[] adCountList = { 1, 5, 10, 15, 20 };

    // The saved counts as they stand, read-only: they are set through RewardAdCount and
    // InterstitialAdCount, which save them.
    public int m_rewardAdCount => _rewardAdCount.Value;
    public int m_intertitialAdCount => _interstitialAdCount.Value;
    [NonCopied] private SavedInt _rewardAdCount = new(REWARD_AD_COUNT), _interstitialAdCount = new(INTERSTITIAL_AD_COUNT);
    [NonCopied] private bool _initialised;

    /// <summary>Rewarded ads watched to the end, all time; setting stores it and sends the count event.</summary>
    public int RewardAdCount
    {
        get => m_rewardAdCount;
        set
        {
            _rewardAdCount.Set(value);
            LogAdCount("Reward", value);
        }
    }

    /// <summary>Interstitials shown, all time; setting stores it and sends the count event.</summary>
    public int InterstitialAdCount
    {
        get => m_intertitialAdCount;
        set
        {
            _interstitialAdCount.Set(value);
            LogAdCount("Interstitial", value);
        }
    }

    private static float Interval => SDKBundle.GetInterIntervalTime();

    /// <summary>Called once by the bundle root.</summary>
    public void Init()
    {
        if (_initialised) return;
        _initialised = true;
        Owner.Persistent = true;
        _rewardAdCount.Load(0);
        _interstitialAdCount.Load(0);
        curInterTime = Interval;
        var ads = AdsHandler.Instance;
        ads.OnInterCloseEvent += OnInterClose;
        ads.OnRVCloseEvent += OnRVClose;
        ads.OnRVRewardUserEvent += OnRVRewardUser;
        ads.OnRVFailedToShowEvent += OnRVFailedToShow;
        ads.Init();
    }

    protected override void Update()
    {
        // The time away is no time of play: the cool-downs wait for the player.
        if (TimeAway.Running) return;
        float dt = World.Time.DeltaTime;
        if (interLogEvent.waitTime > 0) interLogEvent.waitTime -= dt;
        if (rewardLogEvent.waitTime > 0) rewardLogEvent.waitTime -= dt;
        if (!isReadyInterTime)
        {
            curInterTime += dt;
            if (curInterTime >= Interval)
            {
                curInterTime = 0f;
                isReadyInterTime = true;
            }
        }
    }

    public bool IsRewardADReady() => AdsHandler.Existing?.IsRewardReady() ?? false;

    public bool IsInterstitialADReady() => AdsHandler.Existing?.IsInterReady() ?? false;

    /// <summary>
    /// Shows a rewarded ad for placement <paramref name="_adName"/>. <paramref name="doneCallBack"/> runs once,
    /// in the frame the ad was watched to the end; with no ad loaded nothing is shown and neither callback runs.
    /// </summary>
    public void ShowRewardAD(string _adName, Action? doneCallBack, Action? failedCallBack = null)
    {
        Track("ad_" + _adName + "_Reward_BtnClick");
        if (IsRewardADReady())
        {
            AdName = _adName;
            rewardDoneCallBack = doneCallBack;
            rewardFailedCallBack = failedCallBack;
            Track("ad_" + AdName + "_Reward_Showed");
            AdsHandler.Instance.ShowRewardAD();
        }
        else if (rewardLogEvent.IsReady)
        {
            rewardLogEvent.waitTime += WaitLogEvent.DELAY_TIME;
            Track("ad_Total_Reward_Not_Load");
            Track("ad_" + _adName + "_Reward_Not_Load");
        }
    }

    /// <summary>Shows an interstitial when the cool-down has passed and one is loaded.</summary>
    public void ShowInterstitialAD()
    {
        if (!isReadyInterTime)
        {
            // The line is only made when the bundle writes debug lines (a request comes with every sale and pick-up).
            if (VkLog.Level >= VkLogLevel.DEBUG && VkLog.IsLogsEnabled())
                VkLog.LogLine(NotDueLine(curInterTime, Interval));
            return;
        }
        if (IsInterstitialADReady())
        {
            AdsHandler.Instance.ShowInterstitialAD();
            InterstitialAdCount += 1;
            curInterTime = 0f;
            isReadyInterTime = false;
        }
        else if (interLogEvent.IsReady)
        {
            interLogEvent.waitTime += WaitLogEvent.DELAY_TIME;
            Track("ad_Total_Interstitial_Not_Load");
        }
    }

    /// <summary>The bundle's "not due yet" line, made as one text.</summary>
    private static string NotDueLine(float waited, float interval)
        => string.Create(CultureInfo.InvariantCulture, stackalloc char[128],
            $" {VkLog.TAG}/{TAG}: Interstitial not due yet: {waited:0.0} of {interval:0.0} s");

    public void ShowBannerAD() { }

    public void HideBannerAD() { }

    public bool IsBannerADReady() => false;

    /// <summary>The interstitial was closed: the cool-down starts over.</summary>
    public void OnInterClose()
    {
        curInterTime = 0f;
        isReadyInterTime = false;
    }

    /// <summary>
    /// The reward was earned: the caller pays it at once (game time may stand still under the ad, so
    /// nothing here waits on it), then it is counted and reported, all in this frame, so the save never
    /// counts a reward that was not paid. The interstitial cool-down starts over.
    /// </summary>
    public void OnRVRewardUser()
    {
        var cb = rewardDoneCallBack;
        rewardDoneCallBack = null;
        cb?.Invoke();
        RewardAdCount += 1;
        Track("ad_" + AdName + "_Reward_Done");
        AdName = null;
        curInterTime = 0f;
        isReadyInterTime = false;
    }

    public void OnRVFailedToShow()
    {
        Track("ad_" + AdName + "_Reward_FailedShow");
        var cb = rewardFailedCallBack;
        rewardFailedCallBack = null;
        cb?.Invoke();
    }

    public void OnRVClose() { }

    /// <summary>At the counts of <see cref="adCountList"/> the count event goes to the social channel.</summary>
    public void LogAdCount(string name, int count)
    {
        if (Array.IndexOf(adCountList, count) < 0) return;
        SDKBundle.TrackSocialEvent(string.Format(CultureInfo.InvariantCulture, "ad_{0}_Count_{1}", name, count));
    }

    private static void Track(string name) => SDKBundle.TrackCustomEvent(name, (Dictionary<string, object>?)null);
}
