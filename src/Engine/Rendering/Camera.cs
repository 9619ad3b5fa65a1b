using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z local), with +x local to the right
/// of the screen and +y up. Screen positions are pixels of the game view with the origin at the
/// bottom-left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 40f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public Color Background = Color.Rgb(150, 200, 235);

    /// <summary>The first enabled camera on an active object (in order of enabling), or null.</summary>
    public static Camera? Main(World w)
    {
        var list = w.Rendering.Cameras;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) return list[i];
        return null;
    }

    protected internal override void OnEnable() => World.Rendering.AddCamera(this);
    protected internal override void OnDisable() => World.Rendering.RemoveCamera(this);
    protected internal override void OnDestroy() => World.Rendering.RemoveCamera(this);

    /// <summary>World to camera space: camera at the origin, looking along +z, +x right, +y up.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var o = Owner;
            var rot = Matrix4x4.CreateFromQuaternion(o.Rotation);
            var world = rot * Matrix4x4.CreateTranslation(o.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>
    /// Maps a world point to the screen: x and y in pixels (origin bottom-left), z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var s = World.Screen;
        return WorldToScreenPoint(worldPoint, s.Width, s.Height);
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint, float width, float height)
    {
        var c = Vector3.Transform(worldPoint, ViewMatrix);
        float z = c.Z;
        float tan = MathF.Tan(FieldOfView * 0.5f * EulerMath.Deg2Rad);
        float aspect = width / height;
        float div = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = c.X / (div * tan * aspect);
        float ny = c.Y / (div * tan);
        return new Vector3((nx + 1f) * 0.5f * width, (ny + 1f) * 0.5f * height, z);
    }

    /// <summary>The world-space ray through a screen point (pixels, origin bottom-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var s = World.Screen;
        float tan = MathF.Tan(FieldOfView * 0.5f * EulerMath.Deg2Rad);
        float aspect = (float)s.Width / s.Height;
        float nx = screen.X / s.Width * 2f - 1f, ny = screen.Y / s.Height * 2f - 1f;
        var local = Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, 1f));
        return (Owner.Position, Vector3.Transform(local, Owner.Rotation));
    }
}
