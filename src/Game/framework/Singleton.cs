using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Empty base class of the plain singletons.</summary>
public abstract class ISingleton
{
}

/// <summary>
/// A plain manager object, created with its argument-less constructor the first time
/// <see cref="Instance"/> is asked for, and kept for the rest of the process.
/// </summary>
public abstract class Singleton<T> : ISingleton where T : class, new()
{
    private static T? _instance;

    static Singleton()
    {
        Singletons.Register(static () => _instance = null);
    }

    public static T Instance => _instance ??= new T();

    /// <summary>True once the instance exists (asking <see cref="Instance"/> would create it).</summary>
    public static bool HasInstance => _instance != null;
}

/// <summary>
/// A manager component. <see cref="Instance"/> is the first active component of type T in the scene,
/// or, when there is none, a new scene object named after the class with a T on it. A second component
/// of the class destroys itself and its object when it is created.
/// </summary>
public abstract class SingletonMonoBehavior<T> : Component where T : Component, new()
{
    private static T? _Instance;

    static SingletonMonoBehavior()
    {
        Singletons.Register(static () => _Instance = null);
    }

    public static T Instance
    {
        get
        {
            if (IsGone(_Instance)) _Instance = World.Current.FindObjectOfType<T>();
            if (_Instance == null)
            {
                var go = World.Current.CreateObject(typeof(T).Name);
                _Instance = go.AddComponent<T>();
            }
            return _Instance;
        }
    }

    /// <summary>The instance if one is alive, without searching or creating.</summary>
    public static T? Existing => IsGone(_Instance) ? null : _Instance;

    // A component of an earlier world (or one the engine destroyed) no longer counts.
    private static bool IsGone(T? c) => c == null || c.IsDestroyed || !c.IsAttached || c.Owner.World != World.Current;

    /// <summary>
    /// The duplicate check. A class with its own creation step overrides this without calling it.
    /// </summary>
    protected override void Awake()
    {
        if (!ReferenceEquals(Instance, this))
        {
            World.Log.Warning("has instance destory " + typeof(T).Name);
            World.Destroy(this);
            World.Destroy(Owner);
        }
    }
}

/// <summary>
/// Clears the static state of every singleton and of the framework's static tables, so that a test can
/// start from a fresh process state with a fresh <see cref="World"/>. The game itself never resets a
/// singleton; this hook is kept for tests.
/// </summary>
public static class Singletons
{
    private static readonly List<Action> s_resets = new();

    /// <summary>Adds a reset step; each singleton type adds its own the first time it is used.</summary>
    public static void Register(Action reset)
    {
        lock (s_resets) s_resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (s_resets) resets = s_resets.ToArray();
        foreach (var r in resets) r();
    }
}
