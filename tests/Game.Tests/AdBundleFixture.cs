using System.Text.Json;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The ads and analytics bundle on its own: content registered, events recorded in a temporary folder, and
/// a local ad network that loads at once and always fills unless a test says otherwise.
/// </summary>
public abstract class AdBundleFixture : GameTestBase
{
    protected const float Dt = 1f / 60f;

    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "timberyard-sdk-" + Guid.NewGuid().ToString("N"));

    protected AdBundleFixture()
    {
        Prepare();
    }

    private void Prepare()
    {
        GameContent.Register(World.Assets);
        AnalyticsSink.Configure(Dir);
    }

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }

    /// <summary>Settings for tests: loads at once and always fill, a 240 s cool-down, a 5 s reward countdown, 3 s before an interstitial closes.</summary>
    protected static SDKBundleSettings TestSettings() => new()
    {
        androidRewardAdUnitID = "rv",
        androidInterstitialAdUnitID = "inter",
        iOSRewardAdUnitID = "rv",
        iOSInterstitialAdUnitID = "inter",
        interstitialIntervalTime = 240f,
        fillRate = 1f,
        loadLatency = 0f,
        rewardedSeconds = 5f,
        interstitialCloseDelay = 3f,
    };

    /// <summary>Starts the bundle the way the first scene does and runs <paramref name="frames"/> frames (enough for both ads to load).</summary>
    protected VkSDKBundleBehaviour StartBundle(SDKBundleSettings? settings = null, int frames = 6)
    {
        SDKBundle.UseSettings(settings ?? TestSettings());
        var root = World.CreateObject(VkSDKBundleBehaviour.ObjectName).AddComponent<VkSDKBundleBehaviour>();
        World.StepFrames(frames, Dt);
        return root;
    }

    /// <summary>A restart over the same saves and event folder.</summary>
    protected void RestartBundleWorld()
    {
        Restart();
        Prepare();
    }

    protected static LocalAdNetwork Network => LocalAdNetwork.Instance;

    protected static AdManager Ads => AdManager.Instance;

    protected static AdOverlay Overlay => LocalAdNetwork.Instance.Overlay!;

    /// <summary>The names of the events recorded so far, in order.</summary>
    protected List<string> Events()
    {
        var path = Path.Combine(Dir, AnalyticsSink.FileName);
        if (!File.Exists(path)) return new List<string>();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
    }

    /// <summary>The events recorded after the first <paramref name="skip"/>.</summary>
    protected List<string> EventsAfter(int skip) => Events().Skip(skip).ToList();

    protected void StepSeconds(float seconds, float dt = Dt)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        World.StepFrames(n, dt);
    }

    /// <summary>Lets a rewarded ad on screen run to its end.</summary>
    protected void WatchToTheEnd() => StepSeconds(Network.Settings.rewardedSeconds + 0.1f);
}
