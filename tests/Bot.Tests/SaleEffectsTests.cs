using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot.Tests;

/// <summary>The effects of a sale in the booted game: pictures to the HUD, the coin fountain, the gold icons, the spend coin.</summary>
public sealed class SaleEffectsTests
{
    [Fact]
    public void A_sale_from_the_flying_pictures_to_the_last_coin_adds_no_garbage_once_the_pool_holds_its_effects()
    {
        using var run = new GameRun();
        run.Boot();
        var hud = MainWindow.Instance!;
        var player = PlayerMgr.Instance;
        var currency = CurrencyMgr.Instance;
        currency.Gold = 100;
        void Sale()
        {
            hud.ShowFlyModel2((int)WheelMat.Muban + 1, 45, null, 20);
            player.ShowDecreaseGold(player.Player!.Position + new Vector3(4, 0, 4));
            run.World.StepFrames(60 * 5);
        }
        // The first sales fill the pool with pictures, coins and icons, each with its flight.
        for (int i = 0; i < 4; i++) Sale();
        // The ads bundle loads its advertisements meanwhile and records each load (a line of the analytics
        // file); that is the bundle's, not the sale's, so it is left out here.
        AnalyticsSink.Configure(null);
        run.World.StepFrames(60 * 5);
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        run.World.StepFrames(60 * 5);
        long idle = GC.GetAllocatedBytesForCurrentThread() - idleBefore;
        int gold = currency.Gold;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sale();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(gold + 45, currency.Gold);
        // The game makes the same garbage in five idle seconds (the ads bundle's own): the sale adds none.
        Assert.True(bytes <= idle, $"five seconds with a sale made {bytes} bytes of garbage, five idle seconds {idle}");
    }
}
