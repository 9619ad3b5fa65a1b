using System.Collections;
using System.Reflection;

namespace TimberYard.Engine;

/// <summary>
/// Marks a component field that a template copy does not take over: the copy keeps the value its own
/// constructor gave it (run-time state such as caches and handles).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute { }

/// <summary>
/// Deep copy of an object tree. Objects and components are copied; in component fields, references to
/// objects or components inside the copied tree are redirected to their copies, lists, arrays and
/// dictionaries are copied with their entries redirected the same way, delegates are not copied, and any
/// other reference (meshes, materials, sprites, shared settings) is shared with the template.
/// The children of an object marked <see cref="SceneObject.ChildrenOnDemand"/> are left out and copied
/// in later (<see cref="CopyPendingChildren"/>), and so are those of such objects among them, each when
/// asked for; a reference from elsewhere into them is an error.
/// Every component type needs a constructor without arguments.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Copy(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, map);
        FillComponents(source, source, map, strict: false);
        CallCopied(copy);
        return copy;
    }

    /// <summary>
    /// Copies the children that <paramref name="target"/> was made without, with all of theirs but the
    /// children of objects among them that are themselves marked <see cref="SceneObject.ChildrenOnDemand"/>
    /// (those wait to be asked for in turn), and attaches them to it; returns them (none when nothing is
    /// pending). References to the template
    /// object and its ancestors, and to their components, land on <paramref name="target"/> and its
    /// ancestors where the copy still has the template's shape.
    /// </summary>
    public static List<SceneObject> CopyPendingChildren(SceneObject target)
    {
        var from = target.childrenFrom;
        var made = new List<SceneObject>(from?.ChildCount ?? 0);
        if (from == null) return made;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        for (SceneObject? s = from, d = target; s != null && d != null; s = s.Parent, d = d.Parent)
        {
            map[s] = d;
            for (int i = 0; i < s.components.Count && i < d.components.Count; i++)
                if (s.components[i].GetType() == d.components[i].GetType()) map[s.components[i]] = d.components[i];
        }
        for (int i = 0; i < from.ChildCount; i++) made.Add(CopyTree(from.GetChild(i), map));
        // A reference that cannot be copied stops it before anything is attached.
        var root = from.Root;
        for (int i = 0; i < from.ChildCount; i++) FillComponents(from.GetChild(i), root, map, strict: true);
        target.childrenFrom = null;
        for (int i = 0; i < made.Count; i++) target.AttachChildRaw(made[i]);
        for (int i = 0; i < made.Count; i++) CallCopied(made[i]);
        return made;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveRaw(src.ActiveSelf, src.ActiveSelf);
        dst.SetLocalPoseRaw(src.LocalPosition, src.LocalRotation, src.LocalScale);
        map[src] = dst;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var nc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Cannot copy component {c.GetType().Name}."));
            nc.owner = dst;
            dst.components.Add(nc);
            map[c] = nc;
        }
        if (src.ChildrenOnDemand)
        {
            dst.childrenFrom = src;
            return dst;
        }
        // A copy of a copy whose children are still pending keeps waiting for the same ones.
        dst.childrenFrom = src.childrenFrom;
        for (int i = 0; i < src.ChildCount; i++)
        {
            var child = CopyTree(src.GetChild(i), map);
            dst.AttachChildRaw(child);
        }
        return dst;
    }

    /// <summary>
    /// The copied components' fields. <paramref name="strict"/> (copying pending children): only the
    /// objects standing for their template counterparts are mapped, and any other reference into the
    /// template's tree is an error.
    /// </summary>
    private static void FillComponents(SceneObject src, SceneObject root, Dictionary<object, object> map, bool strict)
    {
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var nc = (Component)map[c];
            nc.Enabled = c.Enabled;
            foreach (var f in FieldsOf(c.GetType()))
            {
                var v = f.GetValue(c);
                f.SetValue(nc, CopyValue(v, f.FieldType, map, root, strict));
            }
        }
        if (src.ChildrenOnDemand) return;
        for (int i = 0; i < src.ChildCount; i++) FillComponents(src.GetChild(i), root, map, strict);
    }

    private static void CallCopied(SceneObject o)
    {
        foreach (var c in o.components) c.OnCopied();
        for (int i = 0; i < o.ChildCount; i++) CallCopied(o.GetChild(i));
    }

    private static object? CopyValue(object? v, Type declared, Dictionary<object, object> map, SceneObject root, bool strict)
    {
        if (v == null) return null;
        var t = v.GetType();
        if (t.IsValueType || v is string) return v;
        if (v is SceneObject || v is Component)
        {
            if (map.TryGetValue(v, out var m)) return m;
            if (LeftOut(v as SceneObject ?? ((Component)v).owner, root, strict) is { } o)
                throw new InvalidOperationException($"Cannot copy '{root.Name}': a component refers to '{o.Path}', which is not copied with it (children copied on demand).");
            return v;
        }
        if (v is Array arr)
        {
            var elem = t.GetElementType()!;
            var na = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), elem, map, root, strict), i);
            return na;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)v;
                var nl = (IList)Activator.CreateInstance(t, list.Count)!;
                var elem = t.GetGenericArguments()[0];
                foreach (var e in list) nl.Add(CopyValue(e, elem, map, root, strict));
                return nl;
            }
            if (def == typeof(Dictionary<,>))
            {
                var d = (IDictionary)v;
                var nd = (IDictionary)Activator.CreateInstance(t)!;
                var args = t.GetGenericArguments();
                foreach (DictionaryEntry e in d) nd[CopyValue(e.Key, args[0], map, root, strict)!] = CopyValue(e.Value, args[1], map, root, strict);
                return nd;
            }
            if (def == typeof(HashSet<>))
            {
                var nh = Activator.CreateInstance(t)!;
                var add = t.GetMethod("Add")!;
                var elem = t.GetGenericArguments()[0];
                foreach (var e in (IEnumerable)v) add.Invoke(nh, new[] { CopyValue(e, elem, map, root, strict) });
                return nh;
            }
        }
        return v; // shared: assets and settings records
    }

    /// <summary>
    /// <paramref name="o"/> when it is part of the tree under <paramref name="root"/> although it was not
    /// copied: below an object whose children are copied on demand, or anywhere in the tree when the
    /// copy is of such children (<paramref name="strict"/>: only the objects that stand for their
    /// template counterparts were mapped). Otherwise null: the reference is shared.
    /// </summary>
    private static SceneObject? LeftOut(SceneObject? o, SceneObject root, bool strict)
    {
        bool onDemand = false;
        for (var p = o; p != null; p = p.Parent)
        {
            if (p != o && p.ChildrenOnDemand) onDemand = true;
            if (p == root) return strict || onDemand ? o : null;
        }
        return null;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
            {
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.GetCustomAttribute<NonCopiedAttribute>() != null) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            var arr = list.ToArray();
            s_fields[t] = arr;
            return arr;
        }
    }
}
