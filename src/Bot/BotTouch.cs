using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Bot;

/// <summary>
/// The bot's finger. It plays only through the touches a person makes: it holds the joystick by pressing
/// on the HUD and dragging (the same press, drag and release the window's mouse queues), and it taps
/// buttons by pressing and releasing over them. Everything goes through <see cref="UiSystem"/>'s input
/// queue, so the game hears it in the next frame exactly as it hears the mouse.
/// </summary>
public sealed class BotTouch
{
    /// <summary>The bot's own touch id, apart from the mouse (0) and the keyboard's virtual touch (100).</summary>
    public const int StickPointerId = 300;

    /// <summary>The id of the bot's taps on buttons.</summary>
    public const int TapPointerId = 301;

    /// <summary>Pixels from the press point to the dragged finger at full deflection (the game limits the stick to 40).</summary>
    public const float Reach = 60f;

    /// <summary>Where the stick is pressed, as a fraction of the view (lower middle, away from the HUD's buttons).</summary>
    public static readonly Vector2 Anchor = new(0.5f, 0.3f);

    private readonly UiSystem _ui;
    private bool _held;
    private Vector2 _press;
    private Vector2 _at;
    private bool _tapHeld;
    private Vector2 _tapAt;

    public BotTouch(UiSystem ui) { _ui = ui; }

    /// <summary>True while the bot holds the joystick.</summary>
    public bool Holding => _held;

    /// <summary>The deflection of the finger from its press point, in view pixels (x right, y up).</summary>
    public Vector2 Deflection => _held ? _at - _press : Vector2.Zero;

    /// <summary>
    /// Holds the stick toward <paramref name="direction"/> (x right, y up on the screen; length 0 to 1 is
    /// the share of full deflection). Pressed first when not held.
    /// </summary>
    public void Stick(Vector2 direction, int viewWidth, int viewHeight)
        => Stick(direction, new Vector2(viewWidth * Anchor.X, viewHeight * Anchor.Y));

    /// <summary>Holds the stick toward <paramref name="direction"/>, pressed at <paramref name="anchor"/> (view pixels) when not held yet.</summary>
    public void Stick(Vector2 direction, Vector2 anchor)
    {
        if (!_held)
        {
            _press = anchor;
            _ui.PointerDown(_press, StickPointerId);
            _held = true;
            _at = _press;
        }
        float len = direction.Length();
        if (len > 1f) direction /= len;
        var target = _press + direction * Reach;
        if (target != _at)
        {
            _ui.PointerMove(target, StickPointerId);
            _at = target;
        }
    }

    /// <summary>Lets go of the stick where the finger is.</summary>
    public void Release()
    {
        if (!_held) return;
        _ui.PointerUp(_at, StickPointerId);
        _held = false;
    }

    /// <summary>Presses at a view pixel (a tap is a press now and a release in a later frame).</summary>
    public void TapDown(Vector2 at)
    {
        if (_tapHeld) _ui.PointerUp(_tapAt, TapPointerId);
        _ui.PointerDown(at, TapPointerId);
        _tapHeld = true;
        _tapAt = at;
    }

    /// <summary>Releases the tap where it was pressed; a button under it clicks.</summary>
    public bool TapUp()
    {
        if (!_tapHeld) return false;
        _ui.PointerUp(_tapAt, TapPointerId);
        _tapHeld = false;
        return true;
    }

    public bool Tapping => _tapHeld;

    /// <summary>Lets go of everything.</summary>
    public void ReleaseAll()
    {
        Release();
        TapUp();
    }

    /// <summary>
    /// The joystick direction (x right, y up on the screen) that walks the character along the world
    /// displacement <paramref name="world"/>: screen right is world -x and screen up is world -z.
    /// </summary>
    public static Vector2 ScreenDirectionOf(Vector3 world) => new(-world.X, -world.Z);
}
