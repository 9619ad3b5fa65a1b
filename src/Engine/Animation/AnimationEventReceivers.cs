using System.Reflection;

namespace TimberYard.Engine;

/// <summary>
/// Calls the receivers of an animation event on the animator's object. An event bound to a receiver when
/// its clip was built (<see cref="AnimationEventReceiver"/>) calls it on every component of the receiver's
/// type; an event bound by name only calls the parameterless instance method of that name (public or
/// not, also inherited) on every component. Method look-ups are cached per component type, the calls per
/// animator and event; the calls are found again when the object's components change.
/// </summary>
internal sealed class AnimationEventReceivers
{
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    private sealed class Entry
    {
        public int ComponentCount;
        public Component[] Targets = Array.Empty<Component>();
        public Action[] Calls = Array.Empty<Action>();
    }

    // Keyed by the event's receiver when it has one, else by its name.
    private readonly Dictionary<object, Entry> _byEvent = new();

    /// <summary>Calls every receiver of <paramref name="e"/>; returns how many there were. A failing receiver is logged and the others still run.</summary>
    public int Invoke(Animator animator, in ClipEvent e)
    {
        var owner = animator.Owner;
        var name = e.FunctionName;
        object key = (object?)e.Receiver ?? name;
        if (!_byEvent.TryGetValue(key, out var entry) || Stale(entry, owner))
        {
            entry = e.Receiver != null ? Build(owner, e.Receiver) : Build(owner, name);
            _byEvent[key] = entry;
        }
        var calls = entry.Calls;
        for (int i = 0; i < calls.Length; i++)
        {
            if (entry.Targets[i].IsDestroyed) continue;
            try { calls[i](); }
            catch (Exception ex) { ReportFailure(animator, entry.Targets[i].GetType().Name, name, ex); }
        }
        return calls.Length;
    }

    internal static void ReportFailure(Animator animator, string receiver, string eventName, Exception e)
    {
        var w = animator.World;
        w.Log.Error($"{receiver}.{eventName} (animation event) on '{animator.Owner.Name}' failed: {e}");
        w.FailureCount++;
    }

    private static bool Stale(Entry e, SceneObject owner)
    {
        if (e.ComponentCount != owner.components.Count) return true;
        for (int i = 0; i < e.Targets.Length; i++)
            if (e.Targets[i].IsDestroyed || e.Targets[i].owner != owner) return true;
        return false;
    }

    private static Entry Build(SceneObject owner, AnimationEventReceiver receiver)
    {
        var targets = new List<Component>();
        var calls = new List<Action>();
        foreach (var c in owner.components)
        {
            if (c.destroyed || !receiver.ReceiverType.IsInstanceOfType(c)) continue;
            targets.Add(c);
            calls.Add(receiver.Bind(c));
        }
        return new Entry { ComponentCount = owner.components.Count, Targets = targets.ToArray(), Calls = calls.ToArray() };
    }

    private static Entry Build(SceneObject owner, string name)
    {
        var targets = new List<Component>();
        var calls = new List<Action>();
        foreach (var c in owner.components)
        {
            if (c.destroyed) continue;
            var m = Lookup(c.GetType(), name);
            if (m == null) continue;
            targets.Add(c);
            calls.Add(m.CreateDelegate<Action>(c));
        }
        return new Entry { ComponentCount = owner.components.Count, Targets = targets.ToArray(), Calls = calls.ToArray() };
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t != null && t != typeof(Component) && found == null; t = t.BaseType)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition) found = m;
            }
            s_methods[(type, name)] = found;
            return found;
        }
    }
}
