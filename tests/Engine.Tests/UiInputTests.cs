/*
 * Checks how presses, moves and releases of a pointer are turned into button clicks and surface
 * events. Most tests drive a Hud through PointerDown, PointerMove and PointerUp, run a step, then
 * read its click count and its list of event texts. A touch belongs to the object it was pressed
 * on until it is released, and touches are told apart by pointer id. The later tests cover the
 * listener lists: adding, removing, failing, copying and the absence of allocations.
 */
using System.Numerics;
using TimberYard.Engine;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>The HUD shape: a full-screen joystick surface with a button drawn above it.</summary>
public class UiInputTests
{
    /// <summary>
    /// The surface is created before the button under the same canvas, so the button is the later
    /// sibling and lies on top. The tests depend on that order.
    /// </summary>
    private sealed class Hud
    {
        public readonly UiTestScene S = new(540, 960);
        public readonly UiCanvas Canvas;
        public readonly SceneObject Surface;
        public readonly PointerSurface Pointer;
        public readonly SceneObject Button;
        public readonly UiButton Btn;
        public readonly List<string> Events = new();
        public int Clicks;

        public Hud()
        {
            Canvas = S.Canvas("Normal");
            Surface = UiTestScene.FullScreen(Canvas.Owner, "imgCtrl");
            // A clear picture is left out of the draw list but still catches touches, so the
            // surface can be pressed without being seen.
            UiTestScene.Image(Surface, Color.Clear);
            Pointer = Surface.AddComponent<PointerSurface>();
            // The three listeners write to one list, so its order is the order in which events
            // arrived. A drag also records its delta and a release the point where the touch
            // began.
            Pointer.AddListener(PointerEventType.Down, e => Events.Add($"down {e.PointerId} {e.Position.X},{e.Position.Y}"));
            Pointer.AddListener(PointerEventType.Drag, e => Events.Add($"drag {e.PointerId} {e.Position.X},{e.Position.Y} d {e.Delta.X},{e.Delta.Y}"));
            Pointer.AddListener(PointerEventType.Up, e => Events.Add($"up {e.PointerId} {e.Position.X},{e.Position.Y} from {e.PressPosition.X},{e.PressPosition.Y}"));
            // 100 x 100 canvas units at the centre: 72 x 72 pixels around (270, 480).
            Button = UiTestScene.Element(Canvas.Owner, "btn", new Vector2(100, 100));
            UiTestScene.Image(Button);
            Btn = Button.AddComponent<UiButton>();
            Btn.AddListener(() => Clicks++);
        }

        /// <summary>
        /// Presses and releases before a single step, so both must be heard even when they fall
        /// between the same two frames.
        /// </summary>
        public void Tap(Vector2 p, int id = 0)
        {
            S.Ui.PointerDown(p, id);
            S.Ui.PointerUp(p, id);
            S.Step();
        }
    }

    private static readonly Vector2 OnButton = new(270, 480);
    /// <summary>
    /// Well outside the button, which covers x 234 to 306 and y 444 to 516.
    /// </summary>
    private static readonly Vector2 OffButton = new(100, 200);

    [Fact]
    public void A_button_drawn_above_the_surface_takes_the_press_and_clicks()
    {
        var h = new Hud();
        h.Tap(OnButton);
        Assert.Equal(1, h.Clicks);
        Assert.Empty(h.Events);
        h.Tap(OffButton);
        Assert.Equal(1, h.Clicks);
        Assert.Equal(new[] { "down 0 100,200", "up 0 100,200 from 100,200" }, h.Events);
    }

    [Fact]
    public void Drags_and_the_release_follow_the_pressed_surface_even_over_the_button()
    {
        var h = new Hud();
        h.S.Ui.PointerDown(OffButton);
        // The delta counts from the previous position, not from the press: (150, 260) - (100, 200)
        // = (50, 60), then (270, 480) - (150, 260) = (120, 220).
        h.S.Ui.PointerMove(new Vector2(150, 260));
        h.S.Ui.PointerMove(new Vector2(150, 260)); // no movement: no drag
        h.S.Ui.PointerMove(OnButton);
        h.S.Ui.PointerUp(OnButton);
        h.S.Step();
        Assert.Equal(new[]
        {
            "down 0 100,200",
            "drag 0 150,260 d 50,60",
            "drag 0 270,480 d 120,220",
            "up 0 270,480 from 100,200",
        }, h.Events);
        // The release was over the button, but the press was not, and a click needs both.
        Assert.Equal(0, h.Clicks);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_it()
    {
        var h = new Hud();
        h.S.Ui.PointerDown(OnButton);
        h.S.Ui.PointerMove(OffButton);
        h.S.Ui.PointerUp(OffButton);
        h.S.Step();
        Assert.Equal(0, h.Clicks);
        Assert.Empty(h.Events); // the surface never hears a touch the button took

        // Leaving the button does not cancel the press: coming back before the release still
        // clicks, once. The point (280, 490) is within the button's 36 pixels on either side of
        // the centre.
        h.S.Ui.PointerDown(OnButton);
        h.S.Ui.PointerMove(OffButton);
        h.S.Ui.PointerMove(OnButton + new Vector2(10, 10));
        h.S.Ui.PointerUp(OnButton + new Vector2(10, 10));
        h.S.Step();
        Assert.Equal(1, h.Clicks);
    }

    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(0.5f, true, true)]
    [InlineData(1f, false, false)]
    public void A_fade_group_at_alpha_0_or_without_raycasts_lets_the_touch_through(float alpha, bool blocks, bool buttonTakesIt)
    {
        var h = new Hud();
        var fade = h.Button.AddComponent<FadeGroup>();
        fade.Alpha = alpha;
        fade.BlocksRaycasts = blocks;
        h.Tap(OnButton);
        // The touch goes to exactly one of the two: the button clicks, or the surface beneath
        // hears a down and an up. An alpha of 0 lets it through even with BlocksRaycasts on.
        Assert.Equal(buttonTakesIt ? 1 : 0, h.Clicks);
        Assert.Equal(buttonTakesIt ? 0 : 2, h.Events.Count);
    }

    [Fact]
    public void Buttons_that_are_not_interactable_take_the_touch_but_do_not_click()
    {
        var h = new Hud();
        h.Btn.Interactable = false;
        h.Tap(OnButton);
        // Switched on again so that the second tap tests the fade group alone.
        h.Btn.Interactable = true;
        h.Button.AddComponent<FadeGroup>().Interactable = false;
        h.Tap(OnButton);
        Assert.Equal(0, h.Clicks);
        Assert.Empty(h.Events);
    }

    [Fact]
    public void A_child_picture_of_a_button_clicks_the_button_and_text_does_not_block_by_default()
    {
        var h = new Hud();
        // The icon has no handler of its own and lies over the middle of the button, so the press
        // has to be passed up to its parent.
        var icon = UiTestScene.Element(h.Button, "icon", new Vector2(40, 40));
        UiTestScene.Image(icon);
        // Made last, the label lies above the button: 400 x 0.72 = 288 pixels wide around the
        // centre. The tap there reaches the button only because the text lets it through.
        var label = UiTestScene.Element(h.Canvas.Owner, "label", new Vector2(400, 400));
        label.AddComponent<UiText>().Text = "123";
        h.Tap(OnButton);
        Assert.Equal(1, h.Clicks);
        h.Tap(OffButton);
        Assert.Equal(2, h.Events.Count);
    }

    [Fact]
    public void Higher_canvases_lie_on_top_and_a_picture_without_a_handler_still_stops_the_touch()
    {
        var h = new Hud();
        var modal = h.S.Canvas("Modal", sortOrder: 1);
        var below = h.S.Canvas("Below", sortOrder: -1);
        var blocker = UiTestScene.FullScreen(modal.Owner, "Mask");
        UiTestScene.Image(blocker, new Color(0, 0, 0, 0.5f));
        // As large as the whole canvas, so this button would click on either tap if a touch went
        // through the layers above it.
        var lowButton = UiTestScene.Element(below.Owner, "low", new Vector2(750, 1334));
        UiTestScene.Image(lowButton);
        int lowClicks = 0;
        lowButton.AddComponent<UiButton>().AddListener(() => lowClicks++);

        h.Tap(OnButton);
        h.Tap(OffButton);
        Assert.Equal(0, h.Clicks);
        Assert.Empty(h.Events);
        // The raycast returns the component that was hit, here the mask's picture, although
        // nothing on it handles touches.
        Assert.Same(blocker.GetComponent<UiImage>(), h.S.Ui.Raycast(OnButton));

        modal.Owner.SetActive(false);
        h.Tap(OnButton);
        Assert.Equal(1, h.Clicks);
        Assert.Equal(0, lowClicks);
    }

    [Fact]
    public void Moving_the_pointer_without_a_held_touch_does_nothing()
    {
        var h = new Hud();
        // Neither call follows a press, so no touch begins: nothing is raised and none is counted
        // as held.
        h.S.Ui.PointerMove(OffButton);
        h.S.Ui.PointerUp(OffButton);
        h.S.Step();
        Assert.Empty(h.Events);
        Assert.Equal(0, h.S.Ui.HeldTouchCount);
    }

    [Fact]
    public void A_virtual_keyboard_touch_runs_alongside_the_mouse_under_its_own_id()
    {
        var h = new Hud();
        const int Keys = 1;
        h.S.Ui.PointerDown(OnButton);                     // mouse holds the button
        h.S.Ui.PointerDown(new Vector2(60, 60), Keys);    // keyboard presses the joystick area
        h.S.Step();
        h.S.Ui.PointerMove(new Vector2(100, 60), Keys);
        h.S.Step();
        // Both touches are still held here, and each id keeps its own target, so moving the
        // keyboard touch leaves the mouse's press on the button alone.
        Assert.Equal(h.Surface, h.S.Ui.PressTarget(Keys));
        Assert.Equal(h.Button, h.S.Ui.PressTarget(0));
        h.S.Ui.PointerUp(new Vector2(100, 60), Keys);
        h.S.Ui.PointerUp(OnButton);
        h.S.Step();
        Assert.Equal(new[] { "down 1 60,60", "drag 1 100,60 d 40,0", "up 1 100,60 from 60,60" }, h.Events);
        Assert.Equal(1, h.Clicks);
    }

    [Fact]
    public void A_second_press_of_a_held_pointer_releases_the_first_touch_where_it_was()
    {
        var h = new Hud();
        h.S.Ui.PointerDown(OffButton);
        h.S.Ui.PointerMove(new Vector2(120, 200));
        // Pressing an id that is already held first ends the old touch at its last known place,
        // (120, 200), not at the new point. Listeners thus get an up before the second down.
        h.S.Ui.PointerDown(new Vector2(300, 100));
        h.S.Step();
        Assert.Equal(new[] { "down 0 100,200", "drag 0 120,200 d 20,0", "up 0 120,200 from 100,200", "down 0 300,100" }, h.Events);
    }

    [Fact]
    public void A_surface_deactivated_during_a_touch_hears_no_drags_but_its_release()
    {
        var h = new Hud();
        h.S.Ui.PointerDown(OffButton);
        h.S.Step();
        // The touch outlives the deactivation. The move is not reported, but the up still is, so a
        // listener that began something on the down can end it.
        h.Surface.SetActive(false);
        h.S.Ui.PointerMove(new Vector2(150, 200));
        h.S.Ui.PointerUp(new Vector2(150, 200));
        h.S.Step();
        Assert.Equal(new[] { "down 0 100,200", "up 0 150,200 from 100,200" }, h.Events);
    }

    [Fact]
    public void Surface_listeners_add_to_the_first_entry_of_their_type_and_remove_from_every_entry_of_it()
    {
        var s = new UiTestScene();
        var surface = UiTestScene.FullScreen(s.Canvas("c").Owner, "imgCtrl").AddComponent<PointerSurface>();
        var calls = new List<string>();
        Action<PointerEvent> a = _ => calls.Add("a"), b = _ => calls.Add("b"), c = _ => calls.Add("c");
        // An Up entry is put in first by hand, so the later AddListener for Up has one to join.
        surface.Entries.Add(new PointerEntry(PointerEventType.Up));
        surface.AddListener(PointerEventType.Drag, a);
        surface.AddListener(PointerEventType.Up, b);
        surface.AddListener(PointerEventType.Drag, c);
        Assert.Equal(2, surface.Entries.Count);              // the Up entry was reused, one Drag entry appended
        Assert.Equal(2, surface.Entries[1].Listeners.Count);
        // AddListener would have joined the existing Drag entry, so a second one of that type is
        // built and added directly.
        var second = new PointerEntry(PointerEventType.Drag);
        second.Listeners.Add(a);
        surface.Entries.Add(second);

        surface.Raise(PointerEventType.Drag, new PointerEvent());
        // Raise goes through the matching entries in list order: a and c from the first Drag
        // entry, then a from the second. The Up listener b is skipped.
        Assert.Equal(new[] { "a", "c", "a" }, calls);

        calls.Clear();
        // Takes a out of both Drag entries and leaves c, and the Up entry with b is not touched.
        surface.RemoveListener(PointerEventType.Drag, a);
        surface.Raise(PointerEventType.Drag, new PointerEvent());
        surface.Raise(PointerEventType.Up, new PointerEvent());
        Assert.Equal(new[] { "c", "b" }, calls);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        var h = new Hud();
        int after = 0;
        h.Btn.RemoveAllListeners();
        // The failing listener comes first, so the count of the second shows that the run went on
        // after the exception.
        h.Btn.AddListener(() => throw new InvalidOperationException("boom"));
        h.Btn.AddListener(() => after++);
        h.Tap(OnButton);
        Assert.Equal(1, after);
        Assert.Equal(1, h.S.World.FailureCount);
        // Only the start is compared, since the text of a thrown exception goes on with its stack
        // trace.
        Assert.Contains(h.S.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("UiButton click listener on 'btn' failed: System.InvalidOperationException: boom"));
    }

    [Fact]
    public void A_listener_that_removes_itself_while_running_does_not_disturb_the_others()
    {
        var h = new Hud();
        int later = 0;
        // Declared before it is assigned so that the lambda can refer to itself.
        Action? once = null;
        once = () => h.Btn.RemoveListener(once!);
        h.Btn.RemoveAllListeners();
        h.Btn.AddListener(once);
        h.Btn.AddListener(() => later++);
        // The first tap changes the listener list while it is being run, and the next listener
        // must not be skipped for it: later reaches 2 after two taps.
        h.Tap(OnButton);
        h.Tap(OnButton);
        Assert.Equal(2, later);
        Assert.Equal(1, h.Btn.OnClick.Count);
    }

    [Fact]
    public void A_copied_button_or_surface_starts_without_the_templates_listeners()
    {
        var s = new UiTestScene();
        var template = new SceneObject("Win");
        var btn = template.AddComponent<UiButton>();
        btn.AddListener(() => { });
        template.AddComponent<PointerSurface>().AddListener(PointerEventType.Down, _ => { });
        var copy = s.World.Instantiate(template, s.Canvas("c").Owner);
        Assert.Equal(0, copy.GetComponent<UiButton>()!.OnClick.Count);
        Assert.Empty(copy.GetComponent<PointerSurface>()!.Entries);
        // The template keeps its own listener, so the copy was given an empty list and the shared
        // one was not cleared.
        Assert.Equal(1, btn.OnClick.Count);
    }

    [Fact]
    public void Touches_and_drags_allocate_nothing_once_running()
    {
        var h = new Hud();
        int drags = 0;
        h.Pointer.Entries.Clear(); // the recording listeners build strings
        h.Pointer.AddListener(PointerEventType.Drag, _ => drags++);
        // One round is a drag of ten moves on the surface and then a click on the button. The x
        // offset grows with each move, so none is dropped as standing still.
        void Gesture(int round)
        {
            h.S.Ui.PointerDown(OffButton);
            for (int i = 1; i <= 10; i++)
            {
                h.S.Ui.PointerMove(OffButton + new Vector2(i, round % 7));
                h.S.Step();
            }
            h.S.Ui.PointerUp(OffButton);
            h.S.Ui.PointerDown(OnButton);
            h.S.Ui.PointerUp(OnButton);
            h.S.Step();
        }
        // These rounds take up the one-time allocations before measuring starts.
        for (int r = 0; r < 3; r++) Gesture(r);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 20; r++) Gesture(r);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The warm-up counts as well: 3 + 20 rounds make 23 clicks, and ten moves in each make 230
        // drags. This also proves that the measured rounds really delivered their events.
        Assert.Equal(23, h.Clicks);
        Assert.Equal(230, drags);
    }
}
