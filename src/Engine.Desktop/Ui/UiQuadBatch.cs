using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace TimberYard.Engine.Desktop.Ui;

/// <summary>
/// The UI's quads of one frame, gathered item by item and then handed to raylib's 2D batch in an order
/// that needs fewer texture changes (each change is a draw call, and a software rasteriser pays for
/// every one on the drawing thread): see <see cref="UiBatchOrder"/>. Each item's quads use one texture
/// and stay in their own order; a quad added outside an item is drawn at once. The arrays grow to the
/// largest frame and are kept, so a frame allocates nothing.
/// </summary>
internal sealed class UiQuadBatch
{
    /// <summary>Quads handed over between two checks of the batch's room.</summary>
    private const int Chunk = 256;

    private struct Quad
    {
        // The corners in raylib's order for a textured quad: top-left, bottom-left, bottom-right, top-right.
        public Vector2 P0, P1, P2, P3;
        public Vector2 T0, T1, T2, T3;
        public RlColor Color;
    }

    private Quad[] _quads = new Quad[256];
    private UiBatchItem[] _items = new UiBatchItem[64];
    private int[] _order = new int[64];
    private long[] _keys = new long[64];
    private int _quadCount, _itemCount;
    private bool _open;

    /// <summary>Starts an item: the quads added until <see cref="EndItem"/> are drawn together, in their order.</summary>
    public void BeginItem()
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount] = new UiBatchItem(0, float.MaxValue, float.MaxValue, float.MinValue, float.MinValue) { First = _quadCount };
        _open = true;
    }

    public void EndItem()
    {
        if (!_open) return;
        _open = false;
        ref var item = ref _items[_itemCount];
        item.End = _quadCount;
        if (item.End > item.First) _itemCount++;
    }

    /// <summary>The <paramref name="src"/> pixels of <paramref name="texture"/> over <paramref name="dst"/> (as raylib's DrawTexturePro with no turn).</summary>
    public void Add(Texture2D texture, Rectangle src, Rectangle dst, RlColor tint)
    {
        if (!_open)
        {
            Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, tint);
            return;
        }
        float w = texture.Width, h = texture.Height;
        float u0 = src.X / w, v0 = src.Y / h, u1 = (src.X + src.Width) / w, v1 = (src.Y + src.Height) / h;
        float x0 = dst.X, y0 = dst.Y, x1 = dst.X + dst.Width, y1 = dst.Y + dst.Height;
        Add(texture.Id, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0),
            new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), tint);
    }

    /// <summary>Any four corners with their texture coordinates (0..1), in raylib's order for quads.</summary>
    public void Add(uint texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, RlColor tint)
    {
        var q = new Quad { P0 = p0, P1 = p1, P2 = p2, P3 = p3, T0 = t0, T1 = t1, T2 = t2, T3 = t3, Color = tint };
        if (!_open)
        {
            Emit(texture, new ReadOnlySpan<Quad>(in q));
            Rlgl.SetTexture(0);
            return;
        }
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        _quads[_quadCount++] = q;
        ref var item = ref _items[_itemCount];
        item.Texture = texture;
        item.Grow(p0);
        item.Grow(p1);
        item.Grow(p2);
        item.Grow(p3);
    }

    /// <summary>Hands the gathered items to raylib's batch, reordered, and starts the next frame.</summary>
    public void Flush()
    {
        EndItem();
        if (_order.Length < _itemCount)
        {
            _order = new int[_items.Length];
            _keys = new long[_items.Length];
        }
        var order = _order.AsSpan(0, _itemCount);
        UiBatchOrder.Order(_items.AsSpan(0, _itemCount), order, _keys.AsSpan(0, _itemCount));
        for (int k = 0; k < order.Length; k++)
        {
            ref var item = ref _items[order[k]];
            for (int first = item.First; first < item.End; first += Chunk)
                Emit(item.Texture, _quads.AsSpan(first, Math.Min(Chunk, item.End - first)));
        }
        Rlgl.SetTexture(0);
        _quadCount = _itemCount = 0;
    }

    private static void Emit(uint texture, ReadOnlySpan<Quad> quads)
    {
        Rlgl.CheckRenderBatchLimit(quads.Length * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.TexCoord2f(q.T0.X, q.T0.Y);
            Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.T1.X, q.T1.Y);
            Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.TexCoord2f(q.T2.X, q.T2.Y);
            Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.T3.X, q.T3.Y);
            Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        }
        Rlgl.End();
    }
}

/// <summary>One item of the UI's quads: its texture, its quads (<see cref="First"/> to <see cref="End"/>) and the box they cover.</summary>
internal struct UiBatchItem
{
    public uint Texture;
    public int First, End;
    public float MinX, MinY, MaxX, MaxY;

    public UiBatchItem(uint texture, float minX, float minY, float maxX, float maxY)
    {
        Texture = texture;
        First = End = 0;
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    public void Grow(Vector2 p)
    {
        MinX = MathF.Min(MinX, p.X);
        MinY = MathF.Min(MinY, p.Y);
        MaxX = MathF.Max(MaxX, p.X);
        MaxY = MathF.Max(MaxY, p.Y);
    }

    /// <summary>
    /// Whether the two boxes may share a pixel: boxes that only touch, or lie a pixel apart, are taken
    /// as sharing one too (a pixel on the common edge, a soft edge's filtering).
    /// </summary>
    public readonly bool Near(in UiBatchItem o)
        => MinX < o.MaxX + 1f && o.MinX < MaxX + 1f && MinY < o.MaxY + 1f && o.MinY < MaxY + 1f;
}

/// <summary>
/// The order the UI's items are drawn in: the picture of the list drawn in its own order, with fewer
/// texture changes. Two items that cover no pixel in common can be drawn either way round (blending
/// makes order matter only where they overlap), so each item goes to a layer: the lowest one that is
/// above every earlier item it overlaps with another texture, and not below any it overlaps with its
/// own. The layers are drawn in turn; in a layer, the items of one texture one after the other (the
/// texture first used first), each kind in list order.
/// </summary>
internal static class UiBatchOrder
{
    /// <summary>
    /// Fills <paramref name="order"/> with the indices of <paramref name="items"/> in drawing order;
    /// <paramref name="keys"/> (as long as the items) is room for the work.
    /// </summary>
    public static void Order(ReadOnlySpan<UiBatchItem> items, Span<int> order, Span<long> keys)
    {
        int n = items.Length;
        // The layers go into the order span first; the keys sort by layer, the layer's first item of the
        // same texture, then place in the list.
        for (int i = 0; i < n; i++)
        {
            int layer = 0;
            for (int j = 0; j < i; j++)
            {
                if (!items[i].Near(items[j])) continue;
                int above = order[j] + (items[j].Texture != items[i].Texture ? 1 : 0);
                if (above > layer) layer = above;
            }
            order[i] = layer;
        }
        for (int i = 0; i < n; i++)
        {
            int lead = i;
            for (int j = 0; j < i; j++)
                if (order[j] == order[i] && items[j].Texture == items[i].Texture) { lead = j; break; }
            keys[i] = ((long)order[i] << 42) | ((long)lead << 21) | (long)i;
        }
        keys.Sort();
        for (int i = 0; i < n; i++) order[i] = (int)(keys[i] & ((1L << 21) - 1));
    }
}
