using System.Globalization;
using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Game;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// Where the pause window's buttons are in the game's window, worked out from the window's size the way
/// the game lays them out, and the way out of a running game that a player takes: Esc, then Quit.
/// </summary>
internal static class PauseButtons
{
    /// <summary>The centre of pause button <paramref name="index"/> (0 Resume, 1 Settings, 2 Quit) in window pixels from the top-left.</summary>
    public static Vector2 Centre(int index, int windowWidth, int windowHeight)
    {
        var view = ViewLayout.Fit(windowWidth, windowHeight);
        float k = UiCanvas.PixelsPerUnitFor(view.Width, view.Height);
        float panelTop = view.Height / 2f - FrameworkTemplates.PauseHeight / 2f * k;
        float y = panelTop + (-FrameworkTemplates.PauseButtonTop + FrameworkTemplates.PauseButtonStep * index + FrameworkTemplates.PauseButtonSize.Y / 2f) * k;
        return new Vector2(view.X + view.Width / 2f, view.Y + y);
    }

    public const int Resume = 0, Settings = 1, Quit = 2;

    /// <summary>The window's size from xdotool.</summary>
    public static (int Width, int Height) WindowSize(XvfbDisplay display, string window)
    {
        var values = display.Xdotool("getwindowgeometry", "--shell", window)
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return (values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Clicks pause button <paramref name="index"/> of the game's window.</summary>
    public static void Click(XvfbDisplay display, string window, int index)
    {
        var (w, h) = WindowSize(display, window);
        var at = Centre(index, w, h);
        display.Xdotool("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture),
            "sleep", "0.15", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    /// <summary>Esc opens the pause window (the game logs it), then its Quit button closes the game.</summary>
    public static void QuitGame(XvfbDisplay display, ChildProcess game, string window)
    {
        display.Xdotool("windowfocus", "--sync", window);
        display.Xdotool("key", "Escape");
        Assert.True(game.WaitForLine("[info] Game paused: " + PauseWindow.PauseReason, TimeSpan.FromSeconds(20)) != null,
            "Esc did not open the pause window.\n" + game.Transcript);
        // The window opens in 0.2 s.
        Thread.Sleep(400);
        Click(display, window, Quit);
    }
}
