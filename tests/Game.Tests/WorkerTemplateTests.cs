/*
 * Checks the worker, ring marker and worker panel templates on their own, without calling Boot for
 * a yard. The constructor registers the game's assets and prepares the pool and the currency, and
 * Make then loads a template, instantiates it and runs three frames so that its components can
 * start. Most of the tests look parts up by path, because the names and nesting of the children
 * are what the game's code relies on. The panel test reads the loaded template directly, since it
 * is about the state before any component has run.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The worker, the guide's ring marker and the worker panel templates: the parts the game looks up, and what they must do.</summary>
[Collection("Game")]
public sealed class WorkerTemplateTests : GameTestBase
{
    /// <summary>
    /// The assets must be registered before Make can load a path, so this runs ahead of each test.
    /// </summary>
    public WorkerTemplateTests()
    {
        GameContent.Register(World.Assets);
        ObjectPool.Instance.Init();
        CurrencyMgr.Instance.Init();
    }

    /// <summary>
    /// Checks the loaded template before using it, so a wrong path fails here and not later in some
    /// lookup.
    /// </summary>
    private SceneObject Make(string path)
    {
        var t = World.Assets.Load<SceneObject>(path);
        Assert.NotNull(t);
        var o = World.Instantiate(t!);
        World.StepFrames(3, 1f / 60f);
        return o;
    }

    [Theory]
    [InlineData(WorkerTemplates.NpcPath)]
    [InlineData(WorkerTemplates.RingPath)]
    public void Each_template_starts_without_a_complaint(string path)
    {
        var o = Make(path);
        // The name must be the part of the path after the last slash: a path A/B/C needs an object
        // called C.
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], o.Name);
        Assert.Equal(0, World.FailureCount);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        var renderers = new List<MeshRenderer>();
        o.GetComponentsInChildren(renderers, includeInactive: true);
        Assert.NotEmpty(renderers);
    }

    [Fact]
    public void The_worker_has_its_controller_a_bag_of_four_logs_and_nothing_that_passes_for_the_player()
    {
        var n = Make(WorkerTemplates.NpcPath);
        Assert.NotNull(n.GetComponent<NpcControl>());
        var animator = n.GetComponent<Animator>()!;
        Assert.True(animator.HasParameter("Walk") && animator.HasParameter("Cut"));
        var bag = n.Find(NpcControl.BagPath);
        Assert.NotNull(bag);
        // A worker leaves to deliver when its fourth log lands and shows one bag child per log, so
        // fewer than four could not show a full load.
        Assert.True(bag!.ChildCount >= 4);
        // Stations act for the tag "Player" only; a worker carries none and no body that enters their zones.
        var all = new List<SceneObject>();
        // Collects the root and its descendants by child index, so inactive objects are searched
        // for the tag as well.
        void Walk(SceneObject o) { all.Add(o); for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i)); }
        Walk(n);
        Assert.DoesNotContain(all, o => o.Tag == "Player");
        var colliders = new List<SphereCollider>();
        n.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
    }

    [Fact]
    public void The_worker_looks_unlike_the_player_hat_and_shirt_differ()
    {
        var n = Make(WorkerTemplates.NpcPath);
        var p = Make(PlayerTemplates.PlayerPath);
        // Reads the material colour at a path below the given root; a missing part throws, which
        // also fails the test.
        Color Of(SceneObject root, string path) => root.Find(path)!.GetComponent<MeshRenderer>()!.Material!.Color;
        const string spine = "Bip001/Bip001 Pelvis/Bip001 Spine/";
        Assert.NotEqual(Of(p, spine + "Chest"), Of(n, spine + "Chest"));
        Assert.NotEqual(Of(p, spine + "Bip001 Neck/Bip001 Head/Cap"), Of(n, spine + "Bip001 Neck/Bip001 Head/Hat"));
    }

    [Fact]
    public void Walk_walks_and_Cut_swings_once_with_one_blow_event_then_the_worker_stands()
    {
        var n = Make(WorkerTemplates.NpcPath);
        var animator = n.GetComponent<Animator>()!;
        var events = new List<string>();
        // Subscribed before the first trigger, so an event raised during the walk would be caught
        // too.
        animator.AnimationEventRaised += e => events.Add(e.FunctionName);
        animator.SetTrigger("Walk");
        World.StepFrames(30, 1f / 60f);
        Assert.Equal("Walk", animator.GetCurrentState().Name);
        // Half a second of walking must raise no event, otherwise a walking worker would strike
        // blows.
        Assert.Empty(events);
        animator.SetTrigger("Cut");
        World.StepFrames(90, 1f / 60f);
        // Comparing the whole list checks both the name and the count: a second blow within the 90
        // frames would fail. Those 1.5 seconds also have to be enough for the swing to end and the
        // animator to return to Idle.
        Assert.Equal(new[] { "AttackOnce" }, events);
        Assert.Equal("Idle", animator.GetCurrentState().Name);
    }

    [Fact]
    public void The_ring_is_wide_enough_to_find_from_the_camera_and_it_moves()
    {
        var r = Make(WorkerTemplates.RingPath);
        var band = r.Find("Ground/Ring/Band")!;
        Assert.True(band.LocalScale.X >= 4f, "the ring spans a tree and its worker");
        var pointer = r.Find("Ground/Pointer")!;
        var scale0 = r.Find("Ground/Ring")!.LocalScale;
        float y0 = pointer.LocalPosition.Y;
        float yaw0 = r.Find("Ground/Ring")!.LocalEulerAngles.Y;
        World.StepFrames(30, 1f / 60f);
        // The last argument is the number of decimals compared, so each motion must be visible at
        // that precision. A motion whose period fits a whole number of times into these 30 frames
        // would be back at its start and fail, which matters when changing the animation's timing.
        Assert.NotEqual(y0, pointer.LocalPosition.Y, 2);
        Assert.NotEqual(scale0.X, r.Find("Ground/Ring")!.LocalScale.X, 3);
        Assert.NotEqual(yaw0, r.Find("Ground/Ring")!.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void The_panel_rows_have_every_element_and_start_hidden_but_for_the_lock()
    {
        // Not instantiated, so the active flags below are those stored in the template and not the
        // result of a redraw.
        var w = World.Assets.Load<SceneObject>(WorkerTemplates.WorkerWindowPath)!;
        Assert.NotNull(w.GetComponent<WorkerWindow>());
        Assert.NotNull(w.Find("Root/close")!.GetComponent<UiButton>());
        var rows = w.Find(WorkerWindow.RowsPath)!;
        Assert.Equal(4, rows.ChildCount);
        string[] buttons = { "UpgradeBtn", "Unlock", "Ad" };
        string[] texts = { "UpgradeBtn/Text (1)", "NoMoney/Text (1)", "UnlockNoMoney/Text (1)", "Unlock/Text (1)", "nowLv", "thenLv", "Text (3)" };
        string[] hidden = { "levelMax", "UpgradeBtn", "NoMoney", "Unlock", "UnlockNoMoney", "Ad", "nowLv", "UpImg", "thenLv" };
        for (int i = 0; i < 4; i++)
        {
            var row = rows.GetChild(i);
            // The conditional access turns a missing child into null, so it fails as an assertion
            // just like a missing component.
            foreach (var b in buttons) Assert.NotNull(row.Find(b)?.GetComponent<UiButton>());
            foreach (var t in texts) Assert.NotNull(row.Find(t)?.GetComponent<UiText>());
            Assert.NotNull(row.Find("UpImg")?.GetComponent<UiImage>());
            foreach (var h in hidden) Assert.False(row.Find(h)!.ActiveSelf, $"{h} starts shown");
            // Only the lock is visible at the start, so a row that has not been drawn yet looks
            // locked and offers nothing to press.
            Assert.True(row.Find("locked")!.ActiveSelf);
            Assert.True(row.Find("locked")!.GetComponent<UiImage>()!.RaycastTarget, "the lock takes the row's touches");
        }
    }
}
