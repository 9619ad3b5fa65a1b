/*
 * Checks the goods models by measuring and comparing what GoodsModels builds. Bounds gives the
 * size test its figures by passing cube corners through the matrix of each mesh part, while the
 * other two tests treat the ordered list of child names as the signature of a shape. Colour is
 * checked separately, through the body material that GoodsModels.Body returns for a kind.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

[Collection("Game")]
public sealed class GoodsModelsTests : GameTestBase
{
    /// <summary>The world-space box around every mesh part under <paramref name="root"/>.</summary>
    internal static (Vector3 min, Vector3 max) Bounds(SceneObject root)
    {
        // The extremes start reversed so that the first corner replaces both; a root with no mesh
        // parts returns them reversed, which fails the range checks.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var parts = new List<MeshRenderer>();
        root.GetComponentsInChildren(parts);
        foreach (var r in parts)
        {
            var m = r.Owner.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                // Bits 0, 1 and 2 of i choose the side on X, Y and Z of a unit cube centred on the
                // part: i = 5 gives (0.5, -0.5, 0.5). All eight are needed because a rotated part
                // can have any corner outermost.
                var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    [Fact]
    public void EveryKindBuildsAModelOfAboutOneUnitStandingOnItsOrigin()
    {
        var parent = new SceneObject("Mat");
        GoodsModels.BuildAll(parent);
        Assert.Equal(12, parent.ChildCount);
        for (int k = 0; k < 12; k++)
        {
            var model = parent.GetChild(k);
            // Children must be added in WheelMat order, since the index is cast straight to the
            // enum.
            Assert.Equal(((WheelMat)k).ToString(), model.Name);
            Assert.False(model.ActiveSelf);
            var (min, max) = Bounds(model);
            Assert.InRange(min.Y, -0.01f, 0.05f);
            Assert.InRange(max.Y, 0.3f, 1.25f);
            Assert.InRange(max.X - min.X, 0.5f, 1.1f);
            Assert.InRange(max.Z - min.Z, 0.3f, 1.1f);
        }
    }

    [Theory]
    [InlineData(WheelMat.Zhouzi, WheelMat.Zhouzi_gai)]
    [InlineData(WheelMat.YiZi, WheelMat.YiZi_gai)]
    [InlineData(WheelMat.Zhiwujia, WheelMat.Zhiwujia_gai)]
    [InlineData(WheelMat.ShuGui, WheelMat.ShuGui_gai)]
    [InlineData(WheelMat.Chuang, WheelMat.Chuang_gai)]
    public void APaintedProductHasThePlainShapeInItsPaintColour(WheelMat plain, WheelMat painted)
    {
        var a = GoodsModels.Build(new SceneObject("A"), plain);
        var b = GoodsModels.Build(new SceneObject("B"), painted);
        Assert.Equal(a.Children.Select(c => c.Name), b.Children.Select(c => c.Name));
        Assert.Equal(GoodsColors.Paint(painted), GoodsModels.Body(painted).Color);
        Assert.Equal(GoodsColors.Wood, GoodsModels.Body(plain).Color);
        var bodyParts = b.Children.Select(c => c.GetComponent<MeshRenderer>()!.Material).ToList();
        // One part in the painted body material is enough, as other parts may keep their own, but
        // none may still use the plain one.
        Assert.Contains(GoodsModels.Body(painted), bodyParts);
        Assert.DoesNotContain(GoodsModels.Body(plain), bodyParts);
    }

    [Fact]
    public void TheSevenShapesDiffer()
    {
        var shapes = new[] { WheelMat.Mt, WheelMat.Muban, WheelMat.Zhouzi, WheelMat.YiZi, WheelMat.Zhiwujia, WheelMat.ShuGui, WheelMat.Chuang }
            .Select(k => string.Join(",", GoodsModels.Build(new SceneObject("P"), k).Children.Select(c => c.Name)))
            .ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }
}
