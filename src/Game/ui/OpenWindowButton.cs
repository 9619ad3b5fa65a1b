using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>A button that opens a window by name when it is clicked (the HUD's settings button).</summary>
public sealed class OpenWindowButton : Component
{
    public string WindowName = "";
    [NonCopied] private UiButton? _button;
    [NonCopied] private Action? _open;

    protected override void OnEnable()
    {
        _button ??= Owner.GetComponent<UiButton>();
        _open ??= () => WindowMgr.Instance.OpenWindow(WindowName);
        _button?.AddListener(_open);
    }

    protected override void OnDisable()
    {
        if (_open != null) _button?.RemoveListener(_open);
    }
}
