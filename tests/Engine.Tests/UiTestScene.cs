/*
 * Supplies UI tests with a world of a chosen view size and short ways to build element trees in
 * it. A test makes a scene, takes a canvas from it and passes the canvas's Owner as parent to
 * Element or FullScreen, whose results can in turn be parents or carry an Image. The builders are
 * static because an element reaches the world through its parent, whereas Canvas creates its
 * object in the world itself.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Engine.Tests;

/// <summary>A world with a game view of a given size and helpers to build UI trees in it.</summary>
internal sealed class UiTestScene
{
    public UiTestScene(int width = 540, int height = 960)
    {
        // The log has to exist before the world, which receives it in its options; the test then
        // reads what the world wrote through Log.
        Log = new DebugLog { ToConsole = false };
        World = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height, Log = Log });
    }

    public World World { get; }
    public DebugLog Log { get; }
    public UiSystem Ui => World.Ui;

    public UiCanvas Canvas(string name, int sortOrder = 0)
    {
        var o = World.CreateObject(name);
        var c = o.AddComponent<UiCanvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An element with a fixed size placed at an anchor (pivot = anchor unless given).</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 size, Vector2 offset = default,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var r = o.AddComponent<UiRect>();
        r.Anchor = anchor ?? new Vector2(0.5f);
        // Falling back to the anchor puts the element's own corner on the parent's matching
        // corner: anchor (1, 1) alone tucks it inside the top right. With neither given, it is
        // centred.
        r.Pivot = pivot ?? anchor ?? new Vector2(0.5f);
        r.Size = size;
        // The offset runs from the anchor to the pivot in the parent's units, with x to the right
        // and y up.
        o.LocalPosition = new Vector3(offset, 0);
        return o;
    }

    public static SceneObject FullScreen(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.AddComponent<UiRect>().StretchToParent();
        return o;
    }

    public static UiImage Image(SceneObject o, Color? color = null)
    {
        var im = o.AddComponent<UiImage>();
        // Null stands for white because a parameter's default must be a compile-time constant.
        im.Color = color ?? Color.White;
        return im;
    }

    /// <summary>Rectangles equal to a hundredth of a unit.</summary>
    public static void AssertRect(Rect expected, Rect actual, float eps = 0.01f)
    {
        // A NaN in any field fails the check, since comparisons with NaN are false.
        Xunit.Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
                          && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }

    public void Step() => World.Step(1f / 60f);

    /// <summary>
    /// In pixels, and worked out on each read, so it follows a view resized during the test.
    /// </summary>
    public Vector2 Center => new(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f);
}
