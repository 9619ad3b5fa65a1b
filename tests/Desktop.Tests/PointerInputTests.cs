using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;

namespace TimberYard.Desktop.Tests;

/// <summary>The mouse and the direction keys as touches, fed frame by frame into a real UI.</summary>
[Collection(WorldCollection.Name)]
public sealed class PointerInputTests
{
    private readonly World _world;
    private readonly List<(PointerEventType type, int id, Vector2 at)> _events = new();
    private readonly PointerInput _input = new();
    private ViewLayout _view;

    public PointerInputTests()
    {
        // A 900 x 700 window with a view of 394 x 700 at x 253 and bars beside it.
        _view = new ViewLayout(900, 700, 253, 0, 394, 700);
        _world = new World(new WorldOptions { Log = new DebugLog { ToConsole = false }, ScreenWidth = _view.Width, ScreenHeight = _view.Height });
        var canvas = _world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var touch = new SceneObject("Touch");
        touch.SetParent(canvas, false);
        touch.AddComponent<UiRect>().StretchToParent();
        touch.AddComponent(new UiImage { Color = Color.Clear });
        var surface = touch.AddComponent<PointerSurface>();
        foreach (var t in new[] { PointerEventType.Down, PointerEventType.Drag, PointerEventType.Up })
            surface.AddListener(t, e => _events.Add((t, e.PointerId, e.Position)));
        _world.Step(1f / 60f);
    }

    /// <summary>One frame with that input.</summary>
    private void Frame(InputState input)
    {
        _input.Update(input, _view, _world.Ui);
        _world.Step(1f / 60f);
    }

    private static InputState Mouse(float x, float y, bool down) => new() { Mouse = new Vector2(x, y), MouseDown = down };

    private void AssertEvents(params (PointerEventType type, int id, float x, float y)[] expected)
    {
        Assert.Equal(expected.Length, _events.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var (t, id, x, y) = expected[i];
            Assert.Equal((t, id), (_events[i].type, _events[i].id));
            Assert.True(Vector2.Distance(new Vector2(x, y), _events[i].at) < 0.01f, $"event {i}: {_events[i].at}, expected ({x}, {y})");
        }
        _events.Clear();
    }

    [Fact]
    public void A_mouse_drag_is_one_touch_in_view_pixels_held_to_the_view_when_it_leaves()
    {
        const int m = PointerInput.MousePointerId;
        Frame(Mouse(353, 650, true));          // view (100, 50)
        Frame(Mouse(353, 650, true));          // not moved: no drag
        Frame(Mouse(400, 600, true));          // view (147, 100)
        Frame(Mouse(880, -30, true));          // outside: held at the top-right corner
        Frame(Mouse(880, -30, false));
        Frame(Mouse(400, 600, false));         // moves without a held button are no touch
        AssertEvents((PointerEventType.Down, m, 100, 50), (PointerEventType.Drag, m, 147, 100),
            (PointerEventType.Drag, m, 394, 700), (PointerEventType.Up, m, 394, 700));
    }

    [Fact]
    public void A_press_in_the_bars_is_no_touch_even_when_it_moves_onto_the_view()
    {
        Frame(Mouse(100, 300, true));          // left bar
        Frame(Mouse(400, 300, true));          // now over the view, still the same press
        Frame(Mouse(400, 300, false));
        AssertEvents();
        Assert.False(_input.MouseTouchHeld);
    }

    [Fact]
    public void Direction_keys_press_a_virtual_touch_at_the_lower_middle_and_move_it_60_pixels()
    {
        const int k = PointerInput.KeyboardPointerId;
        float ax = 394 * 0.5f, ay = 700 * 0.3f, d = 60f / MathF.Sqrt(2f);
        Frame(new InputState { Right = true });
        Frame(new InputState { Right = true, Up = true });        // diagonal: normalised
        Frame(new InputState { Right = true, Up = true, Left = true }); // left and right cancel: straight up
        Frame(new InputState { Left = true, Right = true });       // all cancel: back on the press point, still held
        Frame(new InputState());                                   // all keys up
        AssertEvents((PointerEventType.Down, k, ax, ay), (PointerEventType.Drag, k, ax + 60, ay),
            (PointerEventType.Drag, k, ax + d, ay + d), (PointerEventType.Drag, k, ax, ay + 60),
            (PointerEventType.Drag, k, ax, ay), (PointerEventType.Up, k, ax, ay));
    }

    [Theory]
    // a gamepad's left stick (x right, y up) and the d-pad's right | the joystick direction it gives
    [InlineData(0.1f, 0.1f, false, 0f, 0f)]     // resting near the middle: let go
    [InlineData(0.5f, 0f, false, 0.5f, 0f)]     // pushed half way: half the deflection, a slower walk
    [InlineData(1f, 1f, false, 0.7071f, 0.7071f)] // a corner: no faster than straight
    [InlineData(-1f, 0f, true, 1f, 0f)]         // the d-pad wins over the stick
    public void A_gamepads_stick_and_d_pad_walk_like_the_direction_keys(float sx, float sy, bool right, float dx, float dy)
    {
        var input = new InputState { Stick = new Vector2(sx, sy), Right = right };
        var d = PointerInput.Direction(input);
        Assert.True(Vector2.Distance(new Vector2(dx, dy), d) < 1e-3f, d.ToString());
        Assert.Equal(dx != 0f || dy != 0f, input.AnyDirection);
    }

    [Fact]
    public void A_mouse_press_takes_over_from_the_keys_and_the_keys_come_back_after_it()
    {
        const int k = PointerInput.KeyboardPointerId, m = PointerInput.MousePointerId;
        float ax = 394 * 0.5f, ay = 700 * 0.3f;
        Frame(new InputState { Down = true });
        Frame(new InputState { Down = true, Mouse = new Vector2(353, 650), MouseDown = true });
        Frame(new InputState { Down = true, Mouse = new Vector2(353, 650), MouseDown = false });
        Frame(new InputState());
        AssertEvents((PointerEventType.Down, k, ax, ay), (PointerEventType.Drag, k, ax, ay - 60),
            (PointerEventType.Up, k, ax, ay - 60), (PointerEventType.Down, m, 100, 50),
            (PointerEventType.Up, m, 100, 50),
            (PointerEventType.Down, k, ax, ay), (PointerEventType.Drag, k, ax, ay - 60),
            (PointerEventType.Up, k, ax, ay - 60));
    }

    [Fact]
    public void Going_away_releases_every_held_touch_where_it_is()
    {
        Frame(new InputState { Mouse = new Vector2(353, 650), MouseDown = true, Left = true });
        _input.ReleaseAll(_world.Ui);
        _world.Step(1f / 60f);
        Assert.Equal(0, _world.Ui.HeldTouchCount);
        Assert.Equal(PointerEventType.Up, _events[^1].type);
    }

    /// <summary>"D353,650 U353,650": presses (D) and releases (U) of one frame at window pixels.</summary>
    private static List<MouseButtonEvent> Events(string pattern)
        => pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e =>
        {
            var xy = e[1..].Split(',');
            return new MouseButtonEvent(e[0] == 'D', new Vector2(float.Parse(xy[0]), float.Parse(xy[1])));
        }).ToList();

    // Columns: the presses and releases of one frame, whether the button is down at the frame's poll, the mouse
    // then, and the touches the UI gets ("Down 100,50" in view pixels), that frame and the next (mouse unmoved).
    public static TheoryData<string, bool, string, string> OneFrameClicks => new()
    {
        { "D353,650 U353,650", false, "353,650", "Down 100,50|Up 100,50" },
        { "D353,650 U353,650 D353,650 U353,650", false, "353,650", "Down 100,50|Up 100,50|Down 100,50|Up 100,50" },
        { "D353,650 U353,650 D353,650", true, "400,600", "Down 100,50|Up 100,50|Down 100,50|Drag 147,100" },
        { "D100,300 U100,300 D353,650 U353,650", false, "353,650", "Down 100,50|Up 100,50" },
        { "D353,650 U880,-30", false, "880,-30", "Down 100,50|Up 394,700" },
        { "", true, "353,650", "" },
    };

    [Theory]
    [MemberData(nameof(OneFrameClicks))]
    public void Every_press_and_release_of_a_frame_reaches_the_ui_in_order(string events, bool downAtPoll, string mouse, string expected)
    {
        var at = mouse.Split(',');
        var input = Mouse(float.Parse(at[0]), float.Parse(at[1]), downAtPoll);
        _input.Update(input, _view, _world.Ui, Events(events));
        _world.Step(1f / 60f);
        _input.Update(input, _view, _world.Ui, new List<MouseButtonEvent>());
        _world.Step(1f / 60f);
        var want = expected.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(e =>
        {
            var parts = e.Split(' ');
            var xy = parts[1].Split(',');
            return (Enum.Parse<PointerEventType>(parts[0]), PointerInput.MousePointerId, float.Parse(xy[0]), float.Parse(xy[1]));
        }).ToArray();
        AssertEvents(want);
        Assert.Equal(downAtPoll && events.Length > 0, _input.MouseTouchHeld);
    }
}
