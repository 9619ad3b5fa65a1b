/*
 * Checks the list BuildDrawList produces: the order of its items, what is faded or left out, the
 * pixel values an item carries, and that a rebuild allocates nothing. Each test sets up canvases
 * and elements on a 540 x 960 screen through UiTestScene, builds the list and compares it with
 * what the tree should give. One list can be passed in again and again, as a build replaces its
 * former content.
 */
using System.Numerics;
using TimberYard.Engine;
using Xunit;

namespace TimberYard.Engine.Tests;

public class UiDrawListTests
{
    /// <summary>
    /// Writes the list as one line of owner names. An object with both a picture and a text appears
    /// twice, as in "win win:t".
    /// </summary>
    private static string Names(List<UiDrawItem> items)
        => string.Join(" ", items.Select(i => i.Source!.Owner.Name + (i.Kind == UiDrawKind.Text ? ":t" : "")));

    [Fact]
    public void Items_come_in_canvas_sort_order_then_tree_order_parents_first()
    {
        var s = new UiTestScene(540, 960);
        // The canvases are created out of sort order, and the tip is the first element made, so an
        // order that followed creation would fail.
        var top = s.Canvas("Tips", sortOrder: 2);
        var normal = s.Canvas("Normal", sortOrder: 0);
        var modal = s.Canvas("Modal", sortOrder: 1);

        UiTestScene.Image(UiTestScene.Element(top.Owner, "tip", new Vector2(10, 10)));
        var win = UiTestScene.Element(normal.Owner, "win", new Vector2(300, 300));
        UiTestScene.Image(win);
        win.AddComponent<UiText>().Text = "title";
        var a = UiTestScene.Element(win, "a", new Vector2(10, 10));
        UiTestScene.Image(a);
        UiTestScene.Image(UiTestScene.Element(a, "a1", new Vector2(10, 10)));
        UiTestScene.Image(UiTestScene.Element(win, "b", new Vector2(10, 10)));
        UiTestScene.Image(UiTestScene.Element(modal.Owner, "mask", new Vector2(10, 10)));

        var list = new List<UiDrawItem>();
        s.Ui.BuildDrawList(list);
        // The walk goes depth first: a1 comes right after its parent a and before a's sibling b.
        // The picture of win precedes its text, in the order the components were added.
        Assert.Equal("win win:t a a1 b mask tip", Names(list));

        // Making a window the last sibling draws it on top of its layer.
        var win2 = UiTestScene.Element(normal.Owner, "win2", new Vector2(10, 10));
        UiTestScene.Image(win2);
        win2.SetAsFirstSibling();
        s.Ui.BuildDrawList(list);
        Assert.StartsWith("win2 win", Names(list));
        win2.SetAsLastSibling();
        s.Ui.BuildDrawList(list);
        Assert.Equal("win win:t a a1 b win2 mask tip", Names(list));
    }

    [Fact]
    public void Fade_groups_multiply_the_alpha_down_the_tree_and_hidden_things_are_left_out()
    {
        var s = new UiTestScene(540, 960);
        var root = s.Canvas("Normal").Owner;
        var win = UiTestScene.Element(root, "win", new Vector2(300, 300));
        win.AddComponent<FadeGroup>().Alpha = 0.5f;
        UiTestScene.Image(win, new Color(1, 0, 0, 0.8f));
        var inner = UiTestScene.Element(win, "inner", new Vector2(100, 100));
        inner.AddComponent<FadeGroup>().Alpha = 0.5f;
        var text = inner.AddComponent<UiText>();
        text.Text = "42";
        text.Effect = UiTextEffect.Outline;

        // From here on each element is left out for a reason of its own: inactive object, disabled
        // picture, clear colour, text without content, radial fill of 0, and a parent group at
        // alpha 0.
        UiTestScene.Image(UiTestScene.Element(win, "inactive", new Vector2(10, 10))).Owner.SetActive(false);
        UiTestScene.Image(UiTestScene.Element(win, "disabled", new Vector2(10, 10))).Enabled = false;
        UiTestScene.Image(UiTestScene.Element(win, "clear", new Vector2(10, 10)), Color.Clear);
        UiTestScene.Element(win, "empty", new Vector2(10, 10)).AddComponent<UiText>();
        var filled = UiTestScene.Image(UiTestScene.Element(win, "unfilled", new Vector2(10, 10)));
        filled.FillMethod = UiFillMethod.Radial;
        filled.FillAmount = 0f;
        var gone = UiTestScene.Element(win, "faded", new Vector2(10, 10));
        gone.AddComponent<FadeGroup>().Alpha = 0f;
        UiTestScene.Image(UiTestScene.Element(gone, "under", new Vector2(10, 10)));

        var list = new List<UiDrawItem>();
        s.Ui.BuildDrawList(list);
        Assert.Equal("win inner:t", Names(list));
        // The picture's own 0.8 times the group's 0.5 gives 0.4, while the red stays at 1: fading
        // touches alpha alone. The inner text passes through two groups, 0.5 x 0.5 = 0.25, and its
        // outline colour fades by the same factor.
        Assert.Equal(0.4f, list[0].Color.A, 4);
        Assert.Equal(1f, list[0].Color.R);
        Assert.Equal(0.25f, list[1].Color.A, 4);
        Assert.Equal(0.25f, list[1].EffectColor.A, 4);
        Assert.Equal(UiTextEffect.Outline, list[1].Effect);
    }

    [Fact]
    public void Items_carry_pixel_rectangles_font_sizes_in_pixels_sprites_and_fill()
    {
        var s = new UiTestScene(540, 960);
        var root = s.Canvas("Normal").Owner;
        var bar = UiTestScene.Element(root, "bar", new Vector2(200, 20), new Vector2(10, 10), anchor: Vector2.Zero);
        bar.LocalScale = new Vector3(2, 2, 1);
        var sprite = new Sprite("money", new Texture("ui", 64, 32));
        var img = UiTestScene.Image(bar);
        img.Sprite = sprite;
        img.FillMethod = UiFillMethod.Horizontal;
        img.FillAmount = 0.3f;
        var label = bar.AddComponent<UiText>();
        label.Text = "1.2K";
        label.FontSize = 40;
        label.Alignment = UiTextAlignment.LowerRight;

        var list = new List<UiDrawItem>();
        s.Ui.BuildDrawList(list);
        Assert.Equal(2, list.Count);
        // This screen has 0.72 pixels to a canvas unit. The size also takes the bar's scale, 200 x
        // 0.72 x 2 = 288 and 20 x 0.72 x 2 = 28.8, but the offset does not: 10 x 0.72 = 7.2.
        UiTestScene.AssertRect(new Rect(7.2f, 7.2f, 288f, 28.8f), list[0].Rect);
        Assert.Same(sprite, list[0].Sprite);
        Assert.Equal(UiFillMethod.Horizontal, list[0].FillMethod);
        Assert.Equal(0.3f, list[0].FillAmount);
        Assert.Equal("1.2K", list[1].Text);
        Assert.Equal(40 * 0.72f * 2, list[1].FontSize, 3);
        Assert.Equal(UiTextAlignment.LowerRight, list[1].Alignment);

        // Replaces the 200 x 20 set above by the size of the sprite's texture, in canvas units.
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), bar.GetComponent<UiRect>()!.Size);
    }

    [Fact]
    public void Building_the_list_again_allocates_nothing()
    {
        var s = new UiTestScene(540, 960);
        // A camera and a world-space canvas are included so that their part of the build is
        // measured too.
        var cam = s.World.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Position = new Vector3(0, 0, -10);
        var label = s.World.CreateObject("Canvas");
        label.AddComponent<UiCanvas>().WorldSpace = true;
        label.AddComponent<UiText>().Text = "99";
        var root = s.Canvas("Normal").Owner;
        for (int i = 0; i < 20; i++)
        {
            var e = UiTestScene.Element(root, "e" + i, new Vector2(10, 10));
            UiTestScene.Image(e);
            e.AddComponent<UiText>().Text = "t";
            e.AddComponent<FadeGroup>().Alpha = 0.9f;
        }
        var list = new List<UiDrawItem>();
        // One build and one raycast run before the measurement, so one-time costs such as the
        // growth of the list are not counted.
        s.Ui.BuildDrawList(list);
        s.Ui.Raycast(new Vector2(10, 10));
        // The counter covers this thread only, so allocations by tests on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            s.Ui.BuildDrawList(list);
            s.Ui.Raycast(new Vector2(270, 480));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Twenty elements with a picture and a text each make 40, and the world-space label is one
        // more.
        Assert.Equal(41, list.Count);
    }
}
