using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The finished yard's summary: how long the whole yard took (in game time), the gold it earned and the
/// boxes it sold. It opens once by itself when the last station reaches its top level, closes with its
/// button, and the settings window opens it again.
/// </summary>
public sealed class SummaryWindow : BaseWindowWrapper<SummaryWindow>
{
    public const string Root = "SafeBg/";

    [NonCopied] public UiText? txtTime, txtGold, txtBoxes;
    [NonCopied] public UiButton? btnClose;
    [NonCopied] private Action? _close;

    protected override void InitCtrl()
    {
        var o = Owner;
        txtTime = Util.GetChildControl<UiText>(o, Root + "Time/Value");
        txtGold = Util.GetChildControl<UiText>(o, Root + "Gold/Value");
        txtBoxes = Util.GetChildControl<UiText>(o, Root + "Boxes/Value");
        btnClose = Util.GetChildControl<UiButton>(o, Root + "Close");
    }

    protected override void OnPreOpen() => ReSetView();

    /// <summary>Writes the figures of the yard's account.</summary>
    public void ReSetView()
    {
        var ledger = YardLedger.Existing;
        if (ledger == null) return;
        if (txtTime != null) txtTime.Text = ledger.YardDone ? Clock(ledger.DoneSeconds) : Clock((int)ledger.PlaySeconds);
        if (txtGold != null) txtGold.Text = Grouped(ledger.GoldEarned);
        if (txtBoxes != null) txtBoxes.Text = Grouped(ledger.BoxesSold);
    }

    /// <summary>Seconds as "h:mm:ss".</summary>
    public static string Clock(int seconds)
    {
        if (seconds < 0) seconds = 0;
        var c = CultureInfo.InvariantCulture;
        return (seconds / 3600).ToString(c) + ":" + (seconds / 60 % 60).ToString("00", c) + ":" + (seconds % 60).ToString("00", c);
    }

    /// <summary>A whole number with thousands separated by commas ("1,234,567").</summary>
    public static string Grouped(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    public static void OpenThis() => WindowMgr.Instance.OpenWindow<SummaryWindow>();

    public void CloseThis() => WindowMgr.Instance.CloseWindow<SummaryWindow>();

    protected override void InitMsg()
    {
        _close ??= CloseThis;
        btnClose?.AddListener(_close);
    }

    protected override void ClearMsg()
    {
        if (_close != null) btnClose?.RemoveListener(_close);
    }
}
