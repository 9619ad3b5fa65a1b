using System.Numerics;
using TimberYard.Engine;
using TimberYard.TestSupport;
using Xunit.Abstractions;

namespace TimberYard.Game.Tests;

/// <summary>
/// What a player sees at the default 540 x 960 view: a shop's price board drawn as one tidy board, and the
/// HUD's buttons and counters kept off the guide marker and the boards.
/// </summary>
[Collection("Game")]
public sealed class YardViewTests : YardTestBase
{
    private const int W = 540, H = 960;
    private readonly ITestOutputHelper _out;
    private readonly List<UiDrawItem> _items = new();

    public YardViewTests(ITestOutputHelper output) => _out = output;

    private void StandAt(Vector3 at, float settle = 2f)
    {
        Player.Position = new Vector3(at.X, 0f, at.Z);
        StepSeconds(settle);
    }

    /// <summary>The drawn price texts of a shop's board, in board order.</summary>
    private List<UiDrawItem> BoardRows(ShopControl shop)
    {
        World.Ui.BuildDrawList(_items);
        var rows = new List<UiDrawItem>();
        foreach (var entry in shop.shopModels)
            rows.Add(_items.Single(it => it.Source == entry.txtCost));
        return rows;
    }

    private void AssertTidyColumn(List<UiDrawItem> rows, string what)
    {
        _out.WriteLine(what + ": " + string.Join(", ", rows.Select(r => $"'{r.Text}' at {r.Rect.X:0},{r.Rect.Y:0} font {r.FontSize:0.0}")));
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i].Rect;
            // Legible, in the view, and every price right-aligned on one line down the board.
            Assert.True(rows[i].FontSize >= FirstScene.WorldTextMinimum - 0.01f, $"{what}: '{rows[i].Text}' is drawn at {rows[i].FontSize:0.0} px");
            Assert.True(r.X >= 0 && r.XMax <= W && r.Y >= 0 && r.YMax <= H, $"{what}: '{rows[i].Text}' at {r} leaves the view");
            Assert.Equal(rows[0].Rect.XMax, r.XMax, 0.5f);
            // In board order from the top, one under the other without overlapping: no staircase.
            if (i > 0) Assert.True(rows[i - 1].Rect.Y >= r.YMax, $"{what}: '{rows[i].Text}' is not under '{rows[i - 1].Text}'");
        }
    }

    [Fact]
    public void The_first_shops_board_is_one_column_of_legible_prices_and_grows_while_the_player_stands_at_it()
    {
        Boot();
        var shop = TreeMgr.Instance.ShopDic[0];
        Assert.True(shop.shopModels.Count >= 3);
        var small = BoardRows(shop);
        AssertTidyColumn(small, "from the start");
        // Nothing else drawn in the world lies over the board.
        var board = Union(small.Select(r => r.Rect));
        foreach (var it in _items)
            if (it.WorldSpace && it.Kind == UiDrawKind.Text && !small.Any(r => r.Source == it.Source))
                Assert.False(Overlap(it.Rect, board), $"'{it.Text}' at {it.Rect} lies over the board at {board}");

        StandAt(shop.ArrowPos!.Position);
        var large = BoardRows(shop);
        AssertTidyColumn(large, "in the sale square");
        Assert.True(large[0].FontSize > small[0].FontSize * 1.2f, "the board is not drawn larger while the player stands at the shop");
    }

    [Theory]
    // shop number; the fully built yard lists every kind the shop takes
    [InlineData(1)]
    [InlineData(2)]
    public void A_full_board_of_five_prices_is_one_column_in_view_from_its_sale_square(int number)
    {
        Boot();
        YardBuyer.BuyEverything(TreeMgr.Instance);
        var shop = TreeMgr.Instance.ShopDic[number];
        shop.SetView();
        Assert.Equal(5, shop.shopModels.Count);
        StandAt(shop.ArrowPos!.Position + new Vector3(0, 0, 3f));
        AssertTidyColumn(BoardRows(shop), $"shop {number}");
    }

    // ------------------------------------------------------------------ the HUD and the guide marker

    private List<SceneObject> HudPieces()
        => HudSeeThrough.PiecePaths.Select(p => Util.GetChildControl<SceneObject>(Hud.Owner, p)!).ToList();

    private static bool Shown(SceneObject piece, out Rect rect)
    {
        rect = default;
        return piece.ActiveInHierarchy && piece.GetComponent<UiRect>()!.TryGetScreenRect(out rect);
    }

    [Fact]
    public void The_top_bar_holds_the_buttons_and_counters_in_one_row_clear_of_the_advertisements_close_button()
    {
        Boot();
        Hud.TransADRewardTime_income!.SetActive(true);
        World.Step(Dt);
        var bar = new[] { "Root/btnSetting", "Root/Gold", "Root/Double", "Root/DoubleMoney" }
            .Select(p => Util.GetChildControl<UiRect>(Hud.Owner, p)!.ScreenRect).ToList();
        float barBottom = H - HudTemplates.TopBar * W / UiCanvas.ReferenceWidth;
        for (int i = 0; i < bar.Count; i++)
        {
            Assert.True(bar[i].Y >= barBottom && bar[i].YMax <= H && bar[i].X >= 0 && bar[i].XMax <= W, $"{bar[i]} is not in the top bar");
            for (int j = i + 1; j < bar.Count; j++) Assert.False(Overlap(bar[i], bar[j]), $"{bar[i]} and {bar[j]} overlap");
        }
        // A second click on an advertisement's close button, once the ad has gone, lands on no HUD button.
        var overlay = World.Instantiate(World.Assets.Load<SceneObject>(LocalAdNetwork.OverlayPath)!);
        overlay.SetActive(true);
        var close = Util.GetChildControl<UiRect>(overlay, "Panel/Close")!.ScreenRect;
        overlay.SetActive(false);
        Assert.True(close.Width > 0);
        foreach (var p in new[] { close.Center, new Vector2(close.X + 2, close.Y + 2), new Vector2(close.XMax - 2, close.YMax - 2), new Vector2(close.X + 2, close.YMax - 2) })
        {
            var hit = World.Ui.Raycast(p);
            Assert.True(hit == null || hit.Owner.GetComponent<UiButton>() == null, $"{p} is on the HUD button {hit?.Owner.Name}");
        }
    }

    public static TheoryData<int, string, bool> GuideSteps => new()
    {
        // the guide's progress handed to collection point 0 (the marker's station); where the player stands
        // when the marker moves there: the station of the step before; whether every price in view is clear
        // of the HUD too (from collection point 0 shop 0 stands at the top edge of the view, where its
        // board passes under the top bar)
        { -1, "start", true },
        { 0, "plot 0", true },
        { 1, "Sjd 0", false },
        { 2, "Road 3 end", true },
        { 3, "Shop 0", true },
    };

    [Theory]
    [MemberData(nameof(GuideSteps))]
    public void A_new_player_sees_every_guide_step_and_the_boards_clear_of_the_HUD(int progress, string standing, bool pricesClear)
    {
        Boot();
        var level = TreeMgr.Instance;
        if (progress < 0) StepSeconds(8f);           // the first tree grows and takes the marker
        else level.SjdDic[0].AddArrow(progress);
        var at = standing switch
        {
            "plot 0" => level.TreeDic[0].Owner.Position + new Vector3(0, 0, -6f),
            "Sjd 0" => level.SjdDic[0].triggerProxy!.Owner.Position,
            "Road 3 end" => level.RoadDic[3].EndStation!.PlayerTrigger!.Owner.Position,
            "Shop 0" => level.ShopDic[0].ArrowPos!.Position,
            _ => PlayerMgr.StartPos,
        };
        // Seen from a step away, so the station's zone does not act.
        StandAt(at + new Vector3(0, 0, 4f));
        Assert.True(HudSeeThrough.MarkerRect(out var marker), "no guide marker shows");
        World.Ui.BuildDrawList(_items);
        foreach (var piece in HudPieces())
        {
            if (!Shown(piece, out var r)) continue;
            if (piece.Name != "btnRight") Assert.False(Overlap(r, marker), $"the guide marker at {marker} lies under {piece.Name} at {r}");
            if (!pricesClear) continue;
            foreach (var it in _items)
                if (it.WorldSpace && it.Kind == UiDrawKind.Text && it.Rect.Y < H && it.Rect.YMax > 0)
                    Assert.False(HudSeeThrough.Covers(piece, it.Rect), $"'{it.Text}' at {it.Rect} lies under {piece.Name}");
        }
        Assert.False(HudSeeThrough.Covers(HudPieces().Single(p => p.Name == "btnRight"), marker));
    }

    [Fact]
    public void Wherever_the_guide_marker_lies_on_screen_a_HUD_piece_over_it_is_drawn_see_through()
    {
        Boot();
        var level = TreeMgr.Instance;
        level.ShopDic[0].AddArrow();
        // Carried goods show the counters of the right-hand column too.
        CurrencyMgr.Instance.SetMaterial(0, 5);
        CurrencyMgr.Instance.SetMaterial(2, 3);
        Hud.TransADRewardTime_income!.SetActive(true);
        var marker = ArrowMgr.Instance.Arrow!;
        var pieces = HudPieces();
        var seenOver = new HashSet<string>();
        // The player stands at spots around the marker so that it lands all over the view, the top bar included.
        for (float dz = 10f; dz <= 52f; dz += 6f)
            for (float dx = -12f; dx <= 12f; dx += 4f)
            {
                StandAt(marker.Position + new Vector3(dx, 0, dz), 1.5f);
                Assert.True(HudSeeThrough.MarkerRect(out var rect));
                foreach (var piece in pieces)
                {
                    bool over = HudSeeThrough.Covers(piece, rect);
                    if (over) seenOver.Add(piece.Name);
                    float alpha = piece.GetComponent<FadeGroup>()!.Alpha;
                    Assert.Equal(over ? HudSeeThrough.SeeThroughAlpha : 1f, alpha, 3);
                }
            }
        _out.WriteLine("pieces seen over the marker: " + string.Join(", ", seenOver));
        Assert.Superset(new HashSet<string> { "btnSetting", "Gold", "Double", "DoubleMoney", "btnRight" }, seenOver);
        // A see-through button still takes its touch.
        var dbl = Util.GetChildControl<UiButton>(Hud.Owner, "Root/Double")!;
        Assert.Same(dbl.Owner, World.Ui.Raycast(dbl.Owner.GetComponent<UiRect>()!.ScreenRect.Center)!.Owner);
    }

    private static bool Overlap(in Rect a, in Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect Union(IEnumerable<Rect> rects)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in rects) { x0 = MathF.Min(x0, r.X); y0 = MathF.Min(y0, r.Y); x1 = MathF.Max(x1, r.XMax); y1 = MathF.Max(y1, r.YMax); }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
