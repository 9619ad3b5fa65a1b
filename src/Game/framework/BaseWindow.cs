using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The component of a window. The window manager creates it once from its template, then opens and
/// closes it. Subclasses look up their elements in <see cref="InitCtrl"/> and register and remove
/// their listeners in <see cref="InitMsg"/> and <see cref="ClearMsg"/> on every opening and closing.
/// Window animations run on real time with the tweens' default ease.
/// </summary>
public class BaseWindow : Component
{
    public SceneObject? emptyClose;
    public MaskItemView? mask;
    [NonCopied] protected WindowInfo? m_windowInfo;
    public bool hasOpen;
    [NonCopied] public Tween? tweener;
    [NonCopied] private Tween? _alphaTween;
    public FadeGroup? canvasGroup;

    /// <summary>The window's settings, looked up once.</summary>
    public WindowInfo windowInfo
    {
        get
        {
            if (m_windowInfo == null)
                m_windowInfo = Owner.GetComponent<WindowInfo>() ?? Owner.AddComponent<WindowInfo>();
            return m_windowInfo;
        }
    }

    /// <summary>The window's class name: the name the window manager knows it by.</summary>
    public string WindowName => GetType().Name;

    protected override void Awake()
    {
        // (1) The close area behind the content.
        if (windowInfo.closeOnEmpty && emptyClose == null)
        {
            var template = LocalAssetMgr.Instance.Load_UIPrefab("WindowClose");
            if (template != null)
            {
                var close = World.Instantiate(template);
                close.Layer = Owner.Layer;
                close.Name = "EmptyClose";
                close.SetParent(Owner, worldPositionStays: false);
                close.SetAsFirstSibling();
                var button = close.GetComponent<UiButton>();
                if (button != null)
                {
                    button.RemoveAllListeners();
                    button.AddListener(CloseWindow);
                }
                emptyClose = close;
            }
        }
        // (2) Elements.
        InitCtrl();
        // (3) The fade group.
        canvasGroup = Owner.GetComponent<FadeGroup>() ?? Owner.AddComponent<FadeGroup>();
    }

    protected virtual void InitCtrl() { }
    protected virtual void DestroyUI() { }
    protected virtual void OnPreOpen() { }
    protected virtual void OnOpen() { }
    protected virtual void OnPreClose() { }
    protected virtual void InitMsg() { }
    protected virtual void ClearMsg() { }
    protected virtual void InitBtn() { }

    /// <summary>Frees the mask and hides the window. Overrides call this.</summary>
    protected virtual void OnClose()
    {
        if (mask != null)
        {
            mask.ClearData();
            mask = null;
        }
        Owner.SetActive(false);
    }

    /// <summary>Asks the window manager to close this window; the close area's button calls it.</summary>
    public virtual void CloseWindow() => WindowMgr.Instance.CloseWindow(WindowName);

    public void DoOpen()
    {
        if (hasOpen) return;
        hasOpen = true;
        var info = windowInfo;
        Owner.LocalPosition = info.openPos;
        Owner.LocalScale = Vector3.One;
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        OnPreOpen();
        InitMsg();
        Owner.SetActive(true);
        PlayOpenAnim();
        if (info.mask)
        {
            if (mask != null) mask.ClearData();
            mask = WindowMgr.Instance.GetMaskView(Owner);
        }
    }

    public void DoClose(bool needPlay)
    {
        if (!hasOpen) return;
        hasOpen = false;
        ClearMsg();
        OnPreClose();
        if (needPlay) PlayCloseAnim();
        else OnClose();
    }

    private void StopAnim()
    {
        tweener?.Kill();
        tweener = null;
        _alphaTween?.Kill();
        _alphaTween = null;
    }

    private Tween Anim(Tween t) => t.SetRealTime().SetTarget(this);

    private void PlayOpenAnim()
    {
        StopAnim();
        var info = windowInfo;
        float time = info.animTime;
        var o = Owner;
        switch (info.openAnimType)
        {
            case OpenAnimType.None:
                OnOpen();
                return;
            case OpenAnimType.Position:
                o.LocalPosition = info.defaultPos;
                tweener = Anim(World.Tweens.Vector(info.defaultPos, info.openPos, time, p => o.LocalPosition = p));
                break;
            case OpenAnimType.Scale:
                o.LocalScale = Vector3.Zero;
                tweener = Anim(World.Tweens.Vector(Vector3.Zero, Vector3.One, time, s => o.LocalScale = s));
                break;
            case OpenAnimType.Alpha:
                SetAlpha(0);
                tweener = Anim(World.Tweens.Float(0, 1, time, SetAlpha));
                break;
            case OpenAnimType.ScaleAndAlpha:
                SetAlpha(0);
                o.LocalScale = Vector3.Zero;
                tweener = Anim(World.Tweens.Vector(Vector3.Zero, Vector3.One, time, s => o.LocalScale = s));
                _alphaTween = Anim(World.Tweens.Float(0, 1, time, SetAlpha));
                break;
            default:
                OnOpen();
                World.Log.Error("未实现");
                return;
        }
        tweener.OnComplete(() =>
        {
            OnOpen();
            tweener = null;
        });
    }

    private void PlayCloseAnim()
    {
        StopAnim();
        var info = windowInfo;
        float time = info.animTime;
        var o = Owner;
        switch (info.closeAnimType)
        {
            case OpenAnimType.None:
                OnClose();
                return;
            case OpenAnimType.Position:
                o.LocalPosition = info.openPos;
                tweener = Anim(World.Tweens.Vector(info.openPos, info.defaultPos, time, p => o.LocalPosition = p));
                break;
            case OpenAnimType.Scale:
                tweener = Anim(World.Tweens.Vector(o.LocalScale, Vector3.Zero, time, s => o.LocalScale = s));
                break;
            case OpenAnimType.Alpha:
                tweener = Anim(World.Tweens.Float(Alpha, 0, time, SetAlpha));
                break;
            case OpenAnimType.ScaleAndAlpha:
                tweener = Anim(World.Tweens.Vector(o.LocalScale, Vector3.Zero, time, s => o.LocalScale = s));
                _alphaTween = Anim(World.Tweens.Float(Alpha, 0, time, SetAlpha));
                break;
            default:
                OnClose();
                World.Log.Error("未实现");
                return;
        }
        tweener.OnComplete(() =>
        {
            OnClose();
            tweener = null;
        });
    }

    private float Alpha => canvasGroup?.Alpha ?? 1f;

    private void SetAlpha(float a)
    {
        if (canvasGroup != null) canvasGroup.Alpha = a;
    }
}

/// <summary>A window class that reaches its one instance through <see cref="Instance"/>.</summary>
public class BaseWindowWrapper<T> : BaseWindow where T : BaseWindowWrapper<T>
{
    private static T? instance_;

    static BaseWindowWrapper() => Singletons.Register(() => instance_ = null);

    /// <summary>The window, created closed if it does not exist yet; null when its template is missing.</summary>
    public static T? Instance
    {
        get
        {
            if (instance_ == null || instance_.IsDestroyed)
                instance_ = WindowMgr.Instance.GetWindow(typeof(T).Name) as T;
            return instance_;
        }
    }
}
