using System.Numerics;

namespace TimberYard.Engine.Desktop;

/// <summary>The input of one frame as the window reports it.</summary>
public struct InputState
{
    /// <summary>The mouse in window pixels (framebuffer pixels, origin top-left).</summary>
    public Vector2 Mouse;
    /// <summary>The left mouse button is held.</summary>
    public bool MouseDown;
    /// <summary>Direction keys held (arrows or WASD, or a gamepad's d-pad).</summary>
    public bool Left, Right, Up, Down;

    /// <summary>A gamepad's left stick: x right, y up, each -1 to 1 (zero without a gamepad).</summary>
    public Vector2 Stick;

    /// <summary>A stick pushed less than this far counts as let go (sticks rarely rest at exactly zero).</summary>
    public const float StickDeadZone = 0.25f;

    public readonly bool StickPushed => Stick.LengthSquared() > StickDeadZone * StickDeadZone;

    public readonly bool AnyDirection => Left || Right || Up || Down || StickPushed;
}

/// <summary>
/// Turns the mouse and the direction keys into touches of the game's UI.
/// <para>
/// The left mouse button is a touch (pointer <see cref="MousePointerId"/>): a press on the view goes
/// down, every new position while held is a move, and the release goes up, all in view pixels with the
/// origin at the bottom-left. A press in the bars beside the view is no touch; a held touch that leaves
/// the view keeps going, held to the view's edge.
/// </para>
/// <para>
/// The direction keys (and a gamepad's d-pad and left stick) drive the same joystick path as a drag:
/// while any of them is held and the mouse
/// holds no touch, a virtual touch (pointer <see cref="KeyboardPointerId"/>) is pressed at
/// <see cref="KeyboardAnchor"/> of the view and moved to press point + direction ×
/// <see cref="KeyboardReach"/> pixels (diagonals normalised; opposite keys cancel out; a stick pushed part
/// of the way moves it part of the way, so the character walks slower); it is released when all keys are
/// up and the stick is let go. A mouse press takes over: the virtual touch is released first.
/// </para>
/// </summary>
public sealed class PointerInput
{
    public const int MousePointerId = 0;
    public const int KeyboardPointerId = 100;

    /// <summary>Pixels from the press point to the virtual touch at full deflection.</summary>
    public const float KeyboardReach = 60f;

    /// <summary>Where the virtual touch goes down, as a fraction of the view (lower middle).</summary>
    public static readonly Vector2 KeyboardAnchor = new(0.5f, 0.3f);

    private bool _mouseWasDown;
    private bool _mouseHeld;
    private Vector2 _mouseAt;

    private bool _keyHeld;
    private Vector2 _keyPress;
    private Vector2 _keyAt;

    public bool MouseTouchHeld => _mouseHeld;
    public bool KeyboardTouchHeld => _keyHeld;

    /// <summary>
    /// Queues this frame's touches on <paramref name="ui"/>. With <paramref name="buttonEvents"/> (every press
    /// and release of the left button since the last frame, in order, from <see cref="MouseButtonQueue"/>) each
    /// of them becomes a touch of its own, so a click shorter than a frame is not lost; without, the press and
    /// release are read from the change of <see cref="InputState.MouseDown"/>.
    /// </summary>
    public void Update(in InputState input, in ViewLayout view, UiSystem ui, IReadOnlyList<MouseButtonEvent>? buttonEvents = null)
    {
        if (buttonEvents == null)
        {
            bool pressed = input.MouseDown && !_mouseWasDown;
            if (_mouseHeld && !input.MouseDown) Release(input.Mouse, view, ui);
            else if (!_mouseHeld && pressed) PressAt(input.Mouse, view, ui);
        }
        else
        {
            for (int i = 0; i < buttonEvents.Count; i++)
            {
                var e = buttonEvents[i];
                if (e.Down) PressAt(e.Position, view, ui);
                else Release(e.Position, view, ui);
            }
            // A release the window never reported (the button let go outside it): the state says so.
            if (_mouseHeld && !input.MouseDown && buttonEvents.Count == 0) Release(input.Mouse, view, ui);
        }
        _mouseWasDown = input.MouseDown;
        if (_mouseHeld && input.MouseDown)
        {
            var p = view.ClampToView(view.WindowToView(input.Mouse));
            if (p != _mouseAt) ui.PointerMove(p, MousePointerId);
            _mouseAt = p;
        }

        bool wantKeyboard = input.AnyDirection && !_mouseHeld;
        if (wantKeyboard)
        {
            if (!_keyHeld)
            {
                _keyPress = new Vector2(view.Width * KeyboardAnchor.X, view.Height * KeyboardAnchor.Y);
                ui.PointerDown(_keyPress, KeyboardPointerId);
                _keyHeld = true;
                _keyAt = _keyPress;
            }
            var target = _keyPress + Direction(input) * KeyboardReach;
            if (target != _keyAt)
            {
                ui.PointerMove(target, KeyboardPointerId);
                _keyAt = target;
            }
        }
        else if (_keyHeld)
        {
            ReleaseKeyboard(ui);
        }
    }

    /// <summary>A press at a window pixel: a touch when it is on the view (a press in the bars is none).</summary>
    private void PressAt(Vector2 window, in ViewLayout view, UiSystem ui)
    {
        if (_mouseHeld) Release(window, view, ui);
        if (!view.Contains(window)) return;
        if (_keyHeld) ReleaseKeyboard(ui);
        var p = view.WindowToView(window);
        ui.PointerDown(p, MousePointerId);
        _mouseHeld = true;
        _mouseAt = p;
    }

    /// <summary>The release of the held touch at a window pixel, held to the view's edge.</summary>
    private void Release(Vector2 window, in ViewLayout view, UiSystem ui)
    {
        if (!_mouseHeld) return;
        var p = view.ClampToView(view.WindowToView(window));
        ui.PointerUp(p, MousePointerId);
        _mouseHeld = false;
        _mouseAt = p;
    }

    /// <summary>Releases every held touch where it is (the window went away).</summary>
    public void ReleaseAll(UiSystem ui)
    {
        if (_mouseHeld)
        {
            ui.PointerUp(_mouseAt, MousePointerId);
            _mouseHeld = false;
        }
        if (_keyHeld) ReleaseKeyboard(ui);
        _mouseWasDown = false;
    }

    /// <summary>
    /// The joystick direction of the held keys: x right, y up, length 1 (or zero when they cancel out); with
    /// no key held, the stick's, at most length 1.
    /// </summary>
    public static Vector2 Direction(in InputState input)
    {
        var d = new Vector2((input.Right ? 1 : 0) - (input.Left ? 1 : 0), (input.Up ? 1 : 0) - (input.Down ? 1 : 0));
        if (input.Left || input.Right || input.Up || input.Down || !input.StickPushed)
            return d == Vector2.Zero ? d : Vector2.Normalize(d);
        var s = input.Stick;
        return s.LengthSquared() > 1f ? Vector2.Normalize(s) : s;
    }

    private void ReleaseKeyboard(UiSystem ui)
    {
        ui.PointerUp(_keyAt, KeyboardPointerId);
        _keyHeld = false;
    }
}
