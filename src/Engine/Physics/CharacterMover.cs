using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// A capsule standing on the ground plane that moves by a displacement per call and slides along solid
/// boxes (<see cref="BoxCollider"/> with <c>IsTrigger</c> false). It does not apply gravity and does not
/// take part in trigger detection; a character that should enter zones carries a body collider.
/// </summary>
public sealed class CharacterMover : Component
{
    public float Radius = 0.5f;
    public float Height = 2f;

    /// <summary>Local offset of the capsule's centre from the object's origin.</summary>
    public Vector3 Center = new(0, 1, 0);

    /// <summary>True when the last move was shortened by an obstacle.</summary>
    public bool Collided { get; private set; }

    /// <summary>Moves by <paramref name="displacement"/> (world units), sliding along solid boxes in the way.</summary>
    public void Move(Vector3 displacement)
    {
        var o = Owner;
        var start = o.Position;
        var target = start + displacement;
        Collided = false;
        var solids = World.Triggers.Solids;
        // Take long moves in steps no longer than the radius so thin walls are not skipped.
        float len = new Vector2(displacement.X, displacement.Z).Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / MathF.Max(0.05f, Radius)));
        var p = start;
        var step = displacement / steps;
        for (int s = 0; s < steps; s++)
        {
            p += step;
            p = Resolve(p, solids);
        }
        if (Vector3.DistanceSquared(p, target) > 1e-8f) Collided = true;
        o.Position = p;
    }

    private Vector3 Resolve(Vector3 feet, IReadOnlyList<BoxCollider> solids)
    {
        float bottom = feet.Y + Center.Y - Height * 0.5f;
        float top = feet.Y + Center.Y + Height * 0.5f;
        for (int iter = 0; iter < 4; iter++)
        {
            bool moved = false;
            for (int i = 0; i < solids.Count; i++)
            {
                var b = solids[i];
                if (!b.IsActiveAndEnabled || b.owner == owner) continue;
                b.WorldBounds(out var min, out var max);
                if (max.Y < bottom || min.Y > top) continue;
                var centre = new Vector3(feet.X + Center.X, Math.Clamp((min.Y + max.Y) * 0.5f, bottom, top), feet.Z + Center.Z);
                if (centre.X + Radius < min.X || centre.X - Radius > max.X || centre.Z + Radius < min.Z || centre.Z - Radius > max.Z) continue;
                var q = b.ClosestPoint(centre);
                var d = new Vector3(centre.X - q.X, 0, centre.Z - q.Z);
                float dist = d.Length();
                if (dist >= Radius) continue;
                Vector3 push;
                if (dist > 1e-5f) push = d / dist * (Radius - dist);
                else
                {
                    // Centre inside the box: leave by the nearest side.
                    var bc = b.Owner.TransformPoint(b.Center);
                    var away = new Vector3(centre.X - bc.X, 0, centre.Z - bc.Z);
                    if (away.LengthSquared() < 1e-8f) away = Vector3.UnitX;
                    float ex = (max.X - min.X) * 0.5f - MathF.Abs(away.X);
                    float ez = (max.Z - min.Z) * 0.5f - MathF.Abs(away.Z);
                    push = ex < ez ? new Vector3(MathF.Sign(away.X) * (ex + Radius), 0, 0) : new Vector3(0, 0, MathF.Sign(away.Z) * (ez + Radius));
                }
                feet += push;
                moved = true;
            }
            if (!moved) break;
        }
        return feet;
    }
}
