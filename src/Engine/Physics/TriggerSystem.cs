/*
 * Tracks which colliders touch from one step to the next and turns the changes into enter and exit
 * callbacks. Colliders register through Add and Remove, which keep the lists that Step walks and
 * the solid boxes that character movers slide along. Step tests bodies against the registered
 * colliders, first by world bounds and then by exact shape, and stamps the pairs it finds. Pairs
 * left with an old stamp have ended. Callbacks are queued and sent only after the search, so they
 * can register or remove colliders without disturbing the loops.
 */
using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// Finds overlaps between body colliders and the other colliders once per frame and reports each
/// overlap's beginning and end exactly once (see <see cref="Collider"/>).
/// </summary>
public sealed class TriggerSystem
{
    private readonly World _world;
    private readonly List<Collider> _bodies = new();
    private readonly List<Collider> _all = new();
    private readonly List<BoxCollider> _solids = new();
    /// <summary>
    /// Pairs that overlapped at the last Step, by Key. Remove leaves them alone, so the next Step
    /// still finds the pair unstamped and reports its exit.
    /// </summary>
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<long> _stale = new();
    private readonly List<Event> _events = new();
    private int _stamp;

    private struct Pair { public Collider A, B; public int Stamp; }
    private readonly record struct Event(Collider A, Collider B, bool Enter);

    internal TriggerSystem(World world) { _world = world; }

    /// <summary>The solid boxes that block character movers.</summary>
    public IReadOnlyList<BoxCollider> Solids => _solids;

    public int OverlapCount => _pairs.Count;

    /// <summary>
    /// IsBody and IsTrigger pick the lists here only, so changing them on a registered collider
    /// does not move it between lists until it is removed and added again.
    /// </summary>
    internal void Add(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        _all.Add(c);
        if (c.IsBody) _bodies.Add(c);
        if (!c.IsTrigger && c is BoxCollider b) _solids.Add(b);
    }

    /// <summary>
    /// Disabling and destroying both lead here, and the registered flag makes a second call do
    /// nothing. The lists are cleared whatever the flags say now, as they may have changed since
    /// Add.
    /// </summary>
    internal void Remove(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        _all.Remove(c);
        _bodies.Remove(c);
        if (c is BoxCollider b) _solids.Remove(b);
    }

    /// <summary>True when the two colliders overlap now.</summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        a.WorldBounds(out var amin, out var amax);
        b.WorldBounds(out var bmin, out var bmax);
        if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y || amax.Z < bmin.Z || bmax.Z < amin.Z) return false;
        return Exact(a, b);
    }

    internal void Step()
    {
        _stamp++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.IsActiveAndEnabled) continue;
            body.WorldBounds(out var bmin, out var bmax);
            for (int j = 0; j < _all.Count; j++)
            {
                var other = _all[j];
                if (other == body || !other.IsActiveAndEnabled) continue;
                if (!body.IsTrigger && !other.IsTrigger) continue;
                // With bodies 3 and 7, the pass for 7 skips 3 and the pass for 3 finds 7, so the
                // pair is handled once.
                if (other.IsBody && other.id < body.id) continue; // that pair is found from the other side
                if (other.owner == body.owner) continue;
                other.WorldBounds(out var omin, out var omax);
                if (bmax.X < omin.X || omax.X < bmin.X || bmax.Y < omin.Y || omax.Y < bmin.Y || bmax.Z < omin.Z || omax.Z < bmin.Z) continue;
                if (!Exact(body, other)) continue;
                long key = Key(body, other);
                if (_pairs.TryGetValue(key, out var p))
                {
                    p.Stamp = _stamp;
                    // Pair is a struct, so p is a copy and the new stamp must be written back.
                    _pairs[key] = p;
                }
                else
                {
                    _pairs[key] = new Pair { A = body, B = other, Stamp = _stamp };
                    _events.Add(new Event(body, other, true));
                }
            }
        }
        // Keys are gathered first and removed afterwards, so the dictionary is not changed while
        // it is being enumerated.
        foreach (var kv in _pairs)
            if (kv.Value.Stamp != _stamp) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            var p = _pairs[_stale[i]];
            _pairs.Remove(_stale[i]);
            _events.Add(new Event(p.A, p.B, false));
        }
        _stale.Clear();
        // Enters were queued before exits, so they are sent first. If a callback disables a
        // collider whose enter is still queued, that enter is delivered anyway and the exit
        // follows at the next Step.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Dispatch(e.A, e.B, e.Enter);
            Dispatch(e.B, e.A, e.Enter);
        }
        _events.Clear();
    }

    private void Dispatch(Collider self, Collider other, bool enter)
    {
        var o = self.owner;
        // A destroyed side hears nothing, but the other side still gets its own call.
        if (o == null || o.IsDestroyed) return;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Enabled state is not checked, so a disabled component still receives the exit that
            // its disabling caused.
            if (c.destroyed || !c.awoken) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                _world.Log.Error($"{c.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{o.Name}' failed: {ex}");
            }
        }
    }

    /// <summary>
    /// Ordering the ids makes the key the same from either side: 3 and 7 give 3 * 2^32 + 7 =
    /// 12884901895 both ways.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    // ------------------------------------------------------------------ exact tests

    private static bool Exact(Collider a, Collider b)
    {
        switch (a)
        {
            case SphereCollider sa when b is SphereCollider sb:
                {
                    float r = sa.WorldRadius + sb.WorldRadius;
                    return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= r * r;
                }
            case SphereCollider s when b is BoxCollider bx:
                return SphereBox(s, bx);
            case BoxCollider bx when b is SphereCollider s:
                return SphereBox(s, bx);
            case BoxCollider ba when b is BoxCollider bb:
                return BoxBox(ba, bb);
            default:
                // Other shapes have no exact test, so the callers' bounds check decides.
                return true;
        }
    }

    /// <summary>
    /// A centre inside the box is its own closest point, so the distance is 0 and the test passes.
    /// </summary>
    private static bool SphereBox(SphereCollider s, BoxCollider b)
    {
        var c = s.WorldCenter;
        float r = s.WorldRadius;
        return Vector3.DistanceSquared(b.ClosestPoint(c), c) <= r * r;
    }

    /// <summary>
    /// The matrix rows are the box's axes in world space and their lengths are its scale: size 2 at
    /// scale 3 gives a half extent of 3. A zero scale takes a unit axis instead of dividing by
    /// zero, and its half extent becomes 0.
    /// </summary>
    private static void Axes(BoxCollider b, out Vector3 c, out Vector3 u0, out Vector3 u1, out Vector3 u2, out Vector3 h)
    {
        var m = b.Owner.LocalToWorld;
        c = Vector3.Transform(b.Center, m);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        u0 = lx > 0 ? ax / lx : Vector3.UnitX;
        u1 = ly > 0 ? ay / ly : Vector3.UnitY;
        u2 = lz > 0 ? az / lz : Vector3.UnitZ;
        h = new Vector3(b.Size.X * 0.5f * lx, b.Size.Y * 0.5f * ly, b.Size.Z * 0.5f * lz);
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        Axes(a, out var ca, out var a0, out var a1, out var a2, out var ha);
        Axes(b, out var cb, out var b0, out var b1, out var b2, out var hb);
        Span<Vector3> au = stackalloc Vector3[3] { a0, a1, a2 };
        Span<Vector3> bu = stackalloc Vector3[3] { b0, b1, b2 };
        var t = cb - ca;
        // Compares the centre distance along the axis with both boxes' reach. Unit boxes 1.2 apart
        // on X give 1.2 > 0.5 + 0.5, so they are separated; at 1.0 they touch and count as
        // overlapping. The axis needs no normalising, since its length scales both sides alike,
        // apart from the small tolerance.
        bool Separated(Vector3 axis)
        {
            float len = axis.LengthSquared();
            // Parallel edges have a cross product near zero, which proves nothing, so the axis is
            // passed over.
            if (len < 1e-10f) return false;
            float ra = ha.X * MathF.Abs(Vector3.Dot(a0, axis)) + ha.Y * MathF.Abs(Vector3.Dot(a1, axis)) + ha.Z * MathF.Abs(Vector3.Dot(a2, axis));
            float rb = hb.X * MathF.Abs(Vector3.Dot(b0, axis)) + hb.Y * MathF.Abs(Vector3.Dot(b1, axis)) + hb.Z * MathF.Abs(Vector3.Dot(b2, axis));
            return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb + 1e-5f;
        }
        // Six face normals come first, then nine edge cross products; one separating axis is
        // enough to rule out an overlap.
        for (int i = 0; i < 3; i++) if (Separated(au[i]) || Separated(bu[i])) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (Separated(Vector3.Cross(au[i], bu[j]))) return false;
        return true;
    }
}
