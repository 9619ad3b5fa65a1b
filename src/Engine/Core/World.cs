using System.Reflection;

namespace TimberYard.Engine;

/// <summary>
/// One running engine: the scene, the clock, chance, the services and the frame loop.
/// <para>
/// One frame (<see cref="Step"/>), in this order: the clock advances; components created since the last
/// frame join the per-frame lists and get their Start; trigger enter/exit detection; queued pointer
/// input is delivered to the UI, then queued commands (<see cref="Commands"/>); per-frame steps (Update); tweens; routines and delayed calls that are
/// due; late steps (LateUpdate); deferred destroys.
/// </para>
/// <para>
/// The loop only advances through <see cref="Step"/> with a delta given by the host, and every random
/// draw goes through <see cref="Random"/>, so a run with a fixed delta and seed replays exactly.
/// </para>
/// </summary>
public sealed class World
{
    private static World? s_current;

    /// <summary>The world the game runs in. Creating a world makes it current.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No engine world has been created.");

    public static bool HasCurrent => s_current != null;

    internal readonly List<SceneObject> RootList = new();

    private readonly List<Component> _updates = new();
    private readonly List<Component> _lates = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _startNow = new();
    private readonly List<Component> _joining = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private int _nextOrder;
    private bool _listsDirty;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new GameTime();
        Random = new Chance(options.Seed);
        Log = options.Log ?? new DebugLog();
        Assets = new AssetStore(Log, options.ContentRoot);
        Routines = new RoutineScheduler(this);
        Triggers = new TriggerSystem(this);
        Tweens = new TweenSystem(this);
        Ui = new UiSystem(this);
        Commands = new CommandInput(this);
        Rendering = new RenderRegistry();
        Audio = new AudioRegistry();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Prefs = options.Prefs;
        s_current = this;
    }

    public GameTime Time { get; }
    public Chance Random { get; }
    public DebugLog Log { get; }
    public AssetStore Assets { get; }
    public RoutineScheduler Routines { get; }
    public TriggerSystem Triggers { get; }
    public TweenSystem Tweens { get; }
    public UiSystem Ui { get; }

    /// <summary>The host's command keys (Esc, zoom) and the game's request to quit.</summary>
    public CommandInput Commands { get; }
    public RenderRegistry Rendering { get; }

    /// <summary>The audio players on active objects, for the host that makes them heard.</summary>
    public AudioRegistry Audio { get; }
    public ScreenInfo Screen { get; }

    /// <summary>The player preferences store, when one was opened.</summary>
    public PlayerPrefsStore? Prefs { get; set; }

    /// <summary>The camera the scene is seen through (the first enabled <see cref="Camera"/>), or null.</summary>
    public Camera? MainCamera => Camera.Main(this);

    /// <summary>Raised when the host reports that the application was paused (true) or resumed (false).</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>Raised when the host is about to quit.</summary>
    public event Action? ApplicationQuit;

    public void ReportPause(bool paused) => ApplicationPause?.Invoke(paused);

    public void ReportQuit() => ApplicationQuit?.Invoke();

    /// <summary>The root objects of the scene, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => RootList;

    // ------------------------------------------------------------------ objects

    /// <summary>Creates an empty object in the scene, under <paramref name="parent"/> or as a root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null)
        {
            o.SetParent(parent, false);
            if (parent.world == null) throw new InvalidOperationException("CreateObject under a detached parent; use new SceneObject for templates.");
        }
        else
        {
            AddRoot(o);
            EnterScene(o);
        }
        return o;
    }

    /// <summary>
    /// Makes a deep copy of <paramref name="template"/> (objects, components and their settings; references
    /// within the copied tree point into the copy) under <paramref name="parent"/>. The template's own pose
    /// becomes the copy's local pose. The copy enters the scene; its active components awake at once.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = TemplateCopier.Copy(template);
        if (parent != null)
        {
            parent.AttachChildRaw(copy);
        }
        else AddRoot(copy);
        RefreshTree(copy);
        if (parent == null || parent.world != null) EnterScene(copy);
        return copy;
    }

    /// <summary>
    /// Copies in the children that <paramref name="o"/> was made without (its template object is marked
    /// <see cref="SceneObject.ChildrenOnDemand"/>), with all of theirs but those of objects among them
    /// that are marked so too (they wait for their own call), as
    /// <see cref="Instantiate"/> would have: they enter the scene with <paramref name="o"/> and their active
    /// components awake at once. Nothing happens when none are pending.
    /// </summary>
    public void MakeChildren(SceneObject o)
    {
        if (!o.ChildrenPending) return;
        var made = TemplateCopier.CopyPendingChildren(o);
        for (int i = 0; i < made.Count; i++)
        {
            RefreshTree(made[i]);
            o.world?.EnterScene(made[i]);
        }
    }

    private static void RefreshTree(SceneObject o)
    {
        // Compute activation top-down without lifecycle calls (the copy is not in the scene yet).
        bool parentActive = o.Parent == null || o.Parent.ActiveInHierarchy;
        o.SetActiveRaw(o.ActiveSelf, o.ActiveSelf && parentActive);
        for (int i = 0; i < o.ChildCount; i++) RefreshTree(o.GetChild(i));
    }

    /// <summary>Finds the first root object of that name (active or not).</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in RootList) if (r.Name == name && !r.IsDestroyed) return r;
        return null;
    }

    /// <summary>Finds an object by slash path from the roots ("Pool/Gold(Clone)").</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        var root = FindRoot(slash < 0 ? path : path[..slash]);
        if (root == null || slash < 0) return root;
        return root.Find(path[(slash + 1)..]);
    }

    /// <summary>The first active, enabled component of type T in the scene, in tree order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in RootList)
        {
            var c = FindIn<T>(r);
            if (c != null) return c;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        foreach (var c in o.components)
            if (c is T t && !c.destroyed) return t;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var f = FindIn<T>(o.GetChild(i));
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects of the scene, in tree order.</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        foreach (var r in RootList) r.GetComponentsInChildren(into, includeInactive: false);
    }

    /// <summary>Defers destroying <paramref name="o"/> and its descendants to the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.PendingDestroy) return;
        o.PendingDestroy = true;
        _destroyObjects.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        _destroyComponents.Add(c);
    }

    /// <summary>Destroys at once; for the rare cases that cannot wait for the end of the frame.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        DestroyNow(o);
    }

    // ------------------------------------------------------------------ frame

    /// <summary>
    /// Runs one frame. <paramref name="realDelta"/> is the real time since the last frame in seconds;
    /// the scaled delta is that, clamped to 1/3 s, times the time scale.
    /// </summary>
    public void Step(float realDelta)
    {
        if (_catchUp != null && !_inCatchUp)
        {
            RunCatchUpSlice();
            return;
        }
        s_current = this;
        Time.Advance(realDelta);

        JoinPending();
        RunStarts();

        Triggers.Step();
        Ui.DeliverInput();
        Commands.Deliver();

        int n = _updates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updates[i];
            if (c.IsActiveAndEnabled && c.started)
            {
                try { c.Update(); }
                catch (Exception e) { Fail(c, "Update", e); }
            }
        }

        Tweens.Step();
        Routines.Step();

        n = _lates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lates[i];
            if (c.IsActiveAndEnabled && c.started)
            {
                try { c.LateUpdate(); }
                catch (Exception e) { Fail(c, "LateUpdate", e); }
            }
        }

        RunDestroys();
        if (_listsDirty) Compact();
        // Writes that failed (a locked or full disk) are tried again from time to time.
        Prefs?.RetryPending();
        // What this frame changed in the save is committed together.
        Prefs?.EndFrame();
    }

    private ICatchUp? _catchUp;
    private bool _inCatchUp;

    /// <summary>
    /// Hands the coming host frames to <paramref name="catchUp"/>: while it is set, each <see cref="Step"/> of the
    /// host runs one slice of it instead of a frame (the slice runs as many ordinary frames as it likes, each through
    /// <see cref="Step"/> with its own delta, so every frame is a whole frame in the order above), and the host
    /// draws between slices. It ends when a slice returns true. Setting it while one runs replaces it after that slice.
    /// </summary>
    public void BeginCatchUp(ICatchUp catchUp) => _catchUp = catchUp;

    /// <summary>True while a catch-up owns the host's frames.</summary>
    public bool CatchingUp => _catchUp != null;

    private void RunCatchUpSlice()
    {
        var c = _catchUp!;
        _inCatchUp = true;
        bool done;
        try { done = c.RunSlice(this); }
        finally { _inCatchUp = false; }
        if (done && ReferenceEquals(_catchUp, c)) _catchUp = null;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void StepFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    private void JoinPending()
    {
        if (_joining.Count == 0) return;
        // Creation order is the order of Awake.
        for (int i = 0; i < _joining.Count; i++)
        {
            var c = _joining[i];
            if (c.destroyed) continue;
            var type = c.GetType();
            bool update = UpdateOverrides.Has(type, nameof(Component.Update));
            bool late = UpdateOverrides.Has(type, nameof(Component.LateUpdate));
            if (update) _updates.Add(c);
            if (late) _lates.Add(c);
            // A component without a first-frame or per-frame step has nothing to wait for: it need not sit
            // in the start list (hidden parts of templates would otherwise be looked at every frame).
            if (update || late || UpdateOverrides.Has(type, nameof(Component.Start))) _toStart.Add(c);
            else c.started = true;
        }
        _joining.Clear();
    }

    private void RunStarts()
    {
        if (_toStart.Count == 0) return;
        _startNow.Clear();
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.destroyed) { _toStart.RemoveAt(i--); continue; }
            if (c.IsActiveAndEnabled) { _startNow.Add(c); _toStart.RemoveAt(i--); }
        }
        for (int i = 0; i < _startNow.Count; i++)
        {
            var c = _startNow[i];
            c.started = true;
            if (c.destroyed) continue;
            try { c.Start(); }
            catch (Exception e) { Fail(c, "Start", e); }
        }
        _startNow.Clear();
    }

    private void RunDestroys()
    {
        // Destroys requested by OnDestroy handlers run in the same pass.
        for (int i = 0; i < _destroyComponents.Count; i++)
        {
            var c = _destroyComponents[i];
            if (c.destroyed) continue;
            DestroyComponentNow(c);
        }
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyObjects.Count; i++)
        {
            var o = _destroyObjects[i];
            if (!o.IsDestroyed) DestroyNow(o);
        }
        _destroyObjects.Clear();
    }

    private void DestroyNow(SceneObject o)
    {
        // Children first lose their activity, then every component hears OnDestroy.
        bool wasActive = o.ActiveInHierarchy;
        if (wasActive && o.world != null) OnActiveChanged(o, false, recursive: true);
        MarkDestroyed(o);
        if (o.Parent != null) o.DetachRaw();
        else RemoveRoot(o);
    }

    private void MarkDestroyed(SceneObject o)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.destroyed) continue;
            c.destroyed = true;
            Routines.StopAll(c);
            Tweens.KillTarget(c);
            if (c.awoken) SafeCall(c, static x => x.OnDestroy());
            _listsDirty = true;
        }
        o.IsDestroyed = true;
        o.SetActiveRaw(o.ActiveSelf, false);
        Tweens.KillTarget(o);
        for (int i = 0; i < o.ChildCount; i++) MarkDestroyed(o.GetChild(i));
        o.world = null;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.awoken && c.enabledCalled) CallDisable(c);
        c.destroyed = true;
        Routines.StopAll(c);
        Tweens.KillTarget(c);
        if (c.awoken) SafeCall(c, static x => x.OnDestroy());
        c.owner?.components.Remove(c);
        _listsDirty = true;
    }

    private void Compact()
    {
        _updates.RemoveAll(static c => c.destroyed);
        _lates.RemoveAll(static c => c.destroyed);
        _toStart.RemoveAll(static c => c.destroyed);
        _listsDirty = false;
    }

    // ------------------------------------------------------------------ lifecycle plumbing

    internal void AddRoot(SceneObject o)
    {
        if (!RootList.Contains(o)) RootList.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);

    internal void EnterScene(SceneObject o)
    {
        SetWorld(o, this);
        WakeTree(o);
    }

    private static void SetWorld(SceneObject o, World? w)
    {
        o.world = w;
        for (int i = 0; i < o.ChildCount; i++) SetWorld(o.GetChild(i), w);
    }

    private void WakeTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        // Index loops: Awake may add components or children.
        for (int i = 0; i < o.components.Count; i++) AwakeAndEnable(o.components[i]);
        for (int i = 0; i < o.ChildCount; i++) WakeTree(o.GetChild(i));
    }

    internal void LeaveScene(SceneObject o)
    {
        if (o.ActiveInHierarchy) OnActiveChanged(o, false, recursive: true);
        SetWorld(o, null);
    }

    internal void AwakeAndEnable(Component c)
    {
        if (c.destroyed || c.owner == null || !c.owner.ActiveInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            c.order = _nextOrder++;
            _joining.Add(c);
            c.Awake();
            if (c.destroyed || c.owner == null || !c.owner.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled) CallEnable(c);
    }

    internal void CallEnable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        c.OnEnable();
    }

    internal void CallDisable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        c.OnDisable();
    }

    internal void OnActiveChanged(SceneObject o, bool active) => OnActiveChanged(o, active, recursive: false);

    private void OnActiveChanged(SceneObject o, bool active, bool recursive)
    {
        if (active)
        {
            for (int i = 0; i < o.components.Count; i++) AwakeAndEnable(o.components[i]);
        }
        else
        {
            for (int i = 0; i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (!c.awoken) continue;
                CallDisable(c);
                Routines.StopAll(c);
            }
        }
        if (recursive)
            for (int i = 0; i < o.ChildCount; i++)
                if (o.GetChild(i).ActiveInHierarchy || !active) OnActiveChanged(o.GetChild(i), active, true);
    }

    /// <summary>A failing step is logged and the frame goes on with the next component.</summary>
    /// <summary>
    /// A step that failed is logged with its exception in full the first time; the same failure again (the same
    /// kind of component, step and exception, as a step that throws every frame) is counted, and told in one line
    /// a minute at most, so a fault that repeats never floods the log.
    /// </summary>
    private void Fail(Component c, string step, Exception e)
    {
        FailureCount++;
        var key = (c.GetType(), step, e.GetType());
        if (!_failures.TryGetValue(key, out var faults)) _failures[key] = faults = new FaultLog();
        string where = $"{c.GetType().Name}.{step} on '{c.owner?.Name}'";
        faults.Fail(Log, () => $"{where} failed: {e}",
            n => $"{where} failed {FaultLog.Plural(n, "more time", "more times")} in the last minute ({e.GetType().Name}: {e.Message}); {FaultLog.Plural(FailureCount, "failure", "failures")} of steps in all");
    }

    private readonly Dictionary<(Type, string, Type), FaultLog> _failures = new();

    /// <summary>How many per-frame steps, starts or callbacks failed so far (tests assert it stays 0).</summary>
    public int FailureCount { get; internal set; }

    private void SafeCall(Component c, Action<Component> a)
    {
        try { a(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Remembers which component types override the first-frame and per-frame steps, so idle types cost nothing per frame.</summary>
    private static class UpdateOverrides
    {
        private static readonly Dictionary<(Type, string), bool> s_cache = new();

        public static bool Has(Type t, string method)
        {
            lock (s_cache)
            {
                if (s_cache.TryGetValue((t, method), out var v)) return v;
                var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                v = m != null && m.DeclaringType != typeof(Component);
                s_cache[(t, method)] = v;
                return v;
            }
        }
    }
}

/// <summary>
/// Frames run ahead of the host: see <see cref="World.BeginCatchUp"/>. <see cref="RunSlice"/> steps the world
/// (<see cref="World.Step"/>) as many times as one host frame allows and says whether it is done.
/// </summary>
public interface ICatchUp
{
    bool RunSlice(World world);
}

/// <summary>Settings for a new <see cref="World"/>.</summary>
public sealed class WorldOptions
{
    public int Seed { get; set; } = 12345;
    public DebugLog? Log { get; set; }
    /// <summary>Folder of text assets ("content/"); null: the content folder beside the program.</summary>
    public string? ContentRoot { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public PlayerPrefsStore? Prefs { get; set; }
}

/// <summary>The size of the game view in pixels, as the host reports it.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    /// <summary>Seconds without input before the display may sleep; <see cref="NeverSleep"/> keeps it on.</summary>
    public int SleepTimeout { get; set; } = 0;

    /// <summary>
    /// While true the host draws frames as fast as it can, without its frame cap: the game is loading and
    /// each of its steps takes a frame. The cap applies again when it is false.
    /// </summary>
    public bool Uncapped { get; set; }

    /// <summary>Frames of the display per game frame; 0 unties the frame rate from the display.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>How much the picture may cost: the window host smooths edges by what this allows.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.Medium;

    public void Set(int width, int height) { Width = Math.Max(1, width); Height = Math.Max(1, height); }
}

/// <summary>
/// The picture quality a player picks. <see cref="Low"/>: no edge smoothing; <see cref="Medium"/>:
/// smoothing that costs little (the display's multisampling, else one filter pass over the finished
/// picture); <see cref="High"/>: the best smoothing (multisampling, else the scene drawn at twice the size
/// and filtered down).
/// </summary>
public enum RenderQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>Names of the quality levels as the command line and the save spell them.</summary>
public static class RenderQualityNames
{
    public static string Name(RenderQuality q) => q switch
    {
        RenderQuality.Low => "low",
        RenderQuality.High => "high",
        _ => "medium",
    };

    /// <summary>Reads "low", "medium" or "high" (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out RenderQuality quality)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "low": quality = RenderQuality.Low; return true;
            case "medium": quality = RenderQuality.Medium; return true;
            case "high": quality = RenderQuality.High; return true;
            default: quality = RenderQuality.Medium; return false;
        }
    }
}
