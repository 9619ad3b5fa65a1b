using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// Where a UI object lies: its local rectangle (around its pivot, in its own units) and the mapping of
/// its own units to canvas units (canvas point = Origin + Scale × local point).
/// </summary>
internal readonly struct UiFrame
{
    public UiFrame(Vector2 origin, Vector2 scale, Rect local)
    {
        Origin = origin;
        Scale = scale;
        Local = local;
    }

    /// <summary>The pivot in canvas units.</summary>
    public Vector2 Origin { get; }

    /// <summary>Own units to canvas units (the product of the LocalScales below the canvas).</summary>
    public Vector2 Scale { get; }

    /// <summary>The rectangle in own units, relative to the pivot.</summary>
    public Rect Local { get; }

    public Rect CanvasRect => Rect.FromCorners(Origin + Scale * Local.Min, Origin + Scale * Local.Max);
}

/// <summary>The rectangle rules of <see cref="UiRect"/> and <see cref="UiCanvas"/>, allocation-free.</summary>
internal static class UiLayout
{
    /// <summary>The frame of a canvas's own object.</summary>
    public static UiFrame CanvasFrame(UiCanvas canvas, int viewWidth, int viewHeight)
    {
        if (canvas.WorldSpace)
        {
            var r = canvas.GetComponent<UiRect>();
            var size = r?.FixedSize ?? UiRect.DefaultSize;
            var pivot = r?.Pivot ?? new Vector2(0.5f);
            return new UiFrame(Vector2.Zero, Vector2.One, new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));
        }
        var screen = UiCanvas.ScreenSizeFor(viewWidth, viewHeight);
        return new UiFrame(Vector2.Zero, Vector2.One, new Rect(-screen.X * 0.5f, -screen.Y * 0.5f, screen.X, screen.Y));
    }

    /// <summary>The frame of <paramref name="o"/> inside its parent's frame.</summary>
    public static UiFrame ChildFrame(in UiFrame parent, SceneObject o, UiRect? rect)
    {
        var p = parent.Local;
        var pos = o.LocalPosition;
        var s = o.LocalScale;
        UiStretch stretch = rect?.Stretch ?? UiStretch.Both;
        var margins = rect?.Margins ?? default;
        var anchor = rect?.Anchor ?? new Vector2(0.5f);
        var pivot = rect?.Pivot ?? new Vector2(0.5f);
        var size = rect?.FixedSize ?? Vector2.Zero;

        float w, px;
        if ((stretch & UiStretch.Horizontal) != 0)
        {
            float left = p.XMin + margins.Left, right = p.XMax - margins.Right;
            w = MathF.Max(0f, right - left);
            px = left + pivot.X * w + pos.X;
        }
        else
        {
            w = size.X;
            px = p.XMin + anchor.X * p.Width + pos.X;
        }

        float h, py;
        if ((stretch & UiStretch.Vertical) != 0)
        {
            float bottom = p.YMin + margins.Bottom, top = p.YMax - margins.Top;
            h = MathF.Max(0f, top - bottom);
            py = bottom + pivot.Y * h + pos.Y;
        }
        else
        {
            h = size.Y;
            py = p.YMin + anchor.Y * p.Height + pos.Y;
        }

        var origin = parent.Origin + parent.Scale * new Vector2(px, py);
        var scale = parent.Scale * new Vector2(s.X, s.Y);
        return new UiFrame(origin, scale, new Rect(-pivot.X * w, -pivot.Y * h, w, h));
    }

    /// <summary>
    /// The frame of any object by walking up to its canvas; returns that canvas, or null when the
    /// object is on none (then the frame is relative to an empty rectangle at the origin).
    /// </summary>
    public static UiCanvas? FindFrame(SceneObject o, int viewWidth, int viewHeight, out UiFrame frame)
    {
        var canvas = OwnCanvas(o);
        if (canvas != null)
        {
            frame = CanvasFrame(canvas, viewWidth, viewHeight);
            return canvas;
        }
        UiFrame parentFrame;
        UiCanvas? found = null;
        if (o.Parent != null) found = FindFrame(o.Parent, viewWidth, viewHeight, out parentFrame);
        else parentFrame = new UiFrame(Vector2.Zero, Vector2.One, default);
        frame = ChildFrame(parentFrame, o, o.GetComponent<UiRect>());
        return found;
    }

    /// <summary>The nearest canvas at or above <paramref name="o"/>.</summary>
    public static UiCanvas? FindCanvas(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var c = OwnCanvas(x);
            if (c != null) return c;
        }
        return null;
    }

    public static UiCanvas? OwnCanvas(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UiCanvas c && !c.destroyed) return c;
        return null;
    }

    /// <summary>The UI components of one object that the layout, drawing and pointer walks need.</summary>
    public static void Classify(SceneObject o, out UiRect? rect, out UiImage? image, out UiText? text, out FadeGroup? fade, out UiCanvas? canvas)
    {
        rect = null; image = null; text = null; fade = null; canvas = null;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case UiRect r: rect ??= r; break;
                case UiImage im: image ??= im; break;
                case UiText t: text ??= t; break;
                case FadeGroup f: fade ??= f; break;
                case UiCanvas cv: canvas ??= cv; break;
            }
        }
    }
}

/// <summary>Turns frames of one canvas into view pixels (origin bottom-left).</summary>
internal readonly struct UiView
{
    private readonly bool _world;
    private readonly int _width, _height;
    private readonly float _pixelsPerUnit;
    private readonly Camera? _camera;
    private readonly ScreenProjection _projection;
    private readonly SceneObject? _canvasObject;
    private readonly float _localPerUnit, _worldPerUnit, _pixelsPerWorldAtUnitDepth, _near;

    private UiView(UiCanvas canvas, int width, int height, Camera? camera, in ScreenProjection projection)
    {
        _projection = projection;
        _width = width;
        _height = height;
        _world = canvas.WorldSpace;
        _pixelsPerUnit = UiCanvas.PixelsPerUnitFor(width, height);
        _camera = null;
        _canvasObject = null;
        _localPerUnit = 0;
        _worldPerUnit = 0;
        _pixelsPerWorldAtUnitDepth = 0;
        _near = 0;
        if (_world && camera != null)
        {
            _camera = camera;
            _canvasObject = canvas.Owner;
            float upw = canvas.UnitsPerWorldUnit > 0 ? canvas.UnitsPerWorldUnit : 100f;
            _localPerUnit = 1f / upw;
            _worldPerUnit = MathF.Abs(canvas.Owner.LossyScale.X) / upw;
            _pixelsPerWorldAtUnitDepth = height / (2f * MathF.Tan(camera.FieldOfView * 0.5f * EulerMath.Deg2Rad));
            _near = camera.Near;
        }
    }

    public static UiView For(UiCanvas canvas, UiSystem ui)
    {
        var s = ui.World.Screen;
        return For(canvas, s.Width, s.Height, canvas.WorldSpace ? ui.ResolveCamera() : null);
    }

    public static UiView For(UiCanvas canvas, int width, int height, Camera? camera)
        => new(canvas, width, height, camera, canvas.WorldSpace && camera != null ? camera.Projection(width, height) : default);

    /// <summary>With the camera's <paramref name="projection"/> for this view size already worked out (many canvases in one frame).</summary>
    public static UiView For(UiCanvas canvas, int width, int height, Camera? camera, in ScreenProjection projection)
        => new(canvas, width, height, camera, projection);

    /// <summary>
    /// The view-pixel rectangle of a frame and the pixels per own unit of the object (for font sizes);
    /// false for a world-space element behind the camera or with no camera.
    /// </summary>
    public bool ToScreen(in UiFrame f, out Rect px, out float pixelsPerOwnUnit)
    {
        var r = f.CanvasRect;
        if (!_world)
        {
            float k = _pixelsPerUnit;
            px = new Rect(_width * 0.5f + r.X * k, _height * 0.5f + r.Y * k, r.Width * k, r.Height * k);
            pixelsPerOwnUnit = k * MathF.Abs(f.Scale.Y);
            return true;
        }
        if (_camera == null || _canvasObject == null) { px = default; pixelsPerOwnUnit = 0; return false; }
        var c = r.Center;
        var worldPoint = _canvasObject.TransformPoint(new Vector3(c.X * _localPerUnit, c.Y * _localPerUnit, 0f));
        var sp = _projection.ToScreen(worldPoint);
        if (sp.Z <= _near || sp.Z <= 1e-6f) { px = default; pixelsPerOwnUnit = 0; return false; }
        float perUnit = _pixelsPerWorldAtUnitDepth / sp.Z * _worldPerUnit;
        px = Rect.FromCenter(new Vector2(sp.X, sp.Y), r.Size * perUnit);
        pixelsPerOwnUnit = perUnit * MathF.Abs(f.Scale.Y);
        return true;
    }

    /// <summary>Distance in front of the camera of a world-space canvas's object (for far-to-near order).</summary>
    public static float Depth(UiCanvas canvas, in ScreenProjection projection)
        => projection.ToScreen(canvas.Owner.Position).Z;
}
