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
}
