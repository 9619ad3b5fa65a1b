using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The layer a window is placed in; each layer is one canvas of the interface root.</summary>
public enum WindowType
{
    Normal = 0,
    Modal = 1,
    Tips = 2,
    System = 3,
}

/// <summary>How a window opens or closes.</summary>
public enum OpenAnimType
{
    None = 0,
    Position = 1,
    Scale = 2,
    Alpha = 3,
    ScaleAndAlpha = 4,
    Custom = 5,
}

public enum UIMaskState
{
    /// <summary>Free for the next window that wants a mask.</summary>
    None = 0,
    Use = 1,
}

/// <summary>The settings of a window, set in its template.</summary>
public sealed class WindowInfo : Component
{
    public WindowType windowType = WindowType.Normal;
    public OpenAnimType openAnimType = OpenAnimType.None;
    public OpenAnimType closeAnimType = OpenAnimType.None;
    /// <summary>Duration of either animation, in seconds of real time.</summary>
    public float animTime = 0.3f;
    /// <summary>A touch on the empty area around the window closes it.</summary>
    public bool closeOnEmpty;
    /// <summary>A dimming mask is shown behind the window while it is open.</summary>
    public bool mask;
    /// <summary>Local position off screen, where the <see cref="OpenAnimType.Position"/> opening starts.</summary>
    public Vector3 defaultPos;
    /// <summary>Local position while open.</summary>
    public Vector3 openPos;
    /// <summary>Exclusive group: opening a window closes the other open windows of its group; 0 is no group.</summary>
    public int group;
}

/// <summary>A dimming mask object behind an open window; made once and reused.</summary>
public sealed class MaskItemView
{
    public MaskItemView(SceneObject itemGO) { ItemGO = itemGO; }

    public SceneObject ItemGO { get; }

    public UIMaskState State { get; private set; } = UIMaskState.None;

    /// <summary>Puts the mask just behind the window in the window's layer and shows it.</summary>
    public void SetData(SceneObject winTR)
    {
        ItemGO.Layer = winTR.Layer;
        ItemGO.Name = "Mask";
        ItemGO.SetParent(winTR.Parent, worldPositionStays: false);
        int index = winTR.SiblingIndex;
        ItemGO.SiblingIndex = index;
        winTR.SiblingIndex = index + 1;
        State = UIMaskState.Use;
        ItemGO.SetActive(true);
    }

    public void ClearData()
    {
        State = UIMaskState.None;
        ItemGO.SetActive(false);
    }
}

/// <summary>
/// Creates each window the first time it is asked for and keeps it for the rest of the run; opens and
/// closes windows with their animations, keeps exclusive groups and puts masks behind the windows that
/// want one. Windows are addressed by their class name: class MainWindow comes from the template
/// "ui/Win_MainWindow" and its object is named "Win_MainWindow".
/// </summary>
public sealed class WindowMgr : Singleton<WindowMgr>
{
    public readonly Dictionary<string, BaseWindow?> allList = new();
    public readonly List<string> openList = new();
    public readonly List<MaskItemView> maskItemViewList = new();

    public void Init() { }

    /// <summary>Forgets every window, the open list and the masks (their objects stay in the scene).</summary>
    public void Clear()
    {
        allList.Clear();
        openList.Clear();
        maskItemViewList.Clear();
    }

    public void OpenWindow<T>() where T : BaseWindow => OpenWindow(typeof(T).Name);

    public void OpenWindow(string name)
    {
        var window = GetWindow(name);
        if (window == null)
        {
            World.Current.Log.Error("open window fail window is null " + name);
            return;
        }
        if (window.hasOpen) return;
        int group = window.windowInfo.group;
        if (group != 0) CloseGroupWindow(group);
        openList.Add(name);
        window.Owner.SetAsLastSibling();
        window.DoOpen();
    }

    public void CloseWindow<T>() where T : BaseWindow => CloseWindow(typeof(T).Name);

    public void CloseWindow(string winName)
    {
        var window = GetWindow(winName);
        if (window == null)
        {
            World.Current.Log.Error("open window fail window is null " + winName);
            return;
        }
        if (!window.hasOpen) return;
        openList.Remove(winName);
        window.DoClose(true);
    }

    /// <summary>Closes every open window of <paramref name="group"/> (group 0: every window without a group).</summary>
    public void CloseGroupWindow(int group)
    {
        var copy = openList.ToArray();
        foreach (var name in copy)
        {
            if (allList.TryGetValue(name, out var w) && w != null && w.windowInfo.group == group)
                w.CloseWindow();
        }
    }

    /// <summary>The window of that class name, created (closed) if needed; null when its template is missing.</summary>
    public BaseWindow? GetWindow(string name)
    {
        if (allList.TryGetValue(name, out var w)) return w;
        w = InstantiateWin(name);
        allList[name] = w;
        return w;
    }

    public BaseWindow? InstantiateWin(string winName)
    {
        var template = LocalAssetMgr.Instance.Load_UI(winName);
        if (template == null)
        {
            World.Current.Log.Error(string.Format("无法获得窗口{0}资源！", winName));
            return null;
        }
        var go = World.Current.Instantiate(template);
        go.Name = "Win_" + winName;
        go.SetActive(false);
        var window = go.GetComponent<BaseWindow>();
        if (window == null)
        {
            World.Current.Log.Error("预制上没有挂对应的脚本:" + winName);
            return null;
        }
        WinSetParent(window);
        return window;
    }

    public void WinSetParent(BaseWindow window)
    {
        var root = UIRootTwoD.Instance;
        if (root == null)
        {
            World.Current.Log.Error("No interface root for window " + window.Owner.Name);
            return;
        }
        root.SortWindow(window.Owner, window.windowInfo.windowType);
    }

    /// <summary>A free mask (made from "ui/Prefab/WindowMask" when none is free) placed behind <paramref name="winTR"/>.</summary>
    public MaskItemView? GetMaskView(SceneObject winTR)
    {
        MaskItemView? view = null;
        foreach (var m in maskItemViewList)
            if (m.State == UIMaskState.None) { view = m; break; }
        if (view == null)
        {
            var template = LocalAssetMgr.Instance.Load_UIPrefab("WindowMask");
            if (template == null) return null;
            view = new MaskItemView(World.Current.Instantiate(template));
            maskItemViewList.Add(view);
        }
        view.SetData(winTR);
        return view;
    }
}
