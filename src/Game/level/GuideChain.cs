namespace TimberYard.Game;

/// <summary>
/// The links of the guide chain between stations: from the trees of plot 0 on to the first collection
/// point of the level's list, from there on to segment 3's end station, on to shop 0, and back to
/// segment 3's pay zone. Every step that hands the arrow on to another station goes through here.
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

    /// <summary>The guide's first segment, whose end station and pay zone are steps of the chain.</summary>
    public const int GuideSegment = 3;

    /// <summary>Hands guide step <paramref name="ArrowPro"/> on to segment 3's end station.</summary>
    public static void SegmentEndAddArrow(int ArrowPro)
    {
        if (TreeMgr.Instance.RoadDic.TryGetValue(GuideSegment, out var road)) road.AddArrow(ArrowPro);
    }

    /// <summary>Points the guide arrow at segment 3's end station (logs were dropped).</summary>
    public static void SegmentEndAddArrow()
    {
        if (TreeMgr.Instance.RoadDic.TryGetValue(GuideSegment, out var road)) road.AddArrow();
    }

    /// <summary>Hands guide step <paramref name="ArrowPro"/> on to segment 3's pay zone.</summary>
    public static void SegmentPayAddArrow(int ArrowPro)
    {
        if (TreeMgr.Instance.RoadDic.TryGetValue(GuideSegment, out var road)) road.AddArrow2(ArrowPro);
    }

    /// <summary>Points the guide arrow at segment 3's pay zone (boxes were sold).</summary>
    public static void SegmentPayAddArrow()
    {
        if (TreeMgr.Instance.RoadDic.TryGetValue(GuideSegment, out var road)) road.AddArrow2();
    }
}
