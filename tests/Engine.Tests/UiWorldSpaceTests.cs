using System.Numerics;
using TimberYard.Engine;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>Price labels on stations: world-space canvases projected through the scene's camera.</summary>
public class UiWorldSpaceTests
{
    private const int W = 540, H = 960;

    private readonly UiTestScene _s = new(W, H);
    private readonly Camera _camera;

    public UiWorldSpaceTests()
    {
        var cam = _s.World.CreateObject("Main Camera");
        _camera = cam.AddComponent<Camera>();
        _camera.FieldOfView = 40f;
        cam.Position = new Vector3(0, 0, -10); // looking along +z at the origin
    }

    /// <summary>Pixels per world unit at a depth in front of the camera.</summary>
    private static float PixelsPerWorldUnit(float depth) => H / (2f * depth * MathF.Tan(20f * EulerMath.Deg2Rad));

    private UiText Label(Vector3 at, Vector2 offset = default)
    {
        var canvasObject = _s.World.CreateObject("Canvas");
        canvasObject.Position = at;
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.WorldSpace = true;
        canvas.UnitsPerWorldUnit = 100f;
        canvasObject.GetComponent<UiRect>()!.Size = new Vector2(200, 100);
        var text = UiTestScene.Element(canvasObject, "Text (TMP)", new Vector2(100, 50), offset);
        var t = text.AddComponent<UiText>();
        t.Text = "150";
        t.FontSize = 30f;
        return t;
    }

    [Theory]
    // the label's height in world units above the view's centre | whether it shows under a top band of 150 canvas units
    [InlineData(0f, true)]
    [InlineData(2.4f, true)]     // its top just under the band
    [InlineData(2.9f, false)]    // reaching into it: hidden as a whole
    [InlineData(4f, false)]
    public void A_label_reaching_under_the_top_band_is_hidden_instead_of_showing_through_it(float y, bool shows)
    {
        Label(new Vector3(0, y, 0));
        _s.Ui.WorldLabelCeiling = 150f;
        var list = new List<UiDrawItem>();
        _s.Ui.BuildDrawList(list);
        var item = Assert.Single(list);
        float band = H - 150f * W / 750f;
        Assert.Equal(shows, item.Rect.YMax <= band);
        Assert.Equal(shows, item.Color.A > 0f);
    }

    [Fact]
    public void A_label_is_placed_at_its_projected_position_and_sized_by_perspective()
    {
        var t = Label(new Vector3(0, 0, 0));
        var list = new List<UiDrawItem>();
        _s.Ui.BuildDrawList(list);
        var item = Assert.Single(list);
        Assert.True(item.WorldSpace);
        float ppu = PixelsPerWorldUnit(10f) / 100f;
        Assert.Equal(W / 2f, item.Rect.Center.X, 2);
        Assert.Equal(H / 2f, item.Rect.Center.Y, 2);
        Assert.Equal(100f * ppu, item.Rect.Width, 2);
        Assert.Equal(50f * ppu, item.Rect.Height, 2);
        Assert.Equal(30f * ppu, item.FontSize, 2);
        Assert.Equal(item.Rect, t.GetComponent<UiRect>()!.ScreenRect);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]     // the canvas one unit to the right
    [InlineData(0f, 0f, 100f, 0f)]   // the element 100 canvas units (one world unit) to the right
    [InlineData(0f, 10f, 0f, 0f)]    // twice as far: half the offset, half the size
    public void Offsets_in_the_world_and_on_the_canvas_project_the_same_way(float worldX, float worldZ, float canvasX, float canvasY)
    {
        Label(new Vector3(worldX, 0, worldZ), new Vector2(canvasX, canvasY));
        var list = new List<UiDrawItem>();
        _s.Ui.BuildDrawList(list);
        float depth = 10f + worldZ;
        float ppw = PixelsPerWorldUnit(depth);
        float expectedX = W / 2f + (worldX + canvasX / 100f) * ppw;
        Assert.Equal(expectedX, list[0].Rect.Center.X, 2);
        Assert.Equal(100f * ppw / 100f, list[0].Rect.Width, 2);
    }

    [Fact]
    public void Labels_behind_the_camera_are_left_out_and_have_no_screen_rect()
    {
        var t = Label(new Vector3(0, 0, -20));
        var list = new List<UiDrawItem>();
        _s.Ui.BuildDrawList(list);
        Assert.Empty(list);
        Assert.False(t.GetComponent<UiRect>()!.TryGetScreenRect(out _));
    }

    [Fact]
    public void World_labels_draw_behind_screen_ui_and_the_farthest_first()
    {
        var hud = _s.Canvas("Normal", sortOrder: -5);
        var img = UiTestScene.Image(UiTestScene.Element(hud.Owner, "hud", new Vector2(10, 10)));
        var near = Label(new Vector3(0, 0, 0));
        var far = Label(new Vector3(0, 0, 30));
        var list = new List<UiDrawItem>();
        _s.Ui.BuildDrawList(list);
        Assert.Equal(new UiGraphic[] { far, near, img }, list.Select(i => i.Source!).ToArray());
    }

    [Fact]
    public void The_label_follows_its_station_when_the_camera_moves()
    {
        Label(new Vector3(0, 0, 0));
        var list = new List<UiDrawItem>();
        _camera.Owner.Position = new Vector3(-2, 0, -10);
        _s.Ui.BuildDrawList(list);
        Assert.Equal(W / 2f + 2f * PixelsPerWorldUnit(10f), list[0].Rect.Center.X, 2);
    }

    // ------------------------------------------------------------------ legibility

    [Theory]
    // depth of the label, font size in canvas units, minimum (px at 960 high), how much it is drawn larger
    [InlineData(10f, 30f, 17f, 1f)]        // 39.6 px already: as laid out
    [InlineData(60f, 30f, 17f, 2.5781f)]   // 6.6 px: grown to 17 px
    [InlineData(60f, 30f, 0f, 1f)]         // no minimum: as laid out
    [InlineData(200f, 30f, 17f, 3f)]       // 2 px: grown at most three times
    [InlineData(11f, 2f, 17f, 1.6214f)]    // a wide label: grown no wider than 36 % of the view
    public void A_small_world_text_is_drawn_at_the_minimum_size_grown_upward_from_its_bottom(float depth, float font, float minimum, float grow)
    {
        _s.Ui.WorldTextMinimum = minimum;
        var t = Label(new Vector3(0, 0, depth - 10f), new Vector2(40, 20));
        t.FontSize = font;
        var list = new List<UiDrawItem>();
        _s.Ui.BuildDrawList(list);
        var item = Assert.Single(list);
        float ppu = PixelsPerWorldUnit(depth) / 100f;
        Assert.Equal(font * ppu * grow, item.FontSize, 1);
        Assert.Equal(100f * ppu * grow, item.Rect.Width, 1);
        // The element keeps its place on the label: its offset from the anchor grows with it, upward from
        // the label's bottom edge.
        float bottom = H / 2f + 20f * ppu - 25f * ppu;
        Assert.Equal(W / 2f + 40f * ppu * grow, item.Rect.Center.X, 1);
        Assert.Equal(bottom, item.Rect.Y, 1);
        Assert.Equal(bottom + 25f * ppu * grow, item.Rect.Center.Y, 1);
    }

    [Theory]
    // second label's world offset x, y from the first; whether it is moved up
    [InlineData(0f, 0f, true)]      // on top of each other
    [InlineData(0.5f, 0.2f, true)]  // overlapping
    [InlineData(3f, 0f, false)]     // side by side, apart
    [InlineData(0f, 2f, false)]     // one above the other, apart
    public void Labels_whose_texts_would_overlap_are_moved_apart_the_upper_one_up(float dx, float dy, bool moved)
    {
        _s.Ui.WorldTextMinimum = 10f;
        Label(new Vector3(0, 0, 0));
        Label(new Vector3(dx, dy, 0));
        var list = new List<UiDrawItem>();
        _s.Ui.BuildDrawList(list);
        Assert.Equal(2, list.Count);
        var lower = list[0].Rect.Y <= list[1].Rect.Y ? list[0].Rect : list[1].Rect;
        var upper = list[0].Rect.Y <= list[1].Rect.Y ? list[1].Rect : list[0].Rect;
        float ppw = PixelsPerWorldUnit(10f);
        float laidOut = H / 2f + dy * ppw - upper.Height / 2f;
        if (moved) Assert.Equal(lower.YMax + 3f, upper.Y, 1);
        else Assert.Equal(laidOut, upper.Y, 1);
        bool overlap = lower.X < upper.XMax && upper.X < lower.XMax && lower.Y < upper.YMax && upper.Y < lower.YMax;
        Assert.False(overlap);
    }

    // ------------------------------------------------------------------ boards

    /// <summary>A board of price entries side by side along x (world units), each its own canvas in the board's group.</summary>
    private (SceneObject board, List<UiText> entries) Board(Vector3 at, float spacing, params string[] prices)
    {
        var board = _s.World.CreateObject("Board");
        board.Position = at;
        var entries = new List<UiText>();
        for (int i = 0; i < prices.Length; i++)
        {
            var t = Label(at + new Vector3((i - (prices.Length - 1) * 0.5f) * spacing, 0, 0));
            t.Text = prices[i];
            t.Owner.Parent!.GetComponent<UiCanvas>()!.LabelGroup = board;
            entries.Add(t);
        }
        return (board, entries);
    }

    [Theory]
    // depth, entries, spacing in world units (closer than the entries are wide: side by side they overlap),
    // minimum font (px), the growth every row shares
    [InlineData(60f, 3, 1.1f, 17f, 2.5781f)]   // grown to the minimum
    [InlineData(200f, 5, 1.1f, 17f, 3f)]       // far away: grown at most three times
    [InlineData(10f, 3, 2.2f, 17f, 1f)]        // near: large enough, only stacked
    [InlineData(60f, 1, 1.1f, 17f, 2.5781f)]   // one entry: centred over the board
    public void The_entries_of_a_board_grow_together_and_are_stacked_in_rows_over_it(float depth, int n, float spacing, float minimum, float grow)
    {
        _s.Ui.WorldTextMinimum = minimum;
        var prices = Enumerable.Range(0, n).Select(i => (10 * (i + 1)).ToString()).ToArray();
        var (board, entries) = Board(new Vector3(0, 0, depth - 10f), spacing, prices);
        var list = new List<UiDrawItem>();
        _s.Ui.BuildDrawList(list);
        Assert.Equal(n, list.Count);
        float ppu = PixelsPerWorldUnit(depth) / 100f;
        var rows = entries.Select(e => list.Single(it => it.Source == e)).ToList();
        float boardX = _camera.WorldToScreenPoint(board.Position).X;
        float bottom = H / 2f - 25f * ppu;
        for (int i = 0; i < n; i++)
        {
            var r = rows[i].Rect;
            Assert.Equal(30f * ppu * grow, rows[i].FontSize, 1);
            Assert.Equal(100f * ppu * grow, r.Width, 1);
            // One column centred over the board...
            Assert.Equal(boardX, r.Center.X, 1);
            // ...read top to bottom in the order the entries stand from left to right on screen (the first
            // entry lies at -x, the left: this camera looks along +z with +x to the right).
            if (i > 0) Assert.Equal(rows[i - 1].Rect.Y - WorldLabels.Gap, r.YMax, 1);
        }
        // The column grows upward from the entries' bottom edge.
        Assert.Equal(bottom, rows.Min(r => r.Rect.Y), 1);
    }

    [Fact]
    public void Another_label_over_a_board_moves_clear_of_the_whole_board_and_the_rows_stay_together()
    {
        _s.Ui.WorldTextMinimum = 10f;
        var (_, entries) = Board(new Vector3(0, 0, 0), 1.1f, "2", "4", "15");
        var other = Label(new Vector3(0.3f, 0.6f, 0));
        var list = new List<UiDrawItem>();
        _s.Ui.BuildDrawList(list);
        var rows = entries.Select(e => list.Single(it => it.Source == e).Rect).ToList();
        var moved = list.Single(it => it.Source == other).Rect;
        for (int i = 1; i < rows.Count; i++) Assert.Equal(rows[i - 1].Y - WorldLabels.Gap, rows[i].YMax, 1);
        foreach (var r in rows)
            Assert.False(r.X < moved.XMax && moved.X < r.XMax && r.Y < moved.YMax && moved.Y < r.YMax, $"{r} and {moved} overlap");
        // The board stands lower on screen, so the other label is the one that moved: above the top row.
        Assert.Equal(rows.Max(r => r.YMax) + WorldLabels.Gap, moved.Y, 1);
    }

    [Theory]
    // the object's position, whether the label over the origin turns see-through
    [InlineData(0f, -0.5f, true)]   // the label covers the object's body
    [InlineData(4f, -0.5f, false)]  // the object stands aside
    public void A_label_over_the_object_kept_in_sight_is_drawn_see_through(float x, float y, bool seeThrough)
    {
        var t = Label(new Vector3(0, 0, 0));
        var who = _s.World.CreateObject("character");
        who.Position = new Vector3(x, y, 0);
        _s.Ui.SeeThroughAround = who;
        var list = new List<UiDrawItem>();
        _s.Ui.BuildDrawList(list);
        Assert.Equal(seeThrough ? t.Color.A * _s.Ui.SeeThroughAlpha : t.Color.A, list[0].Color.A, 3);
    }
}
