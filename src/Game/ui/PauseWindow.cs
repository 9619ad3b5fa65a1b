using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The pause window, opened by Esc (or a gamepad's start button): the game stands still under it
/// (<see cref="GamePause"/>) until it closes. Resume closes it, Settings opens the settings window over
/// it, Quit closes the game (everything is saved as it happens, so nothing is lost).
/// </summary>
public sealed class PauseWindow : BaseWindowWrapper<PauseWindow>
{
    public const string Root = "SafeBg/";
    public const string PauseReason = "the pause window is open";

    [NonCopied] public UiButton? btnResume, btnSettings, btnQuit;
    [NonCopied] private Action? _resume, _settings, _quit;
    [NonCopied] private bool _holding;

    protected override void InitCtrl()
    {
        btnResume = Util.GetChildControl<UiButton>(Owner, Root + "Resume");
        btnSettings = Util.GetChildControl<UiButton>(Owner, Root + "Settings");
        btnQuit = Util.GetChildControl<UiButton>(Owner, Root + "Quit");
    }

    protected override void OnPreOpen()
    {
        if (_holding) return;
        _holding = true;
        GamePause.Hold(PauseReason);
    }

    protected override void OnPreClose()
    {
        if (!_holding) return;
        _holding = false;
        GamePause.Release(PauseReason);
    }

    protected override void InitMsg()
    {
        _resume ??= CloseWindow;
        _settings ??= static () => WindowMgr.Instance.OpenWindow(nameof(SettingWindow));
        _quit ??= static () => World.Current.Commands.RequestQuit();
        btnResume?.AddListener(_resume);
        btnSettings?.AddListener(_settings);
        btnQuit?.AddListener(_quit);
    }

    protected override void ClearMsg()
    {
        if (_resume != null) btnResume?.RemoveListener(_resume);
        if (_settings != null) btnSettings?.RemoveListener(_settings);
        if (_quit != null) btnQuit?.RemoveListener(_quit);
    }

    /// <summary>
    /// The back command (Esc): the settings window closes first when it is open; else an open pause window
    /// closes (the game goes on); else the pause window opens. Nothing while an advertisement covers the
    /// game (it is held still already, and its own close button ends it).
    /// </summary>
    public static void OnBack()
    {
        if (AdOverlayOpen()) return;
        var windows = WindowMgr.Instance;
        if (windows.allList.TryGetValue(nameof(SettingWindow), out var settings) && settings != null && settings.hasOpen)
        {
            windows.CloseWindow(nameof(SettingWindow));
            return;
        }
        var pause = Instance;
        if (pause == null) return;
        if (pause.hasOpen) windows.CloseWindow(nameof(PauseWindow));
        else windows.OpenWindow(nameof(PauseWindow));
    }

    private static bool AdOverlayOpen()
    {
        var overlay = World.Current.FindObjectOfType<AdOverlay>();
        return overlay != null && overlay.IsOpen;
    }
}
