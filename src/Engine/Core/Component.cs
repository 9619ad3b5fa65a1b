using System.Collections;
using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="SceneObject"/>.
/// <para>Lifecycle, for an object in the scene:</para>
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, at once when the component is added to an active object, or when its
/// object first becomes active in the hierarchy.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: whenever the component starts or stops taking
/// part (object activation or <see cref="Enabled"/>).</item>
/// <item><see cref="Start"/>: once, at the beginning of the first frame in which the component is enabled,
/// before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/> and <see cref="LateUpdate"/>: each frame while enabled and active in hierarchy,
/// in creation order.</item>
/// <item><see cref="OnDestroy"/>: when the deferred destroy takes effect at the end of the frame.</item>
/// </list>
/// Components added or removed during a frame join or leave the per-frame lists at the start of the
/// next frame, so no list is changed while it is being walked.
/// </summary>
public abstract class Component
{
    internal SceneObject? owner;
    internal bool awoken;
    internal bool started;
    internal bool destroyed;
    internal bool enabledCalled;
    private bool _enabled = true;
    internal int order;
    internal bool inUpdateList;

    /// <summary>The object this component is on.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on an object.");

    /// <summary>True once the component has been added to an object.</summary>
    public bool IsAttached => owner != null;

    public bool IsDestroyed => destroyed;

    /// <summary>Disabled components get no Start, Update or LateUpdate; routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var w = owner?.world;
            if (w != null && awoken && owner!.ActiveInHierarchy)
            {
                if (value) w.CallEnable(this);
                else w.CallDisable(this);
            }
        }
    }

    /// <summary>True when the component takes part in the frame: enabled, on an object active in hierarchy, not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !destroyed && owner != null && owner.ActiveInHierarchy;

    // Convenience accessors for the owner's transform.
    public string Name => Owner.Name;
    public Vector3 Position { get => Owner.Position; set => Owner.Position = value; }
    public World World => owner?.world ?? World.Current;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Another collider started overlapping a collider on this object (see <see cref="Collider"/>).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Another collider stopped overlapping a collider on this object.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Called on the copy after a template was instantiated, before Awake; lets a component fix up private state.</summary>
    protected internal virtual void OnCopied() { }

    // ------------------------------------------------------------------ routines

    /// <summary>
    /// Starts a routine hosted by this component. It runs at once up to its first wait; the frame loop
    /// resumes it after the per-frame steps. It stops when this component is destroyed or its object
    /// becomes inactive. The routine's name, for <see cref="StopRoutine(string)"/>, is the iterator
    /// method's name unless given.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null)
        => World.Routines.Start(this, routine, name);

    public void StopRoutine(Routine? handle) { if (handle != null) World.Routines.Stop(handle); }

    public void StopRoutine(IEnumerator routine) => World.Routines.Stop(this, routine);

    public void StopRoutine(string name) => World.Routines.Stop(this, name);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once, <paramref name="delay"/> seconds of scaled time from now.</summary>
    public Routine Invoke(Action action, float delay) => World.Routines.Delay(this, action, delay, realTime: false);

    /// <summary>Cancels the pending delayed calls of this component that call <paramref name="action"/>.</summary>
    public void CancelInvoke(Action action) => World.Routines.CancelDelay(this, action);

    /// <summary>Defers destroying this component to the end of the frame.</summary>
    public void DestroySelf() => World.Destroy(this);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T AddMissing<T>() where T : Component, new() => Owner.GetComponent<T>() ?? Owner.AddComponent<T>();
}
