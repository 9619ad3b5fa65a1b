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

    public Vector3 WorldToScreenPoint(Vector3 worldPoint, float width, float height) => Projection(width, height).ToScreen(worldPoint);

    /// <summary>
    /// The camera's mapping of world points to the screen as it stands now, worked out once: for many
    /// points in one frame (the view matrix is not made again for each).
    /// </summary>
    public ScreenProjection Projection(float width, float height)
        => new(ViewMatrix, MathF.Tan(FieldOfView * 0.5f * EulerMath.Deg2Rad), width, height);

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

/// <summary>A camera's mapping of world points to the screen for one view size (see <see cref="Camera.Projection"/>).</summary>
public readonly struct ScreenProjection
{
    private readonly Matrix4x4 _view;
    private readonly float _tan, _width, _height;

    public ScreenProjection(Matrix4x4 view, float tan, float width, float height)
    {
        _view = view;
        _tan = tan;
        _width = width;
        _height = height;
    }

    /// <summary>x and y in pixels (origin bottom-left), z the distance in front of the camera (negative behind it).</summary>
    public Vector3 ToScreen(Vector3 worldPoint)
    {
        var c = Vector3.Transform(worldPoint, _view);
        float z = c.Z;
        float aspect = _width / _height;
        float div = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = c.X / (div * _tan * aspect);
        float ny = c.Y / (div * _tan);
        return new Vector3((nx + 1f) * 0.5f * _width, (ny + 1f) * 0.5f * _height, z);
    }
}
