/*
 * Exercises the window manager with small window classes whose templates each test registers with
 * its own settings. Template stores a template under the path the manager loads from, and
 * OpenWindow or Instance then builds the window from it. A window is logically closed as soon as
 * it is asked to close, while its object stays active until the closing animation ends, so the
 * tests check hasOpen and the open list before stepping and the object and OnClose afterwards. A
 * template must be registered before the window is first asked for.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// Counts the calls of the two hooks. OnClose also passes on to the base class, so a subclass that
/// drops that call would skip whatever the base does on closing.
/// </summary>
public sealed class WinA : BaseWindowWrapper<WinA>
{
    public int Opened, Closed;
    protected override void OnOpen() => Opened++;
    protected override void OnClose() { Closed++; base.OnClose(); }
}

/// <summary>
/// A second type is needed for groups and masks, since the wrapper gives each window type a single
/// Instance.
/// </summary>
public sealed class WinB : BaseWindowWrapper<WinB>
{
    public int Opened, Closed;
    protected override void OnOpen() => Opened++;
    protected override void OnClose() { Closed++; base.OnClose(); }
}

public sealed class WinC : BaseWindowWrapper<WinC> { }

/// <summary>Opening and closing windows: groups, animations, masks and missing templates.</summary>
public class WindowMgrTests : GameTestBase
{
    public WindowMgrTests()
    {
        // The assets are filled before the UI root is created, and the root must exist before a
        // window opens because windows are placed under its canvases.
        GameContent.Register(World.Assets);
        World.Instantiate(World.Assets.Load<SceneObject>(FrameworkTemplates.UIRootPath)!);
    }

    /// <summary>
    /// The name after ui/Win_ must be the type's name, as the manager derives the path from it. A
    /// factory is registered, so the template is built on loading.
    /// </summary>
    private void Template<T>(WindowInfo info) where T : BaseWindow, new()
        => World.Assets.Register("ui/Win_" + typeof(T).Name, () => FrameworkTemplates.WindowRoot<T>("x", info));

    [Fact]
    public void Opening_a_window_of_a_group_closes_the_open_one_of_that_group_with_its_animation()
    {
        Template<WinA>(new WindowInfo { group = 2, closeAnimType = OpenAnimType.Scale, animTime = 0.3f });
        Template<WinB>(new WindowInfo { group = 2 });
        var mgr = WindowMgr.Instance;
        mgr.OpenWindow<WinA>();
        mgr.OpenWindow<WinB>();
        var a = WinA.Instance!;
        Assert.False(a.hasOpen);
        Assert.True(a.Owner.ActiveSelf); // still animating out
        Assert.Equal(new[] { "WinB" }, mgr.openList);
        // Long enough for the 0.3 s closing animation, after which the object is switched off and
        // OnClose has been called once.
        World.StepFrames(30);
        Assert.False(a.Owner.ActiveSelf);
        Assert.Equal(1, a.Closed);
    }

    [Fact]
    public void Opening_twice_lists_the_window_once_and_no_animation_opens_at_once()
    {
        Template<WinA>(new WindowInfo());
        var mgr = WindowMgr.Instance;
        mgr.OpenWindow<WinA>();
        // No frame is stepped: without an animation, OnOpen runs inside OpenWindow.
        Assert.Equal(1, WinA.Instance!.Opened);
        mgr.OpenWindow<WinA>();
        Assert.Single(mgr.openList);
        Assert.Equal(1, WinA.Instance!.Opened);
        Assert.Equal("Win_WinA", WinA.Instance!.Owner.Name);
        Assert.Same(UIRootTwoD.Instance!.normalCanvas, WinA.Instance!.Owner.Parent);
    }

    [Fact]
    public void Closing_during_the_opening_animation_skips_OnOpen_and_closes_when_the_close_animation_ends()
    {
        Template<WinA>(new WindowInfo { openAnimType = OpenAnimType.ScaleAndAlpha, closeAnimType = OpenAnimType.Alpha, animTime = 0.3f });
        var mgr = WindowMgr.Instance;
        mgr.OpenWindow<WinA>();
        // A third of the opening animation, so the scale must lie between its two ends.
        World.Step(0.1f);
        var a = WinA.Instance!;
        Assert.True(a.Owner.LocalScale.X is > 0 and < 1);
        mgr.CloseWindow<WinA>();
        // One second covers what is left of both animations. OnOpen belongs to the end of the
        // opening, which was cut short, so it stays at zero while OnClose is still called.
        World.StepFrames(10, 0.1f);
        Assert.Equal(0, a.Opened);
        Assert.Equal(1, a.Closed);
        Assert.False(a.Owner.ActiveSelf);
    }

    [Fact]
    public void Window_animations_run_on_real_time()
    {
        Template<WinA>(new WindowInfo { openAnimType = OpenAnimType.Position, defaultPos = new Vector3(0, -800, 0), openPos = Vector3.Zero, animTime = 0.3f });
        // With game time frozen only real time can move the window. Five frames of 0.1 s exceed
        // the 0.3 s animation, so it must have arrived and called OnOpen.
        World.Time.TimeScale = 0;
        WindowMgr.Instance.OpenWindow<WinA>();
        Assert.Equal(-800, WinA.Instance!.Owner.LocalPosition.Y);
        World.StepFrames(5, 0.1f);
        Assert.Equal(1, WinA.Instance!.Opened);
        Assert.Equal(Vector3.Zero, WinA.Instance!.Owner.LocalPosition);
    }

    [Fact]
    public void Masks_are_one_per_open_window_and_reused_after_closing()
    {
        Template<WinA>(new WindowInfo { mask = true });
        Template<WinB>(new WindowInfo { mask = true, windowType = WindowType.Modal });
        var mgr = WindowMgr.Instance;
        mgr.OpenWindow<WinA>();
        mgr.OpenWindow<WinB>();
        var maskA = WinA.Instance!.mask!;
        var maskB = WinB.Instance!.mask!;
        Assert.NotSame(maskA.ItemGO, maskB.ItemGO);
        // The mask lies just behind its window in the window's layer.
        Assert.Equal(WinB.Instance!.Owner.SiblingIndex - 1, maskB.ItemGO.SiblingIndex);
        Assert.Same(WinB.Instance!.Owner.Parent, maskB.ItemGO.Parent);
        mgr.CloseWindow<WinA>();
        mgr.CloseWindow<WinB>();
        // Closing does not remove a mask from the list; it only sets its state to None, which
        // marks it as free.
        Assert.All(mgr.maskItemViewList, m => Assert.Equal(UIMaskState.None, m.State));
        mgr.OpenWindow<WinB>();
        // The search takes the first free mask, so WinB now gets the one WinA used, and the list
        // stays at two.
        Assert.Same(maskA.ItemGO, WinB.Instance!.mask!.ItemGO);
        Assert.Equal(2, mgr.maskItemViewList.Count);
    }

    [Fact]
    public void Asking_for_the_instance_creates_the_window_closed()
    {
        Template<WinC>(new WindowInfo());
        // Reading Instance loads and builds the window but does not open it, so a caller can set
        // it up before showing it.
        var c = WinC.Instance!;
        Assert.False(c.hasOpen);
        Assert.False(c.Owner.ActiveSelf);
        Assert.Empty(WindowMgr.Instance.openList);
    }

    [Fact]
    public void A_missing_template_is_reported_once_and_opening_it_does_nothing()
    {
        var mgr = WindowMgr.Instance;
        mgr.OpenWindow("Nope");
        mgr.OpenWindow("Nope");
        mgr.CloseWindow("Nope");
        // The failed load is remembered: three calls log it once, while each call, closing
        // included, reports that there is no window.
        Assert.Equal(1, Log.Count("Failed UIPrb_Local from ui/Win_Nope"));
        Assert.Equal(1, Log.Count("无法获得窗口Nope资源！"));
        Assert.Equal(3, Log.Count("open window fail window is null Nope"));
    }

    [Fact]
    public void A_close_area_behind_the_content_closes_the_window()
    {
        Template<WinA>(new WindowInfo { closeOnEmpty = true });
        WindowMgr.Instance.OpenWindow<WinA>();
        var a = WinA.Instance!;
        // The area is the first child, which places it behind the content, so only clicks that
        // miss the content reach it.
        var area = a.Owner.GetChild(0);
        Assert.Equal("EmptyClose", area.Name);
        area.GetComponent<UiButton>()!.Click();
        Assert.False(a.hasOpen);
        Assert.Equal(1, a.Closed);
    }

    [Fact]
    public void The_unlock_notice_shows_one_picture_and_hides_all_for_an_index_outside()
    {
        var notice = UnlockingWindow.Instance!;
        // The picture can be chosen while the window is still closed, which lets the notice be
        // prepared before OpenThis shows it.
        notice.SetModel(3);
        Assert.Equal(new[] { 3 }, Enumerable.Range(0, notice.Models.Count).Where(i => notice.Models[i].ActiveSelf));
        notice.SetModel(99);
        Assert.DoesNotContain(notice.Models, m => m.ActiveSelf);
        notice.OpenThis();
        Assert.True(notice.hasOpen);
        Util.GetChildControl<UiButton>(notice.Owner, "SafeBg/Close")!.Click();
        Assert.False(notice.hasOpen);
    }
}
