/*
 * Registers a factory for the away window under its asset path, and the factory builds the whole
 * layout in code under a root carrying AwayWindow. Time, Cut, Made, Total and the end rows start
 * with empty text, so the template shows only the title and the close button's caption until they
 * are filled.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The template of the "While you were away" window.</summary>
public static class AwayTemplates
{
    public static void Register(AssetStore assets) => assets.Register("ui/Win_AwayWindow", () => AwayWindowTemplate());

    private static SceneObject AwayWindowTemplate()
    {
        var brown = FrameworkTemplates.Brown;
        var w = FrameworkTemplates.WindowRoot<AwayWindow>("Win_AwayWindow", FrameworkTemplates.PopupInfo());
        var safe = UiKit.Panel(w, "SafeBg", UiKit.Center, new Vector2(660, 980), Vector2.Zero, FrameworkTemplates.Cream);
        UiKit.Label(safe, "Title", "While you were away", UiKit.Top, new Vector2(620, 80), new Vector2(0, -28), 50, Color.Hex("#f5a623"));
        UiKit.Label(safe, "Time", "", UiKit.Top, new Vector2(600, 100), new Vector2(0, -114), 30, brown, outline: false);
        UiKit.Label(safe, "Cut", "", UiKit.Top, new Vector2(600, 50), new Vector2(0, -218), 30, brown, outline: false);
        UiKit.Label(safe, "Made", "", UiKit.Top, new Vector2(600, 130), new Vector2(0, -272), 28, brown, outline: false);
        // The height follows AwayWindow.EndRows at 60 units a row. The list starts at -412 and
        // Total at -720, which leaves 308 units: five rows fit, and a sixth would run into Total.
        var ends = UiKit.Rect(safe, "Ends", UiKit.Top, new Vector2(600, AwayWindow.EndRows * 60), new Vector2(0, -412));
        for (int i = 0; i < AwayWindow.EndRows; i++)
        {
            // Rows step down by 60 and are 54 high, leaving a gap of 6; row 2 sits at -120.
            var row = UiKit.Rect(ends, "Row" + i, UiKit.Top, new Vector2(600, 54), new Vector2(0, -60 * i));
            UiKit.Image(row, new Color(0.36f, 0.23f, 0.12f, 0.08f), Sprites.Get("panel"));
            var icon = UiKit.Rect(row, "Icon", UiKit.Left, new Vector2(46, 46), new Vector2(10, 0), UiKit.Left);
            UiKit.Image(icon, Color.White, Sprites.Get("goods1"));
            UiKit.Label(row, "Text", "", UiKit.Left, new Vector2(530, 54), new Vector2(66, 0), 24, brown, UiTextAlignment.MiddleLeft, outline: false);
            // Each row starts hidden, so unused ones leave no empty stripes.
            row.SetActive(false);
        }
        UiKit.Label(safe, "Total", "", UiKit.Top, new Vector2(600, 90), new Vector2(0, -720), 30, brown, outline: false);
        UiKit.Button(safe, "Close", UiKit.Bottom, new Vector2(320, 90), new Vector2(0, 40), FrameworkTemplates.Green, "Back to work", 38);
        return w;
    }
}
