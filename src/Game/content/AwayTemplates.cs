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
        var w = FrameworkTemplates.WindowRoot<AwayWindow>("Win_AwayWindow", new WindowInfo
        {
            windowType = WindowType.Modal,
            openAnimType = OpenAnimType.ScaleAndAlpha,
            closeAnimType = OpenAnimType.Alpha,
            animTime = 0.25f,
            mask = true,
        });
        var safe = UiKit.Panel(w, "SafeBg", UiKit.Center, new Vector2(660, 960), Vector2.Zero, FrameworkTemplates.Cream);
        UiKit.Label(safe, "Title", "While you were away", UiKit.Top, new Vector2(620, 80), new Vector2(0, -28), 50, Color.Hex("#f5a623"));
        UiKit.Label(safe, "Time", "", UiKit.Top, new Vector2(600, 100), new Vector2(0, -118), 32, brown, outline: false);
        UiKit.Label(safe, "Cut", "", UiKit.Top, new Vector2(600, 56), new Vector2(0, -222), 32, brown, outline: false);
        UiKit.Label(safe, "Made", "", UiKit.Top, new Vector2(600, 150), new Vector2(0, -282), 30, brown, outline: false);
        var ends = UiKit.Rect(safe, "Ends", UiKit.Top, new Vector2(600, 5 * 62), new Vector2(0, -446));
        for (int i = 0; i < AwayWindow.EndRows; i++)
        {
            var row = UiKit.Rect(ends, "Row" + i, UiKit.Top, new Vector2(600, 58), new Vector2(0, -62 * i));
            UiKit.Image(row, new Color(0.36f, 0.23f, 0.12f, 0.08f), Sprites.Get("panel"));
            var icon = UiKit.Rect(row, "Icon", UiKit.Left, new Vector2(50, 50), new Vector2(10, 0), UiKit.Left);
            UiKit.Image(icon, Color.White, Sprites.Get("goods1"));
            UiKit.Label(row, "Text", "", UiKit.Left, new Vector2(520, 56), new Vector2(70, 0), 28, brown, UiTextAlignment.MiddleLeft, outline: false);
            row.SetActive(false);
        }
        UiKit.Label(safe, "Total", "", UiKit.Bottom, new Vector2(600, 90), new Vector2(0, 150), 32, brown, outline: false);
        UiKit.Button(safe, "Close", UiKit.Bottom, new Vector2(320, 90), new Vector2(0, 40), FrameworkTemplates.Green, "Back to work", 38);
        return w;
    }
}
