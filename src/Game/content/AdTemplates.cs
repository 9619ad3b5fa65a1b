using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The reward offer window ("ui/Win_ADRewardWindow") and the full-window picture of our local ad network
/// ("SDKBundle/AdOverlay", on a canvas of its own above every window).
/// </summary>
public static class AdTemplates
{
    public const string RewardWindowPath = "ui/Win_ADRewardWindow";

    /// <summary>The sort order of the ad overlay's canvas: above the four window layers.</summary>
    public const int OverlaySortOrder = 100;

    private static readonly Color Cream = FrameworkTemplates.Cream;
    private static readonly Color Brown = FrameworkTemplates.Brown;
    private static readonly Color Green = FrameworkTemplates.Green;
    private static readonly Color GoldText = Color.Hex("#ffe27a");
    private static readonly Color Orange = Color.Hex("#f0932b");
    private static readonly Color Red = Color.Hex("#d9503f");

    public static void Register(AssetStore assets)
    {
        assets.Register(RewardWindowPath, () => RewardWindow());
        assets.Register(LocalAdNetwork.OverlayPath, () => Overlay());
    }

    private static SceneObject RewardWindow()
    {
        var w = FrameworkTemplates.WindowRoot<ADRewardWindow>("Win_ADRewardWindow", FrameworkTemplates.PopupInfo());
        var root = UiKit.Fill(w, "Root");
        var bg = UiKit.Panel(root, "BG", UiKit.Center, new Vector2(600, 760), Vector2.Zero, Cream);
        // A band across the top carries the title.
        var band = UiKit.Panel(bg, "Band", UiKit.Top, new Vector2(600, 120), Vector2.Zero, Orange);
        UiKit.Label(bg, "title", "FREE CASH", UiKit.Top, new Vector2(520, 110), new Vector2(0, -6), 60, Color.White);
        _ = band;
        UiKit.Button(bg, "btnClose", UiKit.TopRight, new Vector2(80, 80), new Vector2(24, 24), Red, "X", 44);

        // The prize: a halo, then either the coins with the amount or the x2 badge with its seconds.
        var prize = UiKit.Rect(bg, "BG", UiKit.Center, new Vector2(460, 320), new Vector2(0, 70));
        var halo = UiKit.Rect(prize, "Halo", UiKit.Center, new Vector2(320, 320));
        UiKit.Image(halo, Color.Hex("#ffe9a8"), Sprites.Get("circle"));
        var cash = UiKit.Rect(prize, "txtCash", UiKit.Center, new Vector2(420, 110), new Vector2(0, -70));
        UiKit.Text(cash, "30", 84, GoldText);
        var coins = UiKit.Rect(prize, "Coins", UiKit.Center, new Vector2(200, 150), new Vector2(0, 60));
        UiKit.Image(UiKit.Rect(coins, "c1", UiKit.Center, new Vector2(110, 110), new Vector2(-45, -6)), Color.White, Sprites.Get("money"));
        UiKit.Image(UiKit.Rect(coins, "c2", UiKit.Center, new Vector2(110, 110), new Vector2(45, -6)), Color.White, Sprites.Get("money"));
        UiKit.Image(UiKit.Rect(coins, "c3", UiKit.Center, new Vector2(120, 120), new Vector2(0, 14)), Color.White, Sprites.Get("money"));
        // The same element also moves the coins with it: they sit under the amount's parent, shown with it.
        coins.SetParent(cash, false);
        coins.LocalPosition = new Vector3(0, 130, 0);
        var boost = UiKit.Rect(prize, "txtBoostMul", UiKit.Center, new Vector2(420, 300));
        var badge = UiKit.Panel(boost, "Badge", UiKit.Center, new Vector2(220, 150), new Vector2(0, 40), Orange, Sprites.Get("button"));
        UiKit.Label(badge, "Text", "x2", UiKit.Center, new Vector2(200, 130), Vector2.Zero, 100, Color.White);
        UiKit.Label(boost, "Time", "+5:00 of double income", UiKit.Center, new Vector2(420, 60), new Vector2(0, -80), 34, Brown, outline: false);
        boost.SetActive(false);

        UiKit.Label(bg, "txtDesc", "", UiKit.Center, new Vector2(520, 100), new Vector2(0, -150), 32, Brown, outline: false);
        MakeAdButton(bg, "btnCollect", "Collect", Green);
        MakeAdButton(bg, "btnBoost", "Boost", Orange).SetActive(false);
        return w;
    }

    /// <summary>A wide button with the advertisement mark before its caption.</summary>
    private static SceneObject MakeAdButton(SceneObject parent, string name, string caption, Color color)
    {
        var b = UiKit.Rect(parent, name, UiKit.Bottom, new Vector2(380, 110), new Vector2(0, 50));
        UiKit.Image(b, color, Sprites.Get("button"), raycast: true);
        b.AddComponent<UiButton>();
        UiKit.Image(UiKit.Rect(b, "Ad", UiKit.Left, new Vector2(64, 64), new Vector2(36, 0)), Color.White, Sprites.Get("play"));
        UiKit.Label(b, "Text", caption, UiKit.Center, new Vector2(260, 90), new Vector2(30, 0), 48, Color.White);
        return b;
    }

    private static SceneObject Overlay()
    {
        var o = new SceneObject("AdOverlay");
        o.AddComponent(new UiCanvas { SortOrder = OverlaySortOrder });
        // The dark cover takes every touch: nothing under the ad can be played.
        var cover = UiKit.Fill(o, "Cover");
        UiKit.Image(cover, new Color(0.03f, 0.03f, 0.05f, 1f), raycast: true);
        var panel = UiKit.Fill(o, "Panel");
        UiKit.Label(panel, "Sponsor", "SPONSORED", UiKit.Top, new Vector2(500, 50), new Vector2(0, -120), 30, Color.Hex("#9aa3ad"), outline: false);
        // The advertised product: a paint shop's red tables on a bright card.
        var card = UiKit.Panel(panel, "Card", UiKit.Center, new Vector2(600, 640), new Vector2(0, 90), Color.Hex("#2d7fc1"));
        var sun = UiKit.Rect(card, "Sun", UiKit.Center, new Vector2(330, 330), new Vector2(0, 90));
        UiKit.Image(sun, Color.Hex("#ffd966"), Sprites.Get("circle"));
        var product = UiKit.Rect(card, "Product", UiKit.Center, new Vector2(230, 230), new Vector2(0, 90));
        UiKit.Image(product, Color.White, Sprites.Get("goods3"));
        UiKit.Label(card, "Name", "RED TABLES", UiKit.Bottom, new Vector2(560, 90), new Vector2(0, 150), 64, Color.White);
        UiKit.Label(card, "Slogan", "Paint them, sell them for 15!", UiKit.Bottom, new Vector2(560, 60), new Vector2(0, 80), 36, Cream, outline: false);
        UiKit.Label(panel, "Kind", "Advertisement", UiKit.Center, new Vector2(640, 50), new Vector2(0, -290), 32, Cream, outline: false);
        // The countdown's box is a button too: once the ad can be closed ("Close to go on"), a press anywhere on it closes it.
        var count = UiKit.Panel(panel, "CountBox", UiKit.Center, new Vector2(440, 90), new Vector2(0, -380), new Color(1, 1, 1, 0.12f), Sprites.Get("bar"));
        count.GetComponent<UiImage>()!.RaycastTarget = true;
        count.AddComponent<UiButton>();
        UiKit.Label(panel, "Countdown", "", UiKit.Center, new Vector2(440, 90), new Vector2(0, -380), 48, GoldText);
        var close = UiKit.Button(panel, "Close", UiKit.TopRight, new Vector2(90, 90), new Vector2(-24, -24), new Color(1, 1, 1, 0.22f), "X", 48);
        _ = close;
        o.AddComponent<AdOverlay>();
        o.SetActive(false);
        return o;
    }
}
