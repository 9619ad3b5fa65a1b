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
