using System.Numerics;

namespace TimberYard.Engine.Desktop;

/// <summary>
/// The matrices the renderer draws the scene with, built from the engine's <see cref="Camera"/> so that a
/// drawn point lands exactly where <see cref="Camera.WorldToScreenPoint(Vector3, float, float)"/> says.
/// <para>
/// The engine's camera space has +x to the right of the screen, +y up and +z forward (a left-handed
/// frame, like the game's world). OpenGL's clip space is reached by dividing x and y by the forward
/// distance: the projection takes camera +z as the depth axis directly, with no flip of x. Compared to
/// a right-handed OpenGL camera this is a mirror, so triangle winding flips on screen and the renderer
/// culls front faces while it draws the scene (meshes are wound counter-clockwise seen from outside,
/// in the usual right-handed sense).
/// </para>
/// All matrices here use the System.Numerics row-vector convention (p' = p * M); raylib wants the
/// transpose.
/// </summary>
public static class ViewProjection
{
    /// <summary>
    /// Camera space to clip space: x / (tan(fov/2) · aspect), y / tan(fov/2), w = forward distance, and
    /// depth from −1 at <paramref name="near"/> to +1 at <paramref name="far"/>.
    /// </summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float tan = MathF.Tan(fieldOfViewDegrees * 0.5f * EulerMath.Deg2Rad);
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        return new Matrix4x4(
            1f / (tan * aspect), 0, 0, 0,
            0, 1f / tan, 0, 0,
            0, 0, (far + near) / (far - near), 1f,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>World to clip space for a view of that aspect (width ÷ height).</summary>
    public static Matrix4x4 WorldToClip(Camera camera, float aspect)
        => camera.ViewMatrix * Projection(camera.FieldOfView, aspect, camera.Near, camera.Far);

    /// <summary>
    /// Where a world point is drawn on a view of <paramref name="width"/> × <paramref name="height"/>
    /// pixels (origin bottom-left, as OpenGL's viewport maps it), with its forward distance in z.
    /// </summary>
    public static Vector3 ToViewPixels(Vector3 world, Matrix4x4 worldToClip, float width, float height)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), worldToClip);
        float w = MathF.Abs(c.W) < 1e-6f ? 1e-6f : c.W;
        return new Vector3((c.X / w + 1f) * 0.5f * width, (c.Y / w + 1f) * 0.5f * height, c.W);
    }
}
