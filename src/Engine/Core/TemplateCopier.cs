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
/// Every component type needs a constructor without arguments.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Copy(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, map);
        FillComponents(source, map);
        CallCopied(copy);
        return copy;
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
        for (int i = 0; i < src.ChildCount; i++)
        {
            var child = CopyTree(src.GetChild(i), map);
            dst.AttachChildRaw(child);
        }
        return dst;
    }

    private static void FillComponents(SceneObject src, Dictionary<object, object> map)
    {
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var nc = (Component)map[c];
            nc.Enabled = c.Enabled;
            foreach (var f in FieldsOf(c.GetType()))
            {
                var v = f.GetValue(c);
                f.SetValue(nc, CopyValue(v, f.FieldType, map));
            }
        }
        for (int i = 0; i < src.ChildCount; i++) FillComponents(src.GetChild(i), map);
    }

    private static void CallCopied(SceneObject o)
    {
        foreach (var c in o.components) c.OnCopied();
        for (int i = 0; i < o.ChildCount; i++) CallCopied(o.GetChild(i));
    }

    private static object? CopyValue(object? v, Type declared, Dictionary<object, object> map)
    {
        if (v == null) return null;
        var t = v.GetType();
        if (t.IsValueType || v is string) return v;
        if (v is SceneObject || v is Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Array arr)
        {
            var elem = t.GetElementType()!;
            var na = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), elem, map), i);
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
                foreach (var e in list) nl.Add(CopyValue(e, elem, map));
                return nl;
            }
            if (def == typeof(Dictionary<,>))
            {
                var d = (IDictionary)v;
                var nd = (IDictionary)Activator.CreateInstance(t)!;
                var args = t.GetGenericArguments();
                foreach (DictionaryEntry e in d) nd[CopyValue(e.Key, args[0], map)!] = CopyValue(e.Value, args[1], map);
                return nd;
            }
            if (def == typeof(HashSet<>))
            {
                var nh = Activator.CreateInstance(t)!;
                var add = t.GetMethod("Add")!;
                var elem = t.GetGenericArguments()[0];
                foreach (var e in (IEnumerable)v) add.Invoke(nh, new[] { CopyValue(e, elem, map) });
                return nh;
            }
        }
        return v; // shared: assets and settings records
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
