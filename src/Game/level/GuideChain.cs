namespace TimberYard.Game;

/// <summary>
/// The links of the guide chain between subsystems: from a conveyor segment on to shop 0, and from the
/// trees of plot 0 on to the first collection point of the level's list.
/// </summary>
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

    /// <summary>Hands guide step <paramref name="ArrowPro"/> on to collection point 0 of the level's list.</summary>
    public static void CollectionPointAddArrow(int ArrowPro)
    {
        var list = TreeMgr.Instance.shoujidianControls;
        if (list.Count > 0) list[0].AddArrow(ArrowPro);
    }

    /// <summary>Points the guide arrow at collection point 0 of the level's list (a tree's step is done).</summary>
    public static void CollectionPointAddArrow()
    {
        var list = TreeMgr.Instance.shoujidianControls;
        if (list.Count > 0) list[0].AddArrow();
    }
}
