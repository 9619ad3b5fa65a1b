using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// One row of the worker panel: the next worker to hire (with its price), a hired worker (level, speed,
/// upgrade price, the Max badge at the top level, a one-time free level-up when gold is short), or the lock
/// of a slot that cannot be hired yet. Levels are shown one higher than stored: a level-0 worker is "Lv.1".
/// </summary>
public sealed class LumberJack
{
    /// <summary>Font size of the "Max" on the grey plate.</summary>
    public const float MaxFontSize = 60f;

    public readonly int num;
    public readonly SceneObject WorkerBtn;
    public readonly SceneObject? LvMax;
    public readonly UiButton? LvUp;
    public readonly UiText? LvUpTxt;
    public readonly SceneObject? LvUpGray;
    public readonly UiText? LvUpTxtGray;
    public readonly SceneObject? Locked;
    public readonly UiButton? LvSet;
    public readonly SceneObject? LvSetGray;
    public readonly UiText? LvSetTxtGray;
    public readonly UiButton? btnAd;
    public readonly UiText? LvSetTxt;
    public TreeControl? treeControl;

    /// <summary>Workers hired, as read at the last refresh.</summary>
    public int lv;

    public readonly UiText? nowLv;
    public readonly UiImage? UpImg;
    public readonly UiText? thenLv;
    public readonly UiText? txtSpeed;

    /// <summary>Whether a row short of gold may offer the free level-up.</summary>
    public bool ShowAD;

    private readonly WorkerWindow _window;
    private readonly Action _hire, _upgrade, _free;

    /// <summary>The level labels "Lv.1" to "Lv.7" and the speed labels of levels 0 to 5, made once.</summary>
    private static readonly string[] s_lv = { "Lv.0", "Lv.1", "Lv.2", "Lv.3", "Lv.4", "Lv.5", "Lv.6", "Lv.7" };

    public LumberJack(int num, SceneObject node, WorkerWindow window)
    {
        this.num = num;
        WorkerBtn = node;
        _window = window;
        LvMax = node.Find("levelMax");
        LvUp = Util.GetChildControl<UiButton>(node, "UpgradeBtn");
        LvUpTxt = Util.GetChildControl<UiText>(node, "UpgradeBtn/Text (1)");
        LvUpGray = node.Find("NoMoney");
        LvUpTxtGray = Util.GetChildControl<UiText>(node, "NoMoney/Text (1)");
        Locked = node.Find("locked");
        LvSet = Util.GetChildControl<UiButton>(node, "Unlock");
        LvSetGray = node.Find("UnlockNoMoney");
        LvSetTxtGray = Util.GetChildControl<UiText>(node, "UnlockNoMoney/Text (1)");
        btnAd = Util.GetChildControl<UiButton>(node, "Ad");
        LvSetTxt = Util.GetChildControl<UiText>(node, "Unlock/Text (1)");
        nowLv = Util.GetChildControl<UiText>(node, "nowLv");
        UpImg = Util.GetChildControl<UiImage>(node, "UpImg");
        thenLv = Util.GetChildControl<UiText>(node, "thenLv");
        txtSpeed = Util.GetChildControl<UiText>(node, "Text (3)");
        ShowAD = true;
        _hire = LvSetbtn;
        _upgrade = LvUpbtn;
        _free = LvUpbtnAD;
    }

    /// <summary>The speed label of a level: (level + 5) / 5 as a whole percentage, "100%" to "200%".</summary>
    public static string SpeedText(int level) => level switch
    {
        0 => "100%",
        1 => "120%",
        2 => "140%",
        3 => "160%",
        4 => "180%",
        5 => "200%",
        _ => NumberText.Of((level + 5) * 20) + "%",
    };

    /// <summary>The level label shown for a stored level: one higher.</summary>
    public static string LevelText(int shown) => (uint)shown < (uint)s_lv.Length ? s_lv[shown] : "Lv." + NumberText.Of(shown);

    /// <summary>Binds the row to <paramref name="treeControl"/> and its buttons, then refreshes it. Binding twice never doubles a handler.</summary>
    public void InitMsg(TreeControl treeControl)
    {
        this.treeControl = treeControl;
        lv = treeControl.NpcControlLv;
        ClearMsg();
        LvSet?.AddListener(_hire);
        LvUp?.AddListener(_upgrade);
        btnAd?.AddListener(_free);
        SetView();
    }

    public void ClearMsg()
    {
        LvSet?.RemoveListener(_hire);
        LvUp?.RemoveListener(_upgrade);
        btnAd?.RemoveListener(_free);
    }

    private NpcControl? Worker => treeControl != null && num < treeControl.npcControls.Count ? treeControl.npcControls[num] : null;

    private static int Gold => CurrencyMgr.Instance.Gold;

    private static void Show(SceneObject? o, bool on) => o?.SetActive(on);

    private static void Show(Component? c, bool on) => c?.Owner.SetActive(on);

    private static void Set(UiText? t, string text)
    {
        if (t != null) t.Text = text;
    }

    /// <summary>Shows the row for the plot's hired count and the gold now.</summary>
    public void SetView()
    {
        if (treeControl == null) return;
        int h = treeControl.NpcControlLv;
        lv = h;
        int gold = Gold;

        if (num > h)
        {
            Show(Locked, true);
            return;
        }
        if (num == h)
        {
            Show(LvMax, false);
            int price = HirePrice(h);
            bool short_ = gold < price;
            Show(LvSet, !short_);
            Show(LvSetGray, short_);
            Set(short_ ? LvSetTxtGray : LvSetTxt, NumberText.Of(price));
            Show(Locked, false);
            Show(nowLv, false);
            Show(thenLv, false);
            Show(UpImg, false);
            return;
        }

        Show(Locked, false);
        Show(LvSet, false);
        Show(LvSetGray, false);
        var w = Worker;
        if (w == null) return;
        int level = w.NpcLv;
        if (level >= w.LvMax)
        {
            Show(LvUp, false);
            Show(LvMax, true);
            Show(nowLv, true);
            Show(thenLv, false);
            Show(UpImg, false);
            // At the top the grey plate reads "Max" and the free level-up has nothing left to give.
            Show(btnAd, false);
            Show(LvUpGray, true);
            if (LvUpTxtGray != null)
            {
                LvUpTxtGray.Text = "Max";
                LvUpTxtGray.FontSize = MaxFontSize;
            }
            Set(nowLv, LevelText(level + 1));
        }
        else
        {
            Show(LvMax, false);
            int price = w.nowMoney;
            if (gold < price && ShowAD)
            {
                Show(btnAd, true);
                ShowAD = false;
            }
            else if (gold < price)
            {
                Show(btnAd, false);
                Show(LvUp, false);
                Show(LvUpGray, true);
                Set(LvUpTxtGray, NumberText.Of(price));
            }
            else
            {
                Show(btnAd, false);
                Show(LvUp, true);
                Show(LvUpGray, false);
                Set(LvUpTxt, NumberText.Of(price));
            }
            Show(nowLv, true);
            Show(thenLv, true);
            Show(UpImg, true);
            Set(nowLv, LevelText(level + 1));
            Set(thenLv, LevelText(level + 2));
        }
        Set(txtSpeed, SpeedText(level));
    }

    private int HirePrice(int hired)
    {
        var prices = treeControl!.NpcMoney;
        return (uint)hired < (uint)prices.Length ? prices[hired] : int.MaxValue;
    }

    /// <summary>Hire: pays the price and the plot hires one more worker; the panel is refreshed either way.</summary>
    public void LvSetbtn()
    {
        if (treeControl == null) return;
        var prices = treeControl.NpcMoney;
        // Only the next slot hires, and only while prices (and rows) remain.
        if (num != treeControl.NpcControlLv || lv >= prices.Length) { _window.SetView(); return; }
        int price = prices[lv];
        if (Gold < price) _window.TipAc(0);
        else
        {
            CurrencyMgr.Instance.Gold = Gold - price;
            GameSounds.Play(GameSounds.Buy);
            treeControl.AddOneNpc();
        }
        _window.SetView();
    }

    /// <summary>Upgrade: pays the worker's next level; the free offer becomes possible again.</summary>
    public void LvUpbtn()
    {
        var w = Worker;
        if (w == null) return;
        int price = w.nowMoney;
        if (w.NpcLv >= w.LvMax) { }
        else if (Gold < price) _window.TipAc(0);
        else
        {
            CurrencyMgr.Instance.Gold = Gold - price;
            w.LvUp();
            GameSounds.Play(GameSounds.LevelUp);
        }
        ShowAD = true;
        _window.SetView();
    }

    /// <summary>The free level-up: one level at no cost, offered once.</summary>
    public void LvUpbtnAD()
    {
        var w = Worker;
        if (w == null) return;
        if (w.NpcLv < w.LvMax)
        {
            w.LvUp();
            GameSounds.Play(GameSounds.LevelUp);
        }
        ShowAD = false;
        _window.SetView();
    }
}
