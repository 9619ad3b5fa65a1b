using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The payout fountain, the spend coin and the belt scrolling of the player manager.</summary>
[Collection("Game")]
public sealed class PayoutAndBeltTests : YardTestBase
{
    private readonly List<int> _goldChanges = new();

    public PayoutAndBeltTests()
    {
        Boot();
        Send.RegisterMsg(SendType.GoldChange, a => _goldChanges.Add((int)a[0]));
    }

    public override void Dispose()
    {
        BeltCarts.AnyMoving = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(90, 30)]
    [InlineData(24, 24)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void The_fountain_makes_up_to_30_coins_and_only_the_last_one_brings_the_whole_sum_to_the_counter(int money, int coins)
    {
        // The shop has paid the money already (doubled there when double income ran): the coins only show it.
        Hud.IsDouble_income = true;
        Hud.HoldBack(money);
        int gold = CurrencyMgr.Instance.Gold;
        Mgr.SetRandomMoney(1f, money);
        Assert.Equal(coins, Active("coin"));
        // Each coin jumps twice (1 s each) around the character, within 1.5 x the scatter radius.
        StepSeconds(1.5f);
        foreach (var c in World.Find("Pool")!.Children)
            if (c.Name == "coin(Clone)" && c.ActiveSelf)
            {
                var d = c.Position - Player.Position;
                Assert.True(MathF.Abs(d.X) <= 4.5f + 1e-3f && MathF.Abs(d.Z) <= 4.5f + 1e-3f, $"coin at {d}");
            }
        StepSeconds(0.55f);
        Assert.Equal(0, Active("coin"));
        // Every coin turned into a gold icon flying to the counter; the gold is still held back.
        Assert.Equal(coins, Active("Gold"));
        Assert.Equal(money, Hud.GoldInFlight);
        StepSeconds(0.55f);
        Assert.Equal(0, Active("Gold"));
        Assert.Equal(0, Hud.GoldInFlight);
        Assert.Equal(gold, CurrencyMgr.Instance.Gold);              // not doubled again, not paid again
        Assert.Empty(_goldChanges);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_one_spend_coin_flies_at_a_time_and_further_requests_are_dropped()
    {
        var target = Player.Position + new Vector3(5, 0, 5);
        Mgr.ShowDecreaseGold(target);
        var coin = Mgr.GoldMemory;
        Assert.NotNull(coin);
        Assert.Equal(Player.Position + new Vector3(0, 1.5f, 0), coin!.Position);
        World.StepFrames(5, Dt);
        Mgr.ShowDecreaseGold(target);
        Assert.Same(coin, Mgr.GoldMemory);
        Assert.Equal(1, Active("coin"));
        World.Step(Dt);
        Assert.True(coin.Position.Y > 1.5f);                      // arcs up (height 5) on its way
        StepSeconds(0.2f);
        Assert.Null(Mgr.GoldMemory);
        Assert.False(coin.ActiveSelf);
        Assert.True(Vector3.Distance(target, coin.Position) < 1e-3f);
        Mgr.ShowDecreaseGold(target);
        Assert.Same(coin, Mgr.GoldMemory);                        // the pooled coin flies again
    }

    [Fact]
    public void The_belts_scroll_one_texture_width_a_second_while_carts_move_and_wrap_within_minus_one_to_zero()
    {
        var belt = Palette.Get("JTIdle");
        var side = Palette.Get("JTIdle 2");
        Assert.Same(belt, Mgr.RoadMat);
        Assert.Same(side, Mgr.RoadMatFz);
        bool moving = false;
        BeltCarts.AnyMoving = () => moving;
        World.StepFrames(10, 0.05f);
        Assert.Equal(0f, Mgr.RoadOffset);
        Assert.False(Mgr.IsRoadMove);
        moving = true;
        float min = 0, max = -1;
        for (int i = 0; i < 90; i++)
        {
            World.Step(0.07f);
            min = MathF.Min(min, Mgr.RoadOffset);
            max = MathF.Max(max, Mgr.RoadOffset);
            Assert.True(Mgr.RoadOffset > -1f && Mgr.RoadOffset <= 0f, $"offset {Mgr.RoadOffset}");
            Assert.Equal(new Vector2(Mgr.RoadOffset, 0), belt.TextureOffset);
            Assert.Equal(belt.TextureOffset, side.TextureOffset);
        }
        Assert.True(min < -0.9f && max > -0.1f);                  // it went round
        Assert.Equal(-0.3f, Mgr.RoadOffset, 3);                     // 6.3 s of scrolling
        moving = false;
        float stopped = Mgr.RoadOffset;
        World.StepFrames(10, 0.07f);
        Assert.Equal(stopped, Mgr.RoadOffset);
    }

    [Fact]
    public void An_offset_just_short_of_minus_one_wraps_to_just_below_zero()
    {
        BeltCarts.AnyMoving = () => true;
        Mgr.RoadOffset = -0.99f;
        World.Step(0.05f);
        Assert.Equal(-0.04f, Mgr.RoadOffset, 4);
        Mgr.RoadOffset = -0.95f;
        World.Step(0.05f);
        Assert.Equal(0f, Mgr.RoadOffset, 4);                      // exactly -1 becomes 0
        Assert.True(Mgr.RoadOffset > -1f && Mgr.RoadOffset <= 0f);
    }
}
