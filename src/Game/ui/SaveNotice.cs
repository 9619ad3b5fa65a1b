using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The notice a player sees when this run's progress cannot be kept (the save folder cannot be written, or a
/// damaged save could not be moved aside): a small strip at the bottom of the screen, on the tips layer, for the
/// whole run. It takes no touches, so the joystick works through it. The log says why in full.
/// </summary>
public static class SaveNotice
{
    public const string ObjectName = "SaveNotice";
    public const string Title = "Progress is not being saved";
    public const string Detail = "The save cannot be written; this run is not kept";

    /// <summary>Shows the notice on the interface root of the current scene; null when there is none.</summary>
    public static SceneObject? Show(World world)
    {
        var canvas = UIRootTwoD.Instance?.Canvas(WindowType.Tips);
        if (canvas == null) return null;
        var strip = UiKit.Panel(canvas, ObjectName, UiKit.Bottom, new Vector2(640, 100), new Vector2(0, 40),
            new Color(0.55f, 0.12f, 0.08f, 0.88f), Sprites.Get("bar"));
        UiKit.Label(strip, "Title", Title, UiKit.Top, new Vector2(600, 46), new Vector2(0, -8), 32, Color.White);
        UiKit.Label(strip, "Detail", Detail, UiKit.Bottom, new Vector2(600, 36), new Vector2(0, 10), 24, FrameworkTemplates.Cream, outline: false);
        world.Log.Warning($"{Title}: the notice is shown to the player.");
        return strip;
    }
}
