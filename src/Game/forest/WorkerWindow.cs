using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The worker panel: hires workers for a forest plot and raises their levels with gold. It opens while the
/// player stands in plot 0's worker zone and closes when the player walks out or presses its close button.
/// One row (<see cref="LumberJack"/>) per worker slot, in the order of the children of "Root/Image". The
/// panel does not follow gold changes: its rows are refreshed on opening and after a button press.
/// </summary>
public sealed class WorkerWindow : BaseWindowWrapper<WorkerWindow>
{
    public const string RowsPath = "Root/Image";
    public const string ClosePath = "Root/close";

    /// <summary>One row per slot, in slot order; made once and kept with the window.</summary>
    [NonCopied] public readonly List<LumberJack> lumberJacks = new();

    public UiButton? Close;

    protected override void InitCtrl()
    {
        lumberJacks.Clear();
        var rows = Util.GetChildControl<SceneObject>(Owner, RowsPath);
        if (rows != null)
            for (int i = 0; i < rows.ChildCount; i++) lumberJacks.Add(new LumberJack(i, rows.GetChild(i), this));
        Close = Util.GetChildControl<UiButton>(Owner, ClosePath);
    }

    protected override void InitMsg()
    {
        Close?.RemoveListener(CloseThis);
        Close?.AddListener(CloseThis);
    }

    protected override void ClearMsg() => Close?.RemoveListener(CloseThis);

    /// <summary>Opens the panel for <paramref name="treeControl"/> (<paramref name="plotNo"/> is not used): rows bound and refreshed.</summary>
    public void OpenWindow(int plotNo, TreeControl treeControl)
    {
        if (lumberJacks.Count == 0) InitCtrl();
        for (int i = 0; i < lumberJacks.Count; i++) lumberJacks[i].InitMsg(treeControl);
        WindowMgr.Instance.OpenWindow<WorkerWindow>();
    }

    /// <summary>Closes the panel; the rows let go of their buttons.</summary>
    public void CloseThis()
    {
        for (int i = 0; i < lumberJacks.Count; i++) lumberJacks[i].ClearMsg();
        WindowMgr.Instance.CloseWindow<WorkerWindow>();
    }

    /// <summary>Refreshes every row.</summary>
    public void SetView()
    {
        for (int i = 0; i < lumberJacks.Count; i++) lumberJacks[i].SetView();
    }

    /// <summary>A press without enough gold; it shows nothing.</summary>
    public void TipAc(int row) { }
}
