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
    /// <summary>The board this label belongs to (<see cref="UiCanvas.LabelGroup"/>), or null; the anchor is then the board's.</summary>
    public SceneObject? Group;
    /// <summary>Grown and laid out already (a whole board).</summary>
    public bool Arranged;
}

/// <summary>
/// Keeps the texts of world-space canvases (prices, levels, counts, captions on the stations) legible:
/// <list type="number">
/// <item>A label whose smallest text would be drawn below the minimum font size grows as a whole until it
/// reaches it (at most <see cref="MaxGrowth"/> times, and no wider than <see cref="MaxWidth"/> of the view),
/// upward from its bottom edge so the station under it stays in sight; its own layout is kept.</item>
/// <item>The labels of one board (consecutive labels with the same <see cref="WorldLabel.Group"/>) grow
/// together by the factor their smallest text needs, and are stacked in rows, the leftmost on screen at
/// the top, centred over the board's anchor and growing upward from their lowest bottom edge; from then
/// on the board is one label.</item>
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

    /// <summary>The most a label is grown, unless the UI asks for more (<see cref="UiSystem.WorldTextMaxGrowth"/>: a camera farther away).</summary>
    public const float MaxGrowth = 3f;

    /// <summary>The widest a label is grown to, as a share of the view's width.</summary>
    public const float MaxWidth = 0.36f;

    /// <summary>Pixels kept between labels moved apart.</summary>
    public const float Gap = 3f;

    private const int MaxMoves = 8;

    public static void Arrange(List<UiDrawItem> items, List<WorldLabel> labels, float minFontPixels, float viewWidth, float maxGrowth = MaxGrowth)
    {
        if (labels.Count == 0) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        if (minFontPixels > 0f) StackBoards(span, labels, minFontPixels, viewWidth, maxGrowth);
        for (int l = 0; l < labels.Count; l++)
        {
            var label = labels[l];
            float smallest = SmallestFont(span, label.First, label.End);
            label.HasText = smallest < float.MaxValue;
            if (label.HasText && minFontPixels > 0f && smallest < minFontPixels && !label.Arranged)
            {
                var before = Bounds(span, label.First, label.End);
                float k = Growth(smallest, before.Width, minFontPixels, viewWidth, maxGrowth);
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

    /// <summary>How much a label grows: until its smallest text reaches the minimum, at most <paramref name="maxGrowth"/> times and no wider than <see cref="MaxWidth"/> of the view.</summary>
    private static float Growth(float smallest, float width, float minFontPixels, float viewWidth, float maxGrowth)
    {
        float k = MathF.Min(minFontPixels / smallest, maxGrowth);
        // A large panel grows no wider than a share of the view.
        if (width > 0f) k = MathF.Max(1f, MathF.Min(k, MaxWidth * viewWidth / width));
        return MathF.Max(1f, k);
    }

    private static float SmallestFont(Span<UiDrawItem> span, int first, int end)
    {
        float smallest = float.MaxValue;
        for (int i = first; i < end; i++)
            if (span[i].Kind == UiDrawKind.Text && span[i].FontSize > 0f) smallest = MathF.Min(smallest, span[i].FontSize);
        return smallest;
    }

    /// <summary>
    /// Every board (a run of labels of one group) is grown as a whole and stacked in rows, then replaced in
    /// the list by one label that covers all its items (they follow each other in the draw list).
    /// </summary>
    private static void StackBoards(Span<UiDrawItem> span, List<WorldLabel> labels, float minFontPixels, float viewWidth, float maxGrowth)
    {
        int write = 0;
        for (int a = 0; a < labels.Count;)
        {
            var group = labels[a].Group;
            int b = a + 1;
            if (group != null)
                while (b < labels.Count && ReferenceEquals(labels[b].Group, group) && labels[b].First == labels[b - 1].End) b++;
            if (group == null)
            {
                labels[write++] = labels[a];
                a = b;
                continue;
            }
            // The members' own extents, in reading order (left to right on screen: top to bottom on the board).
            float smallest = float.MaxValue, widest = 0f, bottom = float.MaxValue;
            for (int m = a; m < b; m++)
            {
                var member = labels[m];
                member.Bounds = Bounds(span, member.First, member.End);
                smallest = MathF.Min(smallest, SmallestFont(span, member.First, member.End));
                widest = MathF.Max(widest, member.Bounds.Width);
                bottom = MathF.Min(bottom, member.Bounds.Y);
                labels[m] = member;
                int j = m;
                while (j > a && labels[j - 1].Bounds.Center.X > member.Bounds.Center.X) { labels[j] = labels[j - 1]; j--; }
                labels[j] = member;
            }
            float k = smallest < float.MaxValue && smallest < minFontPixels ? Growth(smallest, widest, minFontPixels, viewWidth, maxGrowth) : 1f;
            float centreX = labels[a].Anchor.X;
            // From the bottom row (the last in reading order) up.
            float rowBottom = bottom;
            for (int m = b - 1; m >= a; m--)
            {
                var member = labels[m];
                var from = new Vector2(member.Bounds.Center.X, member.Bounds.Y);
                var to = new Vector2(centreX, rowBottom);
                for (int i = member.First; i < member.End; i++)
                {
                    ref var it = ref span[i];
                    it.Rect = Rect.FromCenter(to + (it.Rect.Center - from) * k, it.Rect.Size * k);
                    it.FontSize *= k;
                }
                rowBottom += member.Bounds.Height * k + Gap;
            }
            int first = int.MaxValue, end = int.MinValue;
            for (int m = a; m < b; m++) { first = Math.Min(first, labels[m].First); end = Math.Max(end, labels[m].End); }
            labels[write++] = new WorldLabel { First = first, End = end, Anchor = labels[a].Anchor, Group = group, Arranged = true };
            a = b;
        }
        labels.RemoveRange(write, labels.Count - write);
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

    /// <summary>
    /// Hides every label that reaches above <paramref name="ceiling"/> (view pixels from the bottom): a label
    /// going under the HUD's top bar goes as a whole, so no half of it shows through the bar.
    /// </summary>
    public static void HideAbove(List<UiDrawItem> items, List<WorldLabel> labels, float ceiling)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int l = 0; l < labels.Count; l++)
        {
            var label = labels[l];
            if (label.End <= label.First) continue;
            var bounds = Bounds(span, label.First, label.End);
            if (bounds.YMax <= ceiling) continue;
            for (int i = label.First; i < label.End; i++)
            {
                ref var it = ref span[i];
                it.Color = it.Color.WithAlpha(0f);
                it.EffectColor = it.EffectColor.WithAlpha(0f);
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
