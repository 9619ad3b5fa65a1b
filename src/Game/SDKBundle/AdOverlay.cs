using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The full-window picture of an ad of our local network, on a canvas above every window. A rewarded ad
/// counts down "Reward in n" and rewards when it reaches 0; its close button is there from the start, and
/// closing before the end gives nothing. An interstitial counts down "Close in n" and shows its close
/// button only then. The countdown runs on real time; the game is held still while the overlay is up.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string PauseReason = "an advertisement is on screen";
    public const string ClosableText = "Close to go on";

    public UiText? txtCountdown;
    public UiText? txtKind;
    public UiButton? btnClose;

    /// <summary>The countdown's box: once the countdown is over it closes the ad like the close button.</summary>
    public UiButton? btnCountBox;

    [NonCopied] public LocalAd? Ad;
    /// <summary>Seconds (real time) left on the countdown.</summary>
    [NonCopied] public float Remaining;
    [NonCopied] private int _shownSecond = -1;
    [NonCopied] private Action? _close, _boxClose;

    protected override void Awake() => Lookup();

    private void Lookup()
    {
        if (_close != null) return;
        txtCountdown = Util.GetChildControl<UiText>(Owner, "Panel/Countdown");
        txtKind = Util.GetChildControl<UiText>(Owner, "Panel/Kind");
        btnClose = Util.GetChildControl<UiButton>(Owner, "Panel/Close");
        btnCountBox = Util.GetChildControl<UiButton>(Owner, "Panel/CountBox");
        _close ??= Close;
        btnClose?.AddListener(_close);
        _boxClose ??= CloseFromBox;
        btnCountBox?.AddListener(_boxClose);
    }

    public bool IsOpen => Ad != null;

    /// <summary>Covers the game with <paramref name="ad"/> for a countdown of <paramref name="seconds"/>.</summary>
    public void Open(LocalAd ad, float seconds)
    {
        Lookup();
        Ad = ad;
        Remaining = seconds;
        _shownSecond = -1;
        bool rewarded = ad.Kind == LocalAdKind.Rewarded;
        if (txtKind != null) txtKind.Text = rewarded ? "Watch to the end for your reward" : "Advertisement";
        btnClose?.Owner.SetActive(rewarded);
        Owner.SetActive(true);
        Owner.SetAsLastSibling();
        GamePause.Hold(PauseReason);
        World.Log.Info("Ad shown: " + (rewarded ? "rewarded" : "interstitial") + " " + ad.UnitId);
        ShowCountdown();
        if (Remaining <= 0f) Finish();
    }

    protected override void Update()
    {
        if (Ad == null || Remaining <= 0f) return;
        Remaining -= World.Time.UnscaledDeltaTime;
        if (Remaining <= 0f) Finish();
        else ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (Ad == null || txtCountdown == null) return;
        int s = (int)MathF.Ceiling(Math.Max(0f, Remaining));
        if (s == _shownSecond) return;
        _shownSecond = s;
        txtCountdown.Text = CountdownText(Ad.Kind == LocalAdKind.Rewarded, s);
    }

    // The countdown's texts of the first minute, each made the first time it is shown.
    private static readonly string?[] s_rewardIn = new string?[60];
    private static readonly string?[] s_closeIn = new string?[60];

    private static string CountdownText(bool rewarded, int seconds)
    {
        var texts = rewarded ? s_rewardIn : s_closeIn;
        if ((uint)seconds < (uint)texts.Length && texts[seconds] is { } known) return known;
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        string text = rewarded ? "Reward in " + n : "Close in " + n;
        if ((uint)seconds < (uint)texts.Length) texts[seconds] = text;
        return text;
    }

    private void Finish()
    {
        Remaining = 0f;
        var ad = Ad;
        if (ad == null) return;
        if (ad.Kind == LocalAdKind.Rewarded)
        {
            if (txtCountdown != null) txtCountdown.Text = "Reward earned!";
            ad.Watched();
        }
        else if (txtCountdown != null) txtCountdown.Text = ClosableText;
        btnClose?.Owner.SetActive(true);
    }

    /// <summary>
    /// The countdown's box: once the countdown is over (an interstitial reads "Close to go on", a rewarded
    /// ad "Reward earned!") it closes the ad; before that it does nothing, so a rewarded ad is not given up
    /// by a press meant for it.
    /// </summary>
    public void CloseFromBox()
    {
        if (Ad == null || Remaining > 0f) return;
        Close();
    }

    /// <summary>The close button: the overlay goes and the game goes on; an unfinished rewarded ad gives nothing.</summary>
    public void Close()
    {
        var ad = Ad;
        if (ad == null) return;
        if (ad.Kind == LocalAdKind.Interstitial && Remaining > 0f) return; // not closable yet
        Ad = null;
        Owner.SetActive(false);
        GamePause.Release(PauseReason);
        World.Log.Info("Ad closed: " + (ad.Rewarded ? "watched to the end" : ad.Kind == LocalAdKind.Rewarded ? "closed early, no reward" : "interstitial"));
        ad.Closed();
    }
}
