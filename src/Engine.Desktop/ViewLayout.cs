using System.Numerics;

namespace TimberYard.Engine.Desktop;

/// <summary>
/// Where the game view sits in the window. The view fills every window up to 9:21 (a landscape window
/// too: the UI's canvas then keeps its height and grows wider, so the HUD stays at the window's edges); a
/// window taller than 9:21 gets bars at the top and bottom. Window pixels have their origin at the
/// top-left (as the mouse reports them); view pixels, what the game calls the screen, have theirs at
/// the bottom-left of the view with y growing upward.
/// </summary>
public readonly record struct ViewLayout(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    /// <summary>The tallest view: 9:21.</summary>
    public const float TallestAspect = 9f / 21f;

    /// <summary>The view for a window of that size (in framebuffer pixels).</summary>
    public static ViewLayout Fit(int windowWidth, int windowHeight)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        int w = ww, h = wh;
        float aspect = (float)ww / wh;
        if (aspect < TallestAspect - 1e-6f) h = Math.Clamp((int)MathF.Round(ww / TallestAspect), 1, wh);
        return new ViewLayout(ww, wh, (ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>True when a window pixel (origin top-left) lies on the view.</summary>
    public bool Contains(Vector2 window)
        => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>A window pixel (origin top-left) as a view pixel (origin bottom-left); not clamped.</summary>
    public Vector2 WindowToView(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A view pixel (origin bottom-left) as a window pixel (origin top-left).</summary>
    public Vector2 ViewToWindow(Vector2 view) => new(X + view.X, Y + Height - view.Y);

    /// <summary>A view pixel moved onto the view's edge when it lies outside.</summary>
    public Vector2 ClampToView(Vector2 view) => new(Math.Clamp(view.X, 0, Width), Math.Clamp(view.Y, 0, Height));

    /// <summary>The view's bottom edge in OpenGL window coordinates (origin bottom-left of the window).</summary>
    public int GlY => WindowHeight - (Y + Height);

    public float Aspect => (float)Width / Height;
}
