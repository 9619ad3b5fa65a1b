using System.Numerics;
using Raylib_cs;
using TimberYard.Engine.Desktop.Rendering;
using RlColor = Raylib_cs.Color;

namespace TimberYard.Engine.Desktop.Ui;

/// <summary>
/// Draws the UI's draw list over the scene, in its order, in view pixels. The list's rectangles have
/// their origin at the bottom-left; raylib's 2D drawing has it at the top-left, so y is flipped here.
/// <list type="bullet">
/// <item>An image without a sprite is a plain rectangle of its colour; with one, the sprite's region of
/// its texture (pixels, origin at the picture's top-left) stretched over the rectangle and tinted, or
/// nine-sliced when the sprite has a <see cref="Sprite.Border"/> (one canvas unit per border pixel).</item>
/// <item>Fill: horizontal shows the left part, vertical the bottom part, radial a pie clockwise from
/// twelve o'clock (a sliced sprite's pie is cut from the plainly stretched picture); the picture is cut,
/// not squeezed.</item>
/// <item>Texts: see <see cref="TextRenderer"/>.</item>
/// </list>
/// The items' quads are gathered and handed to the batch in an order that changes texture less often
/// (<see cref="UiQuadBatch"/>): items that share no pixel may be drawn either way round.
/// The draw list itself is built on a thread of its own while the scene is drawn (<see cref="BeginBuild"/>).
/// The window's 2D drawing goes through a batch of <see cref="BatchBuffers"/> vertex buffers taken in
/// turn (raylib's own has one): a frame that hands the batch over more than once (the smoothed picture,
/// then the UI) would otherwise write the vertex buffer its earlier draw still reads, and a software
/// rasteriser makes the writer wait until everything drawn before is done.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>Vertex buffers of the 2D batch, and the quads each holds.</summary>
    public const int BatchBuffers = 3, BatchQuads = 2048;

    private readonly TextureCache _textures;
    private readonly TextRenderer _text;
    private readonly List<UiDrawItem> _items = new();
    private readonly UiQuadBatch _quads = new();
    private readonly UiListBuilder _builder = new();
    private RenderBatch* _batch;

    public UiRenderer(TextureCache textures, TextRenderer text)
    {
        _textures = textures;
        _text = text;
        Rlgl.DrawRenderBatchActive();
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Back to raylib's own batch (the window is still open).</summary>
    public void Dispose()
    {
        _builder.Dispose();
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        _batch = null;
    }

    public int LastItemCount { get; private set; }

    /// <summary>
    /// Starts building the UI's draw list on the UI's own thread (<see cref="UiListBuilder"/>), to be drawn
    /// by the next <see cref="Draw"/>: the main thread draws the scene meanwhile.
    /// </summary>
    public void BeginBuild(UiSystem ui) => _builder.Begin(ui, _items);

    /// <summary>
    /// Draws the world's draw list (the one <see cref="BeginBuild"/> started, else built here) on a view of
    /// <paramref name="viewWidth"/> × <paramref name="viewHeight"/> (<paramref name="inListOrder"/>: each
    /// quad at once, in the list's order, for the drawing benchmark's comparison).
    /// </summary>
    public void Draw(UiSystem ui, int viewWidth, int viewHeight, bool inListOrder = false)
    {
        bool built = ReferenceEquals(_builder.Building, ui);
        _builder.Wait();
        if (!built) ui.BuildDrawList(_items);
        LastItemCount = _items.Count;
        float pixelsPerUnit = UiCanvas.PixelsPerUnitFor(viewWidth, viewHeight);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var r = item.Rect;
            // Nothing of it on the view, or hidden (a label under the HUD's top bar).
            if (item.Color.A <= 0f) continue;
            if (r.X > viewWidth || r.Y > viewHeight || r.X + r.Width < 0 || r.Y + r.Height < 0) continue;
            var dest = new Rectangle(r.X, viewHeight - r.Y - r.Height, r.Width, r.Height);
            if (!inListOrder) _quads.BeginItem();
            if (item.Kind == UiDrawKind.Image) DrawImage(item, dest, pixelsPerUnit);
            else if (item.Text != null)
            {
                // A text's outline and its glyphs: one texture, so one item.
                _text.Draw(item.Text, dest, item.FontSize, item.Alignment, SceneRenderer.ToRl(item.Color), item.Effect, SceneRenderer.ToRl(item.EffectColor), _quads);
            }
            _quads.EndItem();
        }
        // Drop the references to this frame's graphics and strings.
        _items.Clear();
        _quads.Flush();
    }

    private void DrawImage(in UiDrawItem item, Rectangle dest, float pixelsPerUnit)
    {
        var tint = SceneRenderer.ToRl(item.Color);
        Texture2D tex;
        Rectangle src;
        Vector4 border = default;
        if (item.Sprite is { } sprite)
        {
            tex = _textures.Get(sprite.Texture).Texture;
            var reg = sprite.Region;
            src = new Rectangle(reg.X, reg.Y, reg.Width, reg.Height);
            border = sprite.Border;
        }
        else
        {
            tex = TextureCache.White;
            src = new Rectangle(0, 0, 1, 1);
        }

        float a = item.FillMethod == UiFillMethod.None ? 1f : Math.Clamp(item.FillAmount, 0f, 1f);
        if (a <= 0f) return;
        // The shown part of the rectangle; the picture is cut to it, not squeezed into it.
        var shown = dest;
        if (a < 1f)
        {
            switch (item.FillMethod)
            {
                case UiFillMethod.Horizontal:
                    shown.Width *= a;
                    break;
                case UiFillMethod.Vertical:
                    shown.Y += shown.Height * (1f - a);
                    shown.Height *= a;
                    break;
                case UiFillMethod.Radial:
                    DrawRadial(_quads, tex, src, dest, a, tint);
                    return;
            }
        }
        if (border != Vector4.Zero) DrawSliced(_quads, tex, src, dest, border, pixelsPerUnit, shown, tint);
        else DrawClipped(_quads, tex, src, dest, shown, tint);
    }

    /// <summary>The part of <paramref name="dst"/> inside <paramref name="clip"/>, with the matching part of the picture.</summary>
    private static void DrawClipped(UiQuadBatch batch, Texture2D tex, Rectangle src, Rectangle dst, Rectangle clip, RlColor tint)
    {
        if (dst.Width <= 0f || dst.Height <= 0f) return;
        float x0 = MathF.Max(dst.X, clip.X), x1 = MathF.Min(dst.X + dst.Width, clip.X + clip.Width);
        float y0 = MathF.Max(dst.Y, clip.Y), y1 = MathF.Min(dst.Y + dst.Height, clip.Y + clip.Height);
        if (x1 <= x0 || y1 <= y0) return;
        float sx = src.Width / dst.Width, sy = src.Height / dst.Height;
        var part = new Rectangle(src.X + (x0 - dst.X) * sx, src.Y + (y0 - dst.Y) * sy, (x1 - x0) * sx, (y1 - y0) * sy);
        batch.Add(tex, part, new Rectangle(x0, y0, x1 - x0, y1 - y0), tint);
    }

    private static void DrawSliced(UiQuadBatch batch, Texture2D tex, Rectangle src, Rectangle dst, Vector4 border, float scale, Rectangle clip, RlColor tint)
    {
        Span<Rectangle> from = stackalloc Rectangle[9];
        Span<Rectangle> to = stackalloc Rectangle[9];
        int n = NineSlice.Patches(src, dst, border, scale, from, to);
        for (int i = 0; i < n; i++) DrawClipped(batch, tex, from[i], to[i], clip, tint);
    }

    /// <summary>
    /// A pie from twelve o'clock clockwise to <paramref name="amount"/> of the full turn: a fan of
    /// triangles from the centre through the rectangle's corners, so the outline stays the rectangle's.
    /// </summary>
    private static void DrawRadial(UiQuadBatch batch, Texture2D tex, Rectangle src, Rectangle dest, float amount, RlColor tint)
    {
        float end = amount * 360f;
        // Corners of the square in the picture's own (normalised) frame, clockwise from the top.
        const int maxPoints = 6;
        Span<float> angles = stackalloc float[maxPoints];
        int count = 0;
        angles[count++] = 0f;
        for (float c = 45f; c < 360f; c += 90f)
            if (c < end) angles[count++] = c;
        angles[count++] = end;

        float tw = tex.Width, th = tex.Height;
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i + 1 < count; i++)
        {
            var a0 = Edge(angles[i]);
            var a1 = Edge(angles[i + 1]);
            // Each fan triangle as a quad with a doubled corner (raylib batches textured quads),
            // counter-clockwise on screen.
            batch.Add(tex.Id, Point(centre), Point(a1), Point(a0), Point(a0), Uv(centre), Uv(a1), Uv(a0), Uv(a0), tint);
        }

        Vector2 Uv(Vector2 uv) => new((src.X + uv.X * src.Width) / tw, (src.Y + uv.Y * src.Height) / th);
        Vector2 Point(Vector2 uv) => new(dest.X + uv.X * dest.Width, dest.Y + uv.Y * dest.Height);
    }

    /// <summary>The point of the unit square's edge at a clock angle (0 at the top, clockwise; y down).</summary>
    private static Vector2 Edge(float degrees)
    {
        float a = degrees * EulerMath.Deg2Rad;
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        float k = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx * k, 0.5f + dy * k);
    }
}

/// <summary>
/// Nine-slice geometry: the corners at their own size (border pixels × scale, shrunk together when the
/// rectangle is smaller than two borders), the edges stretched along their length, the middle both ways.
/// </summary>
internal static class NineSlice
{
    /// <summary>
    /// Fills the picture parts (<paramref name="from"/>) and their rectangles (<paramref name="to"/>),
    /// rows from the top, and returns how many there are (empty parts are left out).
    /// </summary>
    public static int Patches(Rectangle src, Rectangle dst, Vector4 border, float scale, Span<Rectangle> from, Span<Rectangle> to)
    {
        // Border in picture pixels: left, bottom, right, top; no wider than the picture.
        float bl = Math.Clamp(border.X, 0f, src.Width), br = Math.Clamp(border.Z, 0f, src.Width - bl);
        float bt = Math.Clamp(border.W, 0f, src.Height), bb = Math.Clamp(border.Y, 0f, src.Height - bt);
        float l = bl * scale, r = br * scale, t = bt * scale, b = bb * scale;
        if (l + r > dst.Width && l + r > 0) { float k = dst.Width / (l + r); l *= k; r *= k; }
        if (t + b > dst.Height && t + b > 0) { float k = dst.Height / (t + b); t *= k; b *= k; }

        Span<float> sx = stackalloc float[] { src.X, src.X + bl, src.X + src.Width - br, src.X + src.Width };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + bt, src.Y + src.Height - bb, src.Y + src.Height };
        Span<float> dx = stackalloc float[] { dst.X, dst.X + l, dst.X + dst.Width - r, dst.X + dst.Width };
        Span<float> dy = stackalloc float[] { dst.Y, dst.Y + t, dst.Y + dst.Height - b, dst.Y + dst.Height };
        int n = 0;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var s = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var d = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (s.Width <= 0f || s.Height <= 0f || d.Width <= 0f || d.Height <= 0f) continue;
                from[n] = s;
                to[n] = d;
                n++;
            }
        return n;
    }
}
