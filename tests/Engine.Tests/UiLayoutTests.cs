/*
 * Checks the layout arithmetic of UI rectangles against pixel and canvas-unit values worked out by
 * hand. Each test builds a UiTestScene of a given view size, hangs elements under a canvas's owner
 * and reads back ScreenRect (pixels, origin at the bottom left), CanvasRect (canvas units, origin
 * at the centre) or Size. The two are tied by one scale, the smaller of width / 750 and height /
 * 1333.33, so the expected values are canvas numbers times that scale. No frame is stepped: the
 * rectangles have to be right as soon as they are read.
 */
using System.Numerics;
using TimberYard.Engine;
using Xunit;

namespace TimberYard.Engine.Tests;

public class UiLayoutTests
{
    private static void AssertRect(Rect expected, Rect actual) => UiTestScene.AssertRect(expected, actual);

    [Theory]
    [InlineData(750, 1334, 750f, 1334f)]
    [InlineData(540, 960, 750f, 1333.333f)]
    [InlineData(1080, 2340, 750f, 1625f)]
    [InlineData(600, 1400, 750f, 1750f)]
    // Wider than 9:16 (a landscape window): as tall as a 9:16 one and as wide as the aspect makes it.
    [InlineData(1280, 720, 2370.370f, 1333.333f)]
    [InlineData(960, 960, 1333.333f, 1333.333f)]
    public void Canvas_is_750_wide_on_a_portrait_view_and_1333_tall_on_a_wider_one(int w, int h, float expectedWidth, float expectedHeight)
    {
        // The scale is the smaller of w / 750 and h / 1333.33, and the canvas is the view divided
        // by it. For 1280 x 720 that is min(1.707, 0.54) = 0.54, so 1280 / 0.54 = 2370.37 wide and
        // 720 / 0.54 = 1333.33 tall; for 750 x 1334 the width decides and the height stays 1334.
        var s = new UiTestScene(w, h);
        var canvas = s.Canvas("Normal");
        Assert.Equal(expectedWidth, canvas.Size.X, 2);
        Assert.Equal(expectedHeight, canvas.Size.Y, 2);
        // The canvas object's own rectangle is the canvas (a window reads its parent's size from it).
        var rect = canvas.GetComponent<UiRect>()!;
        Assert.Equal(expectedHeight, rect.Size.Y, 2);
        // Size is in canvas units while ScreenRect is in pixels, so the same rectangle reads as
        // the plain view size here.
        AssertRect(new Rect(0, 0, w, h), rect.ScreenRect);
    }

    [Fact]
    public void Canvas_height_follows_a_resized_view()
    {
        var s = new UiTestScene(540, 960);
        var canvas = s.Canvas("Normal");
        // The pivot follows the anchor, so the element's top edge lies on the canvas's top edge.
        // It is created before the resize, which makes its position afterwards prove that nothing
        // from the 960 pixel view was kept.
        var top = UiTestScene.Element(canvas.Owner, "Top", new Vector2(100, 50), anchor: new Vector2(0.5f, 1f));
        s.World.Screen.Set(1080, 2340);
        Assert.Equal(1625f, canvas.Size.Y, 2);
        Assert.Equal(2340f, top.GetComponent<UiRect>()!.ScreenRect.YMax, 2);
    }

    /// <summary>
    /// One view of exactly 9:16, one taller, where the width sets the scale, and one wider, where
    /// the height does.
    /// </summary>
    public static TheoryData<int, int> ViewSizes => new() { { 540, 960 }, { 1080, 2340 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(ViewSizes))]
    public void Anchors_stretch_pivot_and_scale_give_the_expected_pixels(int w, int h)
    {
        var s = new UiTestScene(w, h);
        // Canvas units are a 750th of a portrait view's width, a 1333rd of a landscape view's height.
        float k = MathF.Min(w / 750f, h / (750f * 16f / 9f));
        var root = s.Canvas("Normal").Owner;

        // Bottom-left corner, offset in canvas units from that corner.
        var corner = UiTestScene.Element(root, "Corner", new Vector2(100, 50), new Vector2(10, 20), anchor: Vector2.Zero);
        AssertRect(new Rect(10 * k, 20 * k, 100 * k, 50 * k), corner.GetComponent<UiRect>()!.ScreenRect);

        // Top-right corner, offset inward.
        var topRight = UiTestScene.Element(root, "TopRight", new Vector2(100, 50), new Vector2(-10, -20), anchor: Vector2.One);
        // With the pivot in the top-right corner, the right edge lies 10 units inside the view and
        // the left edge another 100 units in, hence w - 110k; vertically 20 + 50 gives h - 70k.
        AssertRect(new Rect(w - 110 * k, h - 70 * k, 100 * k, 50 * k), topRight.GetComponent<UiRect>()!.ScreenRect);

        // Stretched with margins (left, bottom, right, top).
        var panel = new SceneObject("Panel");
        panel.SetParent(root, false);
        var pr = panel.AddComponent<UiRect>();
        pr.StretchToParent(new UiMargins(10, 20, 30, 40));
        // Margins take away from both sides: 10 + 30 leaves w - 40k, 20 + 40 leaves h - 60k, and
        // the corner lies at the left and bottom margins.
        AssertRect(new Rect(10 * k, 20 * k, w - 40 * k, h - 60 * k), pr.ScreenRect);
        Assert.Equal(w / k - 40f, pr.Size.X, 2);

        // Pivot at the rectangle's top-left, placed at the centre anchor.
        var pivoted = UiTestScene.Element(root, "Pivoted", new Vector2(100, 50), anchor: new Vector2(0.5f), pivot: new Vector2(0f, 1f));
        // Y grows upward, so a pivot at the top left makes the element hang below and to the right
        // of the centre: its bottom edge is 50 units under it.
        AssertRect(new Rect(w / 2f, h / 2f - 50 * k, 100 * k, 50 * k), pivoted.GetComponent<UiRect>()!.ScreenRect);
        AssertRect(new Rect(0, -50, 100, 50), pivoted.GetComponent<UiRect>()!.CanvasRect);

        // A scaled window scales its children about its pivot.
        var window = UiTestScene.Element(root, "Window", new Vector2(200, 200));
        window.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var badge = UiTestScene.Element(window, "Badge", new Vector2(50, 50), anchor: Vector2.One);
        AssertRect(new Rect(-50, -50, 100, 100), window.GetComponent<UiRect>()!.CanvasRect);
        // The window spans -50 to 50 once halved. The badge's pivot sits on the window's top-right
        // corner (50, 50), and its 50 units shrink to 25, so it covers 25 to 50 on both axes.
        AssertRect(new Rect(25, 25, 25, 25), badge.GetComponent<UiRect>()!.CanvasRect);
        AssertRect(new Rect(w / 2f + 25 * k, h / 2f + 25 * k, 25 * k, 25 * k), badge.GetComponent<UiRect>()!.ScreenRect);
        // Size is the object's own size, before the scale.
        Assert.Equal(new Vector2(50, 50), badge.GetComponent<UiRect>()!.Size);
    }

    [Fact]
    public void Joystick_root_at_the_bottom_left_places_children_by_canvas_units_from_the_corner()
    {
        var s = new UiTestScene(540, 960);
        var root = s.Canvas("Normal").Owner;
        var stick = UiTestScene.Element(root, "MouseControl", Vector2.Zero, anchor: Vector2.Zero);
        var ring = UiTestScene.Element(stick, "In", new Vector2(160, 160));
        // LocalPosition counts from the anchor, and in a parent of zero size any anchor falls on
        // the parent's own point, here the view's corner. The scale is 540 / 750 = 0.72, so (375,
        // 200) lands at pixel (270, 144).
        ring.LocalPosition = new Vector3(375, 200, 0);
        var c = ring.GetComponent<UiRect>()!.ScreenRect.Center;
        Assert.Equal(270f, c.X, 2);
        Assert.Equal(144f, c.Y, 2);
    }

    [Fact]
    public void An_object_without_a_rect_takes_its_parents_rectangle_moved_and_scaled()
    {
        var s = new UiTestScene(750, 1334);
        var root = s.Canvas("Normal").Owner;
        var panel = UiTestScene.Element(root, "Panel", new Vector2(200, 100));
        var plain = new SceneObject("Group");
        plain.SetParent(panel, false);
        plain.LocalPosition = new Vector3(10, 0, 0);
        var child = UiTestScene.Element(plain, "Child", new Vector2(20, 20), anchor: Vector2.Zero);
        // The panel spans -100 to 100 by -50 to 50. The group has no UiRect, so it passes that
        // rectangle on, moved 10 to the right, and the child sits in its bottom-left corner at
        // (-90, -50).
        AssertRect(new Rect(-90, -50, 20, 20), child.GetComponent<UiRect>()!.CanvasRect);
    }

    [Fact]
    public void CanvasPointToOffset_puts_the_pivot_on_a_canvas_point_under_a_scaled_parent()
    {
        var s = new UiTestScene(540, 960);
        var root = s.Canvas("System").Owner;
        var fly = UiTestScene.Element(root, "FlyGold", new Vector2(300, 300), new Vector2(100, -40));
        fly.LocalScale = new Vector3(2, 2, 1);
        var coin = UiTestScene.Element(fly, "Gold", new Vector2(40, 40), anchor: new Vector2(0.25f, 0.75f));
        var r = coin.GetComponent<UiRect>()!;
        var target = new Vector2(-120, 300);
        // The conversion has to undo both the parent's place and its scale. The anchor lies at
        // (-75, 75) in the parent, doubled and moved by (100, -40) to (-50, 110); the target is
        // (-70, 190) away from it, which is an offset of (-35, 95) at scale 2.
        r.Offset = r.CanvasPointToOffset(target);
        Assert.Equal(target.X, r.PivotInCanvas.X, 3);
        Assert.Equal(target.Y, r.PivotInCanvas.Y, 3);
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways_with_the_origin_at_the_centre()
    {
        var s = new UiTestScene(1080, 2340);
        var canvas = s.Canvas("System");
        Assert.Equal(Vector2.Zero, canvas.ScreenToCanvasPoint(new Vector2(540, 1170)));
        var p = canvas.ScreenToCanvasPoint(new Vector2(0, 0));
        // The scale is 1080 / 750 = 1.44, so the bottom-left pixel is 540 / 1.44 = 375 units left
        // of the centre and 1170 / 1.44 = 812.5 below it.
        Assert.Equal(-375f, p.X, 3);
        Assert.Equal(-812.5f, p.Y, 3);
        var back = canvas.CanvasToScreenPoint(new Vector2(100, -200));
        Assert.Equal(new Vector2(100, -200), canvas.ScreenToCanvasPoint(back));
    }
}
