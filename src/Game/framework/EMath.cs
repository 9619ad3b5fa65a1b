using System.Numerics;

namespace TimberYard.Game;

public static class EMath
{
    /// <summary>
    /// The point at time fraction <paramref name="t"/> on an arc from <paramref name="start"/> to
    /// <paramref name="end"/>: the straight line (t clamped to [0, 1]) raised by
    /// 4 × (height × t − height × t²) with the unclamped t, so it peaks at <paramref name="height"/> above
    /// the line at t = 0.5 and touches it at 0 and 1.
    /// </summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        float u = Math.Clamp(t, 0f, 1f);
        float arc = 4f * (height * t - height * t * t);
        return new Vector3(
            start.X + (end.X - start.X) * u,
            arc + start.Y + (end.Y - start.Y) * u,
            start.Z + (end.Z - start.Z) * u);
    }

    /// <summary>The same arc in the plane, raised along y.</summary>
    public static Vector2 Parabola(Vector2 start, Vector2 end, float height, float t)
    {
        float u = Math.Clamp(t, 0f, 1f);
        float arc = 4f * (height * t - height * t * t);
        return new Vector2(start.X + (end.X - start.X) * u, arc + start.Y + (end.Y - start.Y) * u);
    }
}
