/*
 * Computes the interface pictures texel by texel and keeps them as sprites under short names.
 * Register runs first: it draws each texture, stores the sprite in the shared dictionary and hands
 * it to the asset store, and from then on Get serves lookups by short name. The round shapes
 * measure each texel centre's distance from an outline and turn it into alpha, while goods icons
 * are filled from rectangles on a coarse grid. GoodsColors supplies the wood and paint colours, so
 * a painted product differs from its plain twin only in colour.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The interface pictures, drawn in code: rounded panels and buttons, rings, the coin, and a small
/// icon per goods kind. Registered as "Atlas/UI/&lt;name&gt;" (the coin also as "Atlas/UI/money").
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Keyed by the short name, without the "Atlas/UI/" prefix. Empty until Register has run.
    /// </summary>
    private static readonly Dictionary<string, Sprite> s_sprites = new();

    /// <summary>
    /// Throws for an unknown name, and for any name before Register, so a template that asks for a
    /// sprite, such as the stack badge with "bar", must be built after registration.
    /// </summary>
    public static Sprite Get(string name) => s_sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No sprite '{name}'.");

    public static void Register(AssetStore assets)
    {
        // Starting from empty means a repeated call leaves no sprite of an earlier run behind.
        s_sprites.Clear();
        void Add(string name, Texture t, float border = 0)
        {
            // The one border value goes to all four sides.
            var s = new Sprite(name, t) { Border = new Vector4(border) };
            s_sprites[name] = s;
            assets.Register("Atlas/UI/" + name, s);
        }
        // The border passed equals the corner radius, so it spans the curved part of each corner;
        // change the two together.
        Add("panel", RoundRect(64, 64, 18, Color.White, border: 0), 18);
        Add("button", RoundRect(64, 64, 22, Color.White, border: 3), 22);
        Add("circle", Disc(256, Color.White, 0));
        Add("ring", Disc(64, Color.White, 0.72f));
        Add("money", Coin(64));
        // The next line reads this entry back to share its texture, so "money" has to be added
        // before "coin".
        Add("coin", s_sprites["money"].Texture);
        // Two radii take 22 of the 24 rows, which leaves two straight rows at each end of the bar.
        Add("bar", RoundRect(64, 24, 11, Color.White, border: 0), 11);
        // The loop number becomes both the name and the kind: "goods5" shows the kind with value
        // 5. A new kind needs a higher limit here and a shape in Shape.
        for (int k = 0; k < 12; k++) Add("goods" + k, GoodsIcon((WheelMat)k, 64));
        Add("balloon", Balloon(64));
        Add("play", Play(64));
        Add("arrow", Arrow(64));
    }

    /// <summary>
    /// Turns a distance in texels into coverage, which gives the round shapes an edge that fades
    /// over one texel.
    /// </summary>
    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>A white rounded rectangle with a soft edge (tinted by the image colour); an optional darker border.</summary>
    public static Texture RoundRect(int w, int h, float radius, Color c, int border)
    {
        var t = new Texture("roundrect", w, h) { Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // How far the texel lies beyond the line through the corner centres, zero between
                // them. With radius 18, the first column (px 0.5) gives 17.5.
                float dx = MathF.Max(MathF.Max(radius - px, px - (w - radius)), 0);
                float dy = MathF.Max(MathF.Max(radius - py, py - (h - radius)), 0);
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius; // < 0 inside
                // Coverage is full at d = -0.5, half on the outline and zero at 0.5. The outermost
                // texels of a straight side have d = -0.5, so they stay opaque and only the
                // corners fade.
                float a = Clamp01(0.5f - d);
                var col = c;
                // With border 3 this darkens the three outermost texels: d is -2.5 in the third
                // and -3.5 in the fourth.
                if (border > 0 && d > -border) col = c.Scaled(0.78f);
                // A soft highlight on the upper half reads as a raised button.
                if (py < h * 0.45f) col = Color.Lerp(col, Color.White, 0.12f);
                t.Set(x, y, col.WithAlpha(a * c.A));
            }
        return t;
    }

    /// <summary>
    /// The hole is a fraction of the outer radius, and zero gives a full disc. The alpha of the
    /// colour is replaced by the coverage, unlike in RoundRect, which multiplies the two.
    /// </summary>
    public static Texture Disc(int size, Color c, float hole)
    {
        var t = new Texture("disc", size, size) { Repeat = false };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // The first factor fades the outer rim, the second the hole. At size 64 with hole
                // 0.72, alpha rises from 0 at distance 23.04 to 1 at 24.04, then falls from 31 to
                // 32.
                float a = Clamp01(r - d) * (hole > 0 ? Clamp01(d - hole * r) : 1f);
                t.Set(x, y, c.WithAlpha(a));
            }
        return t;
    }

    public static Texture Coin(int size)
    {
        var t = new Texture("coin", size, size) { Repeat = false };
        float r = size * 0.5f;
        var rim = Color.Hex("#d99a1e");
        var face = Color.Hex("#ffd23f");
        var shine = Color.Hex("#fff3b0");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f - r, fy = y + 0.5f - r;
                float d = MathF.Sqrt(fx * fx + fy * fy);
                float a = Clamp01(r - d);
                // At size 64 the rim begins 24.96 texels from the centre. The inner ring below has
                // a fixed thickness in texels, so it looks thinner on a larger coin.
                var c = d > r * 0.78f ? rim : face;
                // An embossed inner ring and a highlight.
                if (MathF.Abs(d - r * 0.55f) < 1.6f) c = rim;
                // Row 0 is the top, so both offsets negative means upper left. The distance limit
                // keeps the shine inside the inner ring.
                if (fx < -r * 0.2f && fy < -r * 0.2f && d < r * 0.5f) c = Color.Lerp(c, shine, 0.6f);
                t.Set(x, y, c.WithAlpha(a));
            }
        return t;
    }

    public static Texture Balloon(int size)
    {
        var t = new Texture("balloon", size, size) { Repeat = false };
        var body = Color.Hex("#ff6b6b");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Scaling by the half-axes makes the ellipse a unit circle, so d < 1 is the body.
                // At size 64 it is centred on (32, 25.6) and ends at row 51.
                float fx = (x + 0.5f - size * 0.5f) / (size * 0.36f);
                float fy = (y + 0.5f - size * 0.4f) / (size * 0.4f);
                float d = fx * fx + fy * fy;
                var c = Color.Clear;
                if (d < 1f) c = Color.Lerp(body, Color.White, fx < -0.3f && fy < -0.3f ? 0.4f : 0f);
                else if (MathF.Abs(x + 0.5f - size * 0.5f) < 1.2f && y > size * 0.78f) c = Color.Hex("#555555");
                // Texels are either fully drawn or clear, with no soft edge. The body is tested
                // first, so it covers the top of the string.
                t.Set(x, y, c);
            }
        return t;
    }

    /// <summary>The advertisement mark: a white play triangle in a ring.</summary>
    public static Texture Play(int size)
    {
        var t = new Texture("play", size, size) { Repeat = false };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f - r, fy = y + 0.5f - r;
                float d = MathF.Sqrt(fx * fx + fy * fy);
                float ring = Clamp01(r - d) * Clamp01(d - r * 0.8f);
                // Triangle pointing right: |fy| < (r * 0.45 - (fx + r * 0.2)) * 0.8 for fx in the triangle's span.
                float tx = fx + r * 0.15f;
                // At size 64, fx runs from -16 to 8 and the half-height shrinks from 14.4 at the
                // left edge to 0 at the tip. The edges are hard; only the ring fades.
                float tri = tx > -r * 0.35f && tx < r * 0.4f && MathF.Abs(fy) < (r * 0.4f - tx) * 0.6f ? 1f : 0f;
                t.Set(x, y, Color.White.WithAlpha(MathF.Max(ring, tri)));
            }
        return t;
    }

    /// <summary>A white arrow pointing up (row 0 is the top).</summary>
    public static Texture Arrow(int size)
    {
        var t = new Texture("arrow", size, size) { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) / size - 0.5f, fy = (y + 0.5f) / size;
                // The half-width grows with the row, from 0 at the tip to about 0.47 of the size
                // at the base. The shaft starts at 0.5, above the head's end at 0.55, so no gap
                // can open between them.
                bool head = fy < 0.55f && MathF.Abs(fx) < fy * 0.85f;
                bool shaft = fy >= 0.5f && fy < 0.92f && MathF.Abs(fx) < 0.14f;
                t.Set(x, y, head || shaft ? Color.White : Color.Clear);
            }
        return t;
    }

    /// <summary>A flat icon of a goods kind: its silhouette in the kind's wood or paint colour.</summary>
    public static Texture GoodsIcon(WheelMat kind, int size)
    {
        var t = new Texture("goods" + (int)kind, size, size) { Repeat = false };
        // Odd values from 3 up are painted: 4 is plain, 5 is the same shape in paint.
        bool painted = (int)kind >= 3 && (int)kind % 2 == 1;
        var wood = painted ? GoodsColors.Paint(kind) : GoodsColors.Wood;
        var dark = wood.Scaled(0.7f);
        // Shapes as boxes in a 16 x 16 design grid: (x0, y0, x1, y1), y down.
        var boxes = kind switch
        {
            WheelMat.Mt => new[] { (2, 5, 14, 11) },
            WheelMat.Muban => new[] { (1, 6, 15, 8), (1, 9, 15, 11) },
            _ => Shape(kind),
        };
        // Grid units become texels, four per unit at size 64. Boxes are painted in array order, so
        // a later one covers an earlier one; texels outside them are not written and keep the new
        // texture's initial value.
        foreach (var (x0, y0, x1, y1) in boxes)
            for (int y = y0 * size / 16; y < y1 * size / 16; y++)
                for (int x = x0 * size / 16; x < x1 * size / 16; x++)
                {
                    // Each box gets its own one-texel dark outline, which is what makes shelves
                    // visible on a bookcase body of the same colour.
                    bool edge = y == y0 * size / 16 || x == x0 * size / 16 || y == y1 * size / 16 - 1 || x == x1 * size / 16 - 1;
                    t.Set(x, y, edge ? dark : wood);
                }
        if (kind == WheelMat.Mt)
        {
            // Log end rings.
            var ring = Color.Hex("#e8c48f");
            // Repaints the left three units of the log's box, outline included, so it must follow
            // the box loop.
            for (int y = 5 * size / 16; y < 11 * size / 16; y++)
                for (int x = 2 * size / 16; x < 5 * size / 16; x++) t.Set(x, y, ring);
        }
        return t;
    }

    private static (int, int, int, int)[] Shape(WheelMat kind)
    {
        // Plain and painted twins share a shape through integer division: 4 and 5 both give 1.
        // Kinds 10 and 11 give 4 and reach the default case.
        int shape = ((int)kind - 2) / 2;
        return shape switch
        {
        0 => new[] { (1, 5, 15, 7), (2, 7, 4, 14), (12, 7, 14, 14) },                    // table
        1 => new[] { (4, 2, 6, 9), (4, 8, 12, 10), (4, 10, 6, 15), (10, 10, 12, 15) },    // chair
        2 => new[] { (2, 2, 14, 4), (2, 7, 14, 9), (2, 12, 14, 14), (2, 2, 3, 15), (13, 2, 14, 15) }, // shelf
        3 => new[] { (3, 1, 13, 15), (4, 3, 12, 5), (4, 7, 12, 9), (4, 11, 12, 13) },     // bookcase
        _ => new[] { (1, 8, 15, 12), (1, 5, 4, 12), (3, 7, 8, 9), (2, 12, 3, 14), (13, 12, 14, 14) }, // bed
        };
    }
}

/// <summary>The colours of the goods: natural wood, and one paint colour per painted product.</summary>
public static class GoodsColors
{
    public static readonly Color Wood = Color.Hex("#c58a4f");
    public static readonly Color LogBark = Color.Hex("#7a5230");
    /// <summary>
    /// GoodsIcon writes the same hex value for its log end, so a change here alone does not alter
    /// the icon.
    /// </summary>
    public static readonly Color LogEnd = Color.Hex("#e8c48f");

    /// <summary>The paint of a painted kind (3, 5, 7, 9, 11); natural wood for the others.</summary>
    public static Color Paint(WheelMat kind) => kind switch
    {
        WheelMat.Zhouzi_gai => Color.Hex("#e05a47"),
        WheelMat.YiZi_gai => Color.Hex("#3d7dd8"),
        WheelMat.Zhiwujia_gai => Color.Hex("#2bb5a0"),
        WheelMat.ShuGui_gai => Color.Hex("#8e5bd0"),
        WheelMat.Chuang_gai => Color.Hex("#f0932b"),
        _ => Wood,
    };
}
