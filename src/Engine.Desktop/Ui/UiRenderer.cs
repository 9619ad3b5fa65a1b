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
/// its texture (pixels, origin at the picture's top-left) stretched over the rectangle and tinted.</item>
/// <item>Fill: horizontal shows the left part, vertical the bottom part, radial a pie clockwise from
/// twelve o'clock; the picture is cut, not squeezed.</item>
/// <item>Texts: see <see cref="TextRenderer"/>.</item>
/// </list>
/// </summary>
internal sealed class UiRenderer
{
    private readonly TextureCache _textures;
    private readonly TextRenderer _text;
    private readonly List<UiDrawItem> _items = new();

    public UiRenderer(TextureCache textures, TextRenderer text)
    {
        _textures = textures;
        _text = text;
    }

    public int LastItemCount { get; private set; }

    /// <summary>Builds the world's draw list and draws it on a view of <paramref name="viewWidth"/> × <paramref name="viewHeight"/>.</summary>
    public void Draw(UiSystem ui, int viewWidth, int viewHeight)
    {
        ui.BuildDrawList(_items);
        LastItemCount = _items.Count;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var r = item.Rect;
            // Nothing of it on the view.
            if (r.X > viewWidth || r.Y > viewHeight || r.X + r.Width < 0 || r.Y + r.Height < 0) continue;
            var dest = new Rectangle(r.X, viewHeight - r.Y - r.Height, r.Width, r.Height);
            if (item.Kind == UiDrawKind.Image) DrawImage(item, dest);
            else if (item.Text != null)
                _text.Draw(item.Text, dest, item.FontSize, item.Alignment, SceneRenderer.ToRl(item.Color), item.Effect, SceneRenderer.ToRl(item.EffectColor));
        }
        // Drop the references to this frame's graphics and strings.
        _items.Clear();
    }

    private void DrawImage(in UiDrawItem item, Rectangle dest)
    {
        var tint = SceneRenderer.ToRl(item.Color);
        Texture2D tex;
        Rectangle src;
        if (item.Sprite is { } sprite)
        {
            tex = _textures.Get(sprite.Texture).Texture;
            var reg = sprite.Region;
            src = new Rectangle(reg.X, reg.Y, reg.Width, reg.Height);
        }
        else
        {
            tex = TextureCache.White;
            src = new Rectangle(0, 0, 1, 1);
        }

        float a = item.FillMethod == UiFillMethod.None ? 1f : Math.Clamp(item.FillAmount, 0f, 1f);
        if (a <= 0f) return;
        if (a >= 1f)
        {
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
            return;
        }
        switch (item.FillMethod)
        {
            case UiFillMethod.Horizontal:
                src.Width *= a;
                dest.Width *= a;
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
                break;
            case UiFillMethod.Vertical:
                src.Y += src.Height * (1f - a);
                src.Height *= a;
                dest.Y += dest.Height * (1f - a);
                dest.Height *= a;
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
                break;
            case UiFillMethod.Radial:
                DrawRadial(tex, src, dest, a, tint);
                break;
            default:
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
                break;
        }
    }

    /// <summary>
    /// A pie from twelve o'clock clockwise to <paramref name="amount"/> of the full turn: a fan of
    /// triangles from the centre through the rectangle's corners, so the outline stays the rectangle's.
    /// </summary>
    private static void DrawRadial(Texture2D tex, Rectangle src, Rectangle dest, float amount, RlColor tint)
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
        Rlgl.CheckRenderBatchLimit((count - 1) * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i + 1 < count; i++)
        {
            var a0 = Edge(angles[i]);
            var a1 = Edge(angles[i + 1]);
            // Each fan triangle as a quad with a doubled corner (raylib batches textured quads),
            // counter-clockwise on screen.
            Vertex(centre); Vertex(a1); Vertex(a0); Vertex(a0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 uv)
        {
            Rlgl.TexCoord2f((src.X + uv.X * src.Width) / tw, (src.Y + uv.Y * src.Height) / th);
            Rlgl.Vertex2f(dest.X + uv.X * dest.Width, dest.Y + uv.Y * dest.Height);
        }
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
