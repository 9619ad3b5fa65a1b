using System.Numerics;
using TimberYard.Game;

namespace TimberYard.Bot;

/// <summary>
/// The bot's cutting. The character cuts on its own whatever tree stands within reach in front of it,
/// so the bot walks up to a tree, facing it, and stands until the tree falls or its back holds a batch
/// of logs. Trees grow in the plots of the built collection points; the guide's tree comes first.
/// </summary>
internal static class TreeHooks
{
    /// <summary>The youngest trees the bot walks to: two trunk segments (three logs).</summary>
    public const int MinStage = 2;

    /// <summary>How far from a tree the bot stops: well inside the character's reach.</summary>
    public const float StandOff = 2.2f;

    /// <summary>True when some plot has a tree the bot would walk to.</summary>
    public static bool AnyTree()
    {
        foreach (var plot in TreeMgr.Instance.TreeControls)
        {
            if (!plot.canGrow) continue;
            foreach (var tree in plot.treeOnceControls)
                if (!tree.IsRec && (tree.IsArrow || tree.treeOnceCdtTrue >= MinStage)) return true;
        }
        return false;
    }

    /// <summary>The guide's tree, else the nearest tree of a shown plot, the taller ones first.</summary>
    public static TreeOnceControl? Choose(Vector3 from)
    {
        TreeOnceControl? best = null;
        float bestD = float.MaxValue;
        foreach (var plot in TreeMgr.Instance.TreeControls)
        {
            if (!plot.canGrow) continue;
            foreach (var tree in plot.treeOnceControls)
            {
                if (tree.IsRec) continue;
                if (tree.IsArrow) return tree;
                // A sapling is left to grow: cutting it gives one log of the four it would give grown.
                if (tree.treeOnceCdtTrue < MinStage) continue;
                // A grown tree gives four logs where a sapling gives one, and the plot grows a tree only every
                // 7 s: walking a little farther to a taller tree brings in more.
                float d = Vector3.Distance(from, tree.Owner.Position) + 6f * (3 - tree.treeOnceCdtTrue);
                if (d < bestD)
                {
                    bestD = d;
                    best = tree;
                }
            }
        }
        return best;
    }

    public static bool Offer(BotPlayer bot, BotTask t)
    {
        var me = PlayerMgr.Instance.Player!.Position;
        var tree = Choose(me);
        if (tree == null) return false;
        var at = tree.Owner.Position;
        var away = me - at;
        away.Y = 0;
        if (away.LengthSquared() < 0.01f) away = new Vector3(0, 0, -1);
        t.Kind = BotTaskKind.Cut;
        t.Target = tree.Owner;
        t.Point = at + Vector3.Normalize(away) * StandOff;
        t.Tolerance = 0.6f;
        t.Before = YardView.CarriedLogs();
        t.Deadline = 40;
        return true;
    }

    /// <summary>Standing at the tree: when the character does not cut it, a touch of the stick turns it toward the tree.</summary>
    public static void Step(BotPlayer bot, BotTask t, BotTouch touch, float dt)
    {
        var pc = PlayerMgr.Instance.playerControl;
        var tree = t.Target?.GetComponent<TreeOnceControl>();
        if (pc == null || tree == null) return;
        if (pc.CanAttack && pc.treeOnceControl == tree) return;
        if (t.StoodFor < 0.25) return;
        var me = PlayerMgr.Instance.Player!.Position;
        var to = tree.Owner.Position - me;
        to.Y = 0;
        if (to.LengthSquared() < 1e-4f) return;
        // A slight push: it turns the character and barely moves it.
        var dir = BotTouch.ScreenDirectionOf(Vector3.Normalize(to)) * (3f / BotTouch.Reach);
        bot.HoldStick(dir);
        t.StoodFor = 0.1;
    }

    public static bool Over(BotPlayer bot, BotTask t)
    {
        var tree = t.Target?.GetComponent<TreeOnceControl>();
        if (tree == null || tree.IsRec || !tree.IsAttached || !t.Target!.ActiveInHierarchy) return true;
        return YardView.CarriedLogs() >= bot.Options.LogBatch && YardView.CarriedLogs() > t.Before;
    }
}

/// <summary>
/// The bot's hiring and levelling of workers. Workers are hired for plot 0 in its worker zone, whose
/// panel opens while the character stands there; the bot walks in when it can pay for the next hire or
/// the cheapest level-up (and the purchase is no dearer than its next station), taps the row's button,
/// and takes the panel's free level-up offer whenever a row shows it.
/// </summary>
internal static class WorkerHooks
{
    /// <summary>Seconds of standing in the zone before a purchase that did not happen is given up.</summary>
    public const double Patience = 4;

    public static void Observe(BotPlayer bot, ref int[] levels)
    {
        int n = 0;
        foreach (var plot in TreeMgr.Instance.TreeControls) n += plot.npcControls.Count;
        if (levels.Length != n)
        {
            var grown = new int[n];
            int k = 0;
            foreach (var plot in TreeMgr.Instance.TreeControls)
                foreach (var w in plot.npcControls)
                {
                    grown[k] = k < levels.Length ? levels[k] : w.NpcLv;
                    k++;
                }
            levels = grown;
        }
        int i = 0;
        foreach (var plot in TreeMgr.Instance.TreeControls)
            foreach (var w in plot.npcControls)
            {
                int lv = w.NpcLv;
                if (lv > levels[i])
                {
                    int paid = (uint)levels[i] < (uint)w.LvMoney.Length ? w.LvMoney[levels[i]] : 0;
                    bool free = plot.bh == 0 && bot.FreeLevelTapped == w.num;
                    if (free) bot.FreeLevelTapped = -1;
                    bot.RecordWorkerLevel("Worker " + (w.num + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), lv, paid, free);
                }
                levels[i] = lv;
                i++;
            }
    }

    /// <summary>True while the worker panel is up.</summary>
    public static bool PanelOpen() => WorkerWindow.Instance is { hasOpen: true };

    /// <summary>Plot 0 when its worker zone is shown, else null.</summary>
    private static TreeControl? Plot()
    {
        if (!TreeMgr.Instance.TreeDic.TryGetValue(0, out var plot) || !plot.canGrow) return null;
        return YardView.ZoneOf(plot.Owner.Find("WorkerPos")) != null ? plot : null;
    }

    /// <summary>The next worker purchase of plot 0: the price, the row, and whether it is a hire; null when all is bought.</summary>
    public static (int price, int row, bool hire)? Next(TreeControl plot)
    {
        int hired = plot.NpcControlLv;
        (int price, int row, bool hire)? best = null;
        if (hired < plot.NpcMoney.Length) best = (plot.NpcMoney[hired], hired, true);
        for (int i = 0; i < plot.npcControls.Count; i++)
        {
            var w = plot.npcControls[i];
            if (w.NpcLv >= w.LvMax) continue;
            if (best == null || w.nowMoney < best.Value.price) best = (w.nowMoney, i, false);
        }
        return best;
    }

    public static bool Offer(BotPlayer bot, BotTask t, int gold, int nextStationPrice)
    {
        var plot = Plot();
        if (plot == null) return false;
        var next = Next(plot);
        if (next == null || gold < next.Value.price || next.Value.price > nextStationPrice) return false;
        var zone = YardView.ZoneOf(plot.Owner.Find("WorkerPos"))!;
        t.Kind = BotTaskKind.Workers;
        BotPlayer.Stand(t, zone);
        t.Before = Signature(plot);
        t.Deadline = 40;
        return true;
    }

    /// <summary>The hired count and the levels, as one number that changes with any purchase.</summary>
    private static int Signature(TreeControl plot)
    {
        int s = plot.NpcControlLv;
        foreach (var w in plot.npcControls) s = s * 7 + w.NpcLv;
        return s;
    }

    public static void Step(BotPlayer bot, BotTask t, BotTouch touch)
    {
        var win = WorkerWindow.Instance;
        var plot = Plot();
        if (win == null || !win.hasOpen || plot == null || touch.Tapping || t.StoodFor < 0.3) return;
        // A free level-up offered by a row comes first.
        foreach (var row in win.lumberJacks)
            if (row.btnAd != null && row.btnAd.Owner.ActiveInHierarchy && BotUi.Tap(bot.World, touch, row.btnAd))
            {
                bot.FreeLevelTapped = row.num;
                return;
            }
        var next = Next(plot);
        if (next == null || next.Value.row >= win.lumberJacks.Count) return;
        var r = win.lumberJacks[next.Value.row];
        BotUi.Tap(bot.World, touch, next.Value.hire ? r.LvSet : r.LvUp);
    }

    public static bool Over(BotPlayer bot, BotTask t)
    {
        var plot = Plot();
        if (plot == null) return true;
        if (Signature(plot) != t.Before) return true;
        return t.Arrived && t.StoodFor > Patience;
    }
}

/// <summary>
/// The bot's taking of reward offers: when the balloon floats by it taps it and collects the free cash,
/// and while double income is not running it taps the double button and boosts; each offer is an
/// advertisement watched to its end (the overlay is closed by <see cref="BotUi.HandleCovers"/>).
/// </summary>
internal static class RewardHooks
{
    /// <summary>Seconds of game time before an offer that came to nothing is tried again.</summary>
    public const double Retry = 20;

    public static bool Offer(BotPlayer bot, BotTask t)
    {
        var hud = MainWindow.Instance;
        if (hud == null || !hud.hasOpen || bot.GameTime < bot.NextRewardOffer) return false;
        // The worker panel stays open while the character stands in its zone and lies over the offers:
        // walk on first (the next task does).
        if (WorkerHooks.PanelOpen()) return false;
        var win = ADRewardWindow.Instance;
        if (win != null && win.hasOpen) return Start(t, ADRewardType.Cash);
        if (hud.BtnFly != null && hud.BtnFly.IsInteractable && hud.FlyObj != null && hud.FlyObj.ActiveInHierarchy
            && BotUi.TryCentre(hud.BtnFly.Owner, out _))
            return Start(t, ADRewardType.Cash);
        if (!hud.IsDouble_income && bot.GameTime >= bot.NextIncomeOffer
            && hud.DoubleMoney != null && hud.DoubleMoney.IsInteractable)
        {
            bot.NextIncomeOffer = bot.GameTime + Retry;
            return Start(t, ADRewardType.Income);
        }
        return false;
    }

    private static bool Start(BotTask t, ADRewardType type)
    {
        t.Kind = BotTaskKind.Reward;
        t.Before = (int)type;
        t.Deadline = 20;
        return true;
    }

    /// <summary>Tap the offer, then the window's button; the advertisement itself is watched to the end by the cover handling.</summary>
    public static void Step(BotPlayer bot, BotTask t, BotTouch touch)
    {
        if (touch.Tapping) return;
        var hud = MainWindow.Instance!;
        var win = ADRewardWindow.Instance;
        var type = (ADRewardType)t.Before;
        if (win != null && win.hasOpen)
        {
            if (t.Retries == 0)
            {
                t.Retries = 1;
                t.Arrived = true;
                t.StoodFor = 0;
            }
            // No advertisement ready: close and try later.
            if (win.txtDesc != null && win.txtDesc.Text == ADRewardWindow.NotReadyDesc) { BotUi.Tap(bot.World, touch, win.btnClose); return; }
            var button = win.rewardType == ADRewardType.Income ? win.btnBoost : win.btnCollect;
            if (t.StoodFor > 0.3 && BotUi.Tap(bot.World, touch, button))
            {
                t.Retries = 2;
                t.StoodFor = 0;
                t.Target = win.Owner;
                bot.NoteReward(win.rewardType, win.rewardType == ADRewardType.Cash ? win.rewardCash : 0);
            }
            return;
        }
        if (t.Retries == 0)
            BotUi.Tap(bot.World, touch, type == ADRewardType.Cash ? hud.BtnFly : hud.DoubleMoney);
    }

    /// <summary>
    /// A bot that declines the offers closes an offer window that is up (its close button, as a person
    /// would). True while the window is up.
    /// </summary>
    public static bool Decline(BotPlayer bot, BotTouch touch)
    {
        var win = ADRewardWindow.Instance;
        if (win == null || !win.hasOpen) return false;
        if (!touch.Tapping && BotUi.Tap(bot.World, touch, win.btnClose)) bot.RecordDeclined(win.rewardType);
        return true;
    }

    public static bool Over(BotPlayer bot, BotTask t)
    {
        var win = ADRewardWindow.Instance;
        bool open = win != null && win.hasOpen;
        // Done once the window has come and gone again; an offer that does not open is left for a while.
        if (t.Retries > 0 && !open) return true;
        if (t.Retries == 0 && t.StoodFor > 3)
        {
            bot.NextRewardOffer = bot.GameTime + Retry;
            return true;
        }
        return false;
    }
}
