using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// A collision shape on an object. A trigger collider is a zone: it reports overlaps and stops nothing.
/// A solid collider (not a trigger) blocks <see cref="CharacterMover"/>s.
/// <para>
/// Overlaps are looked for between every <see cref="IsBody"/> collider (things that move: the characters,
/// flying items) and every other collider, where at least one of the two is a trigger. Static zones are
/// never tested against each other. Each new overlap calls <see cref="Component.OnTriggerEnter"/> on the
/// components of both objects once; when it ends - by moving apart, or because either side is disabled,
/// deactivated or destroyed - <see cref="Component.OnTriggerExit"/> follows once. Detection runs at the
/// start of each frame, before the per-frame steps.
/// </para>
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;

    [NonCopied] internal readonly int id = Interlocked.Increment(ref s_nextId);
    [NonCopied] internal bool registered;

    public bool IsTrigger = true;

    /// <summary>A moving collider that is tested against all others.</summary>
    public bool IsBody;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    protected internal override void OnEnable() => World.Triggers.Add(this);

    protected internal override void OnDisable() => World.Triggers.Remove(this);

    protected internal override void OnDestroy() => World.Triggers.Remove(this);

    /// <summary>The shape's world-space bounding box (for the broad phase).</summary>
    internal abstract void WorldBounds(out Vector3 min, out Vector3 max);

    /// <summary>The shape's world-space bounding box, for code outside the engine that plans around shapes.</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max) => WorldBounds(out min, out max);
}

/// <summary>A box; <see cref="Size"/> is its full extent in local units, scaled and turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override void WorldBounds(out Vector3 min, out Vector3 max)
    {
        var m = Owner.LocalToWorld;
        var c = Vector3.Transform(Center, m);
        var h = Size * 0.5f;
        // Extent of an oriented box along the world axes.
        var ex = new Vector3(
            MathF.Abs(m.M11 * h.X) + MathF.Abs(m.M21 * h.Y) + MathF.Abs(m.M31 * h.Z),
            MathF.Abs(m.M12 * h.X) + MathF.Abs(m.M22 * h.Y) + MathF.Abs(m.M32 * h.Z),
            MathF.Abs(m.M13 * h.X) + MathF.Abs(m.M23 * h.Y) + MathF.Abs(m.M33 * h.Z));
        min = c - ex;
        max = c + ex;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (world space).</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        var m = Owner.LocalToWorld;
        Matrix4x4.Invert(m, out var inv);
        var lp = Vector3.Transform(p, inv);
        var h = Size * 0.5f;
        var q = Vector3.Clamp(lp, Center - h, Center + h);
        return Vector3.Transform(q, m);
    }
}

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal float WorldRadius
    {
        get
        {
            var s = Owner.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal Vector3 WorldCenter => Owner.TransformPoint(Center);

    internal override void WorldBounds(out Vector3 min, out Vector3 max)
    {
        var c = WorldCenter;
        var r = new Vector3(WorldRadius);
        min = c - r;
        max = c + r;
    }
}
