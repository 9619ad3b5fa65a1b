using TimberYard.Game;

namespace TimberYard.TestSupport;

/// <summary>
/// Buys stations and segments of the level at once, without paying (for tests, benchmarks and scripted
/// screenshots): the look becomes Have, the successor record reveals and buys what it lists, the station
/// registers its nodes. The steps run in each station kind's own order; the unlock notice and the
/// retiring of goods kinds that a paid machine brings are left out.
/// </summary>
public static class YardBuyer
{
    public static void Buy(ShoujidianControl s)
    {
        s.SjdLook = ObjLook.Have;
        s.objNext.Show();
        s.objNext.Direct();
        s.SetDot();
        s.ReSetView();
    }

    public static void Buy(MachineControl m)
    {
        m.MacLook = ObjLook.Have;
        m.objNext.Direct();
        m.objNext.Show();
        m.SetDot();
        m.ReSetView();
    }

    public static void Buy(JxbControl j)
    {
        j.JxbLook = ObjLook.Have;
        j.objNext.Show();
        j.objNext.Direct();
        j.SetDot();
        j.ReSetView();
    }

    /// <summary>Every station and segment for sale, cheapest first, until nothing is left; returns the order ("Road 3", "Mac 0", ...).</summary>
    public static List<string> BuyEverything(TreeMgr level)
    {
        var order = new List<string>();
        while (true)
        {
            int best = int.MaxValue;
            string name = "";
            Action? buy = null;
            void Offer(bool forSale, int price, string what, Action a)
            {
                if (!forSale || price >= best) return;
                best = price;
                name = what;
                buy = a;
            }
            foreach (var r in level.RoadControls) Offer(r.RoadLook == ObjLook.Landmark, r.MapMoney, "Road " + r.bh, r.ToHave);
            foreach (var s in level.shoujidianControls) Offer(s.SjdLook == ObjLook.Landmark, s.SjdLockMoneyMax, "Sjd " + s.bh, () => Buy(s));
            foreach (var m in level.machineControls) Offer(m.MacLook == ObjLook.Landmark, m.MacLockMoneyMax, "Mac " + m.bh, () => Buy(m));
            foreach (var j in level.JxbControls) Offer(j.JxbLook == ObjLook.Landmark, j.JxbLockMoneyMax, "Jxb " + j.bh, () => Buy(j));
            if (buy == null) return order;
            order.Add(name);
            buy();
        }
    }

    /// <summary>Grows every forest plot of the level to its cap at once; returns the number of trees.</summary>
    public static int GrowEveryPlot(TreeMgr level)
    {
        int trees = 0;
        foreach (var plot in level.TreeControls)
        {
            while (plot.treeOnceNow < plot.treeOnceMax) plot.GetOnceTree();
            trees += plot.treeOnceControls.Count;
        }
        return trees;
    }

    /// <summary>How often the benchmarks' yards empty their line ends, in frames (ten seconds).</summary>
    public const int EmptyEveryFrames = 600;

    /// <summary>
    /// Empties every line end that is at least half full, as a player collecting would, so that no line
    /// stops behind a full end station (one holds <see cref="TempEndControl.BoxMax"/> boxes; a line brings
    /// at most about 15 in ten seconds).
    /// </summary>
    public static void EmptyLineEnds(TreeMgr level)
    {
        foreach (var e in level.EndControls) if (e.EndStation is { } end && end.BoxNum >= TempEndControl.BoxMax / 2) end.BoxNum = 0;
        foreach (var r in level.RoadControls) if (r.EndStation is { } end && end.BoxNum >= TempEndControl.BoxMax / 2) end.BoxNum = 0;
    }

    /// <summary>Every collection point back to 1,000 logs when it is below 500.</summary>
    public static void TopUpStores(TreeMgr level)
    {
        foreach (var s in level.shoujidianControls) if (s.Sjdmt < 500) s.Sjdmt = 1000;
    }

    /// <summary>
    /// One frame (<paramref name="frame"/> counted from 1) of a benchmark yard kept working: a board onto
    /// the first cart of every line in <paramref name="heads"/> whose cart is free; once a game minute the
    /// collection points topped up; every <see cref="EmptyEveryFrames"/> frames the line ends at least half full emptied.
    /// </summary>
    public static void KeepLinesMoving(int frame, TreeMgr level, List<Wheel> heads)
    {
        if (frame % EmptyEveryFrames == 0) EmptyLineEnds(level);
        if (frame % 3600 == 0) TopUpStores(level);
        for (int i = 0; i < heads.Count; i++)
        {
            var cart = heads[i];
            if (cart.wheelFullCdt == WheelFullCdt.None) cart.GoMove(cart.Owner, WheelMat.Muban, WheelStartPos.Up);
        }
    }
}
