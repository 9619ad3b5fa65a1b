/*
 * Looks up the settings window's controls by path, wires their buttons, and draws the stored
 * values on them. The window keeps no copy of a setting: a press writes to SettingsMgr or
 * TimeAway, then ReSetView reads everything back and repaints every row. InitCtrl has to run
 * before InitMsg and ReSetView, since both skip controls that are still null. InitMsg and ClearMsg
 * form a pair over the same stored delegates, so a handler added in one must be removed in the
 * other.
 */
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The settings window, opened from the HUD's settings button: switches for the music, the sound
/// effects and the hint marker, the volume with a bar and its two buttons, the longest time away the yard
/// works on its own (<see cref="TimeAway.CapHours"/>, 1 to 24 h), the picture quality (three choices) and a close
/// button. Every press changes the setting at once (<see cref="SettingsMgr"/> stores and applies it)
/// and the window shows the stored values whenever it opens.
/// </summary>
public sealed class SettingWindow : BaseWindowWrapper<SettingWindow>
{
    public const string Root = "SafeBg/";

    /// <summary>The qualities in the order of the buttons "Quality/low", "Quality/medium", "Quality/high".</summary>
    public static readonly RenderQuality[] Qualities = { RenderQuality.Low, RenderQuality.Medium, RenderQuality.High };

    public static readonly Color On = Color.Hex("#5cb85c");
    /// <summary>
    /// Serves both as the colour of a switch that is off and as the colour of a quality choice that
    /// is not picked.
    /// </summary>
    public static readonly Color Off = Color.Hex("#9a9186");
    public static readonly Color Picked = Color.Hex("#f0932b");

    [NonCopied] public UiButton? btnMusic, btnSound, btnHint, btnVolumeDown, btnVolumeUp, btnClose, btnAwayDown, btnAwayUp, btnSummary;
    [NonCopied] public UiText? txtMusic, txtSound, txtHint, txtVolume, txtAway;
    [NonCopied] public UiImage? imgMusic, imgSound, imgHint, volumeFill;
    /// <summary>
    /// Shares its index with Qualities, imgQuality and _quality. The loops run to Qualities.Length,
    /// so a longer Qualities needs these arrays enlarged too, or the index goes out of range.
    /// </summary>
    [NonCopied] public readonly UiButton?[] btnQuality = new UiButton?[3];
    [NonCopied] public readonly UiImage?[] imgQuality = new UiImage?[3];
    /// <summary>
    /// Kept in fields so that ClearMsg hands RemoveListener the same delegates that InitMsg added.
    /// </summary>
    [NonCopied] private Action? _music, _sound, _hint, _down, _up, _close, _awayDown, _awayUp, _summary;
    [NonCopied] private Action?[] _quality = new Action?[3];

    protected override void InitCtrl()
    {
        var o = Owner;
        btnMusic = Util.GetChildControl<UiButton>(o, Root + "Music/Switch");
        imgMusic = Util.GetChildControl<UiImage>(o, Root + "Music/Switch");
        txtMusic = Util.GetChildControl<UiText>(o, Root + "Music/Switch/Text");
        btnSound = Util.GetChildControl<UiButton>(o, Root + "Sound/Switch");
        imgSound = Util.GetChildControl<UiImage>(o, Root + "Sound/Switch");
        txtSound = Util.GetChildControl<UiText>(o, Root + "Sound/Switch/Text");
        btnHint = Util.GetChildControl<UiButton>(o, Root + "Hint/Switch");
        imgHint = Util.GetChildControl<UiImage>(o, Root + "Hint/Switch");
        txtHint = Util.GetChildControl<UiText>(o, Root + "Hint/Switch/Text");
        btnVolumeDown = Util.GetChildControl<UiButton>(o, Root + "Volume/Down");
        btnVolumeUp = Util.GetChildControl<UiButton>(o, Root + "Volume/Up");
        volumeFill = Util.GetChildControl<UiImage>(o, Root + "Volume/Bar/Fill");
        txtVolume = Util.GetChildControl<UiText>(o, Root + "Volume/Value");
        for (int i = 0; i < Qualities.Length; i++)
        {
            // The child's name comes from RenderQualityNames, so renaming a quality there also
            // changes which object is looked up here.
            string path = Root + "Quality/" + RenderQualityNames.Name(Qualities[i]);
            btnQuality[i] = Util.GetChildControl<UiButton>(o, path);
            imgQuality[i] = Util.GetChildControl<UiImage>(o, path);
        }
        btnAwayDown = Util.GetChildControl<UiButton>(o, Root + "Away/Down");
        btnAwayUp = Util.GetChildControl<UiButton>(o, Root + "Away/Up");
        txtAway = Util.GetChildControl<UiText>(o, Root + "Away/Value");
        btnClose = Util.GetChildControl<UiButton>(o, Root + "Close");
        btnSummary = Util.GetChildControl<UiButton>(o, Root + "Summary");
    }

    protected override void OnPreOpen() => ReSetView();

    protected override void InitMsg()
    {
        // The lambda reads the setting at the moment of the press, so the toggle stays right even
        // if the value was changed elsewhere after the listener was added.
        _music ??= () => { SettingsMgr.Instance.OpenMusic = !SettingsMgr.Instance.OpenMusic; ReSetView(); };
        _sound ??= () => { SettingsMgr.Instance.OpenSound = !SettingsMgr.Instance.OpenSound; ReSetView(); };
        _hint ??= () => { SettingsMgr.Instance.ShowHint = !SettingsMgr.Instance.ShowHint; ReSetView(); };
        _down ??= () => StepVolume(-SettingsMgr.VolumeStep);
        _up ??= () => StepVolume(SettingsMgr.VolumeStep);
        _close ??= CloseWindow;
        // No limit is checked in this step; ReSetView keeps presses in range by disabling the
        // button once the cap reaches MinCapHours or MaxCapHours.
        _awayDown ??= () => { TimeAway.CapHours -= 1; ReSetView(); };
        _awayUp ??= () => { TimeAway.CapHours += 1; ReSetView(); };
        btnAwayDown?.AddListener(_awayDown);
        btnAwayUp?.AddListener(_awayUp);
        _summary ??= () => { CloseWindow(); SummaryWindow.OpenThis(); };
        btnSummary?.AddListener(_summary);
        btnMusic?.AddListener(_music);
        btnSound?.AddListener(_sound);
        btnHint?.AddListener(_hint);
        btnVolumeDown?.AddListener(_down);
        btnVolumeUp?.AddListener(_up);
        btnClose?.AddListener(_close);
        for (int i = 0; i < Qualities.Length; i++)
        {
            // A fresh local for each pass gives each handler its own quality. Capturing i instead
            // would leave every handler with its final value, 3, which is past the end of
            // Qualities.
            var q = Qualities[i];
            _quality[i] ??= () => { SettingsMgr.Instance.Quality = q; ReSetView(); };
            btnQuality[i]?.AddListener(_quality[i]!);
        }
    }

    protected override void ClearMsg()
    {
        if (_music != null) btnMusic?.RemoveListener(_music);
        if (_sound != null) btnSound?.RemoveListener(_sound);
        if (_hint != null) btnHint?.RemoveListener(_hint);
        if (_down != null) btnVolumeDown?.RemoveListener(_down);
        if (_up != null) btnVolumeUp?.RemoveListener(_up);
        if (_close != null) btnClose?.RemoveListener(_close);
        if (_awayDown != null) btnAwayDown?.RemoveListener(_awayDown);
        if (_awayUp != null) btnAwayUp?.RemoveListener(_awayUp);
        if (_summary != null) btnSummary?.RemoveListener(_summary);
        for (int i = 0; i < Qualities.Length; i++)
            if (_quality[i] != null) btnQuality[i]?.RemoveListener(_quality[i]!);
    }

    private void StepVolume(int by)
    {
        // Steps land on whole tens, whatever the stored value was.
        int v = SettingsMgr.Instance.Volume;
        // Integer division picks the next multiple strictly above or below v. With a step of 10,
        // 37 goes up to (3 + 1) * 10 = 40 and down to (46 / 10 - 1) * 10 = 30, while 40 goes to 50
        // or 30. At the ends the result would be 110 or -10, which is why ReSetView disables Up at
        // 100 and Down at 0.
        int next = by > 0 ? (v / SettingsMgr.VolumeStep + 1) * SettingsMgr.VolumeStep : ((v + SettingsMgr.VolumeStep - 1) / SettingsMgr.VolumeStep - 1) * SettingsMgr.VolumeStep;
        SettingsMgr.Instance.Volume = next;
        ReSetView();
    }

    /// <summary>Shows the stored settings.</summary>
    public void ReSetView()
    {
        var s = SettingsMgr.Instance;
        Switch(imgMusic, txtMusic, s.OpenMusic);
        Switch(imgSound, txtSound, s.OpenSound);
        Switch(imgHint, txtHint, s.ShowHint);
        int v = s.Volume;
        // The float divisor matters: with integer division every volume below 100 would give an
        // empty bar.
        if (volumeFill != null) volumeFill.FillAmount = v / 100f;
        if (txtVolume != null) txtVolume.Text = NumberText.Of(v) + "%";
        if (btnVolumeDown != null) btnVolumeDown.Interactable = v > 0;
        if (btnVolumeUp != null) btnVolumeUp.Interactable = v < 100;
        int cap = TimeAway.CapHours;
        if (txtAway != null) txtAway.Text = NumberText.Of(cap) + " h";
        if (btnAwayDown != null) btnAwayDown.Interactable = cap > TimeAway.MinCapHours;
        if (btnAwayUp != null) btnAwayUp.Interactable = cap < TimeAway.MaxCapHours;
        var q = s.Quality;
        for (int i = 0; i < Qualities.Length; i++)
            if (imgQuality[i] != null) imgQuality[i]!.Color = Qualities[i] == q ? Picked : Off;
        // Comparing with true turns a missing ledger into false, so the button is hidden both
        // without a ledger and while the yard is unfinished.
        btnSummary?.Owner.SetActive(YardLedger.Existing?.YardDone == true);
    }

    private static void Switch(UiImage? img, UiText? txt, bool on)
    {
        if (img != null) img.Color = on ? On : Off;
        if (txt != null) txt.Text = on ? "On" : "Off";
    }
}
