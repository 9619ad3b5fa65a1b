namespace TimberYard.Game;

/// <summary>
/// The links of the guide chain whose next station does not carry its own step of the chain yet: from a
/// conveyor segment on to shop 0, and from the trees of plot 0 on to collection point 0. Each link does
/// nothing until that station has its step; then it calls the station's entry.
/// </summary>
internal static class GuideChain
{
    /// <summary>Hands guide step <paramref name="ArrowPro"/> on to shop 0.</summary>
    public static void ShopAddArrow(int ArrowPro)
    {
    }

    /// <summary>Points the guide arrow at shop 0.</summary>
    public static void ShopAddArrow()
    {
    }

    /// <summary>Hands guide step <paramref name="ArrowPro"/> on to collection point 0 of the level's list.</summary>
    public static void CollectionPointAddArrow(int ArrowPro)
    {
    }

    /// <summary>Points the guide arrow at collection point 0 of the level's list (a tree's step is done).</summary>
    public static void CollectionPointAddArrow()
    {
    }
}
