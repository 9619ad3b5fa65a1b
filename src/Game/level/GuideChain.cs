namespace TimberYard.Game;

/// <summary>
/// The links of the guide chain that lead from a conveyor segment on to shop 0. The shop's own step of
/// the chain comes with the shop's behaviour; until the shop has it, the chain ends at the segment and
/// these links do nothing.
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
}
