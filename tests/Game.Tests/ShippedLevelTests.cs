/*
 * Loads the level layout from the default content folder and, if it is rejected, fails with the
 * loader's own report.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

[Collection("Game")]
public sealed class ShippedLevelTests : GameTestBase
{
    internal static string ShippedPath => LevelLayout.ShippedPath(AssetStore.DefaultContentRoot());

    [Fact]
    public void TheShippedLayoutPasses()
    {
        var r = LevelLayout.Load(ShippedPath);
        Assert.True(r.Ok, r.Report());
    }
}
