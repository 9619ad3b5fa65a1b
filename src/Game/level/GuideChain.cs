namespace TimberYard.Game;

/// <summary>The links of the guide chain that lead from a conveyor segment on to shop 0.</summary>
internal static class GuideChain
{
    /// <summary>Hands guide step <paramref name="ArrowPro"/> on to shop 0.</summary>
    public static void ShopAddArrow(int ArrowPro)
    {
        if (TreeMgr.Instance.ShopDic.TryGetValue(0, out var shop)) shop.AddArrow(ArrowPro);
    }

    /// <summary>Points the guide arrow at shop 0.</summary>
    public static void ShopAddArrow()
    {
        if (TreeMgr.Instance.ShopDic.TryGetValue(0, out var shop)) shop.AddArrow();
    }
}
