using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The notice that shows the product a newly bought machine makes.</summary>
public sealed class UnlockingWindow : BaseWindowWrapper<UnlockingWindow>
{
    /// <summary>The pictures, in template order: the children of "SafeBg/FlyModel".</summary>
    public readonly List<SceneObject> Models = new();
    public UiButton? btnClose;

    protected override void InitCtrl()
    {
        Models.Clear();
        var parent = Util.GetChildControl<SceneObject>(Owner, "SafeBg/FlyModel");
        if (parent != null)
            for (int i = 0; i < parent.ChildCount; i++) Models.Add(parent.GetChild(i));
        btnClose = Util.GetChildControl<UiButton>(Owner, "SafeBg/Close");
    }

    /// <summary>Shows picture <paramref name="picture"/> and hides the others; an index outside the list hides all.</summary>
    public void SetModel(int picture)
    {
        for (int i = 0; i < Models.Count; i++) Models[i].SetActive(i == picture);
    }

    public void OpenThis() => WindowMgr.Instance.OpenWindow<UnlockingWindow>();

    public void CloseThis() => WindowMgr.Instance.CloseWindow<UnlockingWindow>();

    protected override void InitMsg() => btnClose?.AddListener(CloseThis);

    protected override void ClearMsg() => btnClose?.RemoveListener(CloseThis);
}
