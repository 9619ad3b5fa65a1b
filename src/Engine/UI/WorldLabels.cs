using System.Numerics;

namespace TimberYard.Engine;

/// <summary>The draw items of one world-space canvas in a draw list, and where its anchor lands on screen.</summary>
internal struct WorldLabel
{
    public int First, End;
    /// <summary>The canvas object's position on screen (pixels, origin bottom-left; z the depth).</summary>
    public Vector3 Anchor;
    public Rect Bounds;
    public bool HasText;
}

/// <summary>
/// Keeps the texts of world-space canvases (prices, levels, counts, captions on the stations) legible:
/// <list type="number">
/// <item>A label whose smallest text would be drawn below the minimum font size grows as a whole until it
/// reaches it (at most <see cref="MaxGrowth"/> times, and no wider than <see cref="MaxWidth"/> of the view),
/// upward from its bottom edge so the station under it stays in sight; its own layout is kept.</item>
/// <item>Labels with text are then looked at from the bottom of the view up (the nearest first): one that
/// would overlap a label already placed moves up until it sits clear of it, by <see cref="Gap"/> pixels.</item>
/// </list>
/// Labels over the player's character are drawn see-through (<see cref="SeeThrough"/>), so it never
/// disappears behind a price. Nothing is allocated: the items are changed in place in the draw list.
/// </summary>
internal static class WorldLabels
{
    /// <summary>The view height the minimum font size is given for.</summary>
    public const float ReferenceHeight = 960f;

    /// <summary>The most a label is grown.</summary>
    public const float MaxGrowth = 3f;

    /// <summary>The widest a label is grown to, as a share of the view's width.</summary>
    public const float MaxWidth = 0.36f;

    /// <summary>Pixels kept between labels moved apart.</summary>
    public const float Gap = 3f;

    private const int MaxMoves = 8;

    public static void Arrange(List<UiDrawItem> items, List<WorldLabel> labels, float minFontPixels, float viewWidth)
    {
        if (labels.Count == 0) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int l = 0; l < labels.Count; l++)
        {
            var label = labels[l];
            float smallest = float.MaxValue;
            for (int i = label.First; i < label.End; i++)
                if (span[i].Kind == UiDrawKind.Text && span[i].FontSize > 0f) smallest = MathF.Min(smallest, span[i].FontSize);
            label.HasText = smallest < float.MaxValue;
            if (label.HasText && minFontPixels > 0f && smallest < minFontPixels)
            {
                var before = Bounds(span, label.First, label.End);
                float k = MathF.Min(minFontPixels / smallest, MaxGrowth);
                // A large panel grows no wider than a share of the view.
                if (before.Width > 0f) k = MathF.Max(1f, MathF.Min(k, MaxWidth * viewWidth / before.Width));
                // It grows upward from its bottom edge, away from the station it stands on.
                var a = new Vector2(label.Anchor.X, before.Y);
                for (int i = label.First; i < label.End; i++)
                {
                    ref var it = ref span[i];
                    var c = a + (it.Rect.Center - a) * k;
                    it.Rect = Rect.FromCenter(c, it.Rect.Size * k);
                    it.FontSize *= k;
                }
            }
            label.Bounds = Bounds(span, label.First, label.End);
            // Insertion by the anchor's height on screen: the lowest first.
            int j = l;
            labels[l] = label;
            while (j > 0 && labels[j - 1].Anchor.Y > label.Anchor.Y) { labels[j] = labels[j - 1]; j--; }
            labels[j] = label;
        }

        if (minFontPixels <= 0f) return;
        for (int l = 0; l < labels.Count; l++)
        {
            var label = labels[l];
            if (!label.HasText) continue;
            var b = label.Bounds;
            float moved = 0f;
            for (int pass = 0; pass < MaxMoves; pass++)
            {
                bool clear = true;
                for (int o = 0; o < l; o++)
                {
                    var other = labels[o];
                    if (!other.HasText || !Overlap(b, other.Bounds)) continue;
                    float dy = other.Bounds.YMax + Gap - b.Y;
                    b = new Rect(b.X, b.Y + dy, b.Width, b.Height);
                    moved += dy;
                    clear = false;
                }
                if (clear) break;
            }
            if (moved == 0f) continue;
            for (int i = label.First; i < label.End; i++)
            {
                ref var it = ref span[i];
                it.Rect = new Rect(it.Rect.X, it.Rect.Y + moved, it.Rect.Width, it.Rect.Height);
            }
            label.Bounds = b;
            labels[l] = label;
        }
    }

    /// <summary>Labels with text that cover <paramref name="keep"/> are drawn at <paramref name="alpha"/> of their alpha.</summary>
    public static void SeeThrough(List<UiDrawItem> items, List<WorldLabel> labels, in Rect keep, float alpha)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int l = 0; l < labels.Count; l++)
        {
            var label = labels[l];
            if (!label.HasText || !Overlap(label.Bounds, keep)) continue;
            for (int i = label.First; i < label.End; i++)
            {
                ref var it = ref span[i];
                it.Color = it.Color.WithAlpha(it.Color.A * alpha);
                it.EffectColor = it.EffectColor.WithAlpha(it.EffectColor.A * alpha);
            }
        }
    }

    private static Rect Bounds(Span<UiDrawItem> span, int first, int end)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = first; i < end; i++)
        {
            var r = span[i].Rect;
            x0 = MathF.Min(x0, r.X); y0 = MathF.Min(y0, r.Y);
            x1 = MathF.Max(x1, r.XMax); y1 = MathF.Max(y1, r.YMax);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Overlap(in Rect a, in Rect b)
        => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
