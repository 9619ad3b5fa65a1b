namespace TimberYard.Game;

/// <summary>The ad manager of the ads and analytics bundle.</summary>
public sealed class AdManager : Singleton<AdManager>
{
    /// <summary>Asks for an interstitial advertisement; the manager decides whether one is shown.</summary>
    public void ShowInterstitialAD() { }
}
