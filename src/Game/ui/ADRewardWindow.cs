using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The reward offer: watch a rewarded advertisement for free cash (the balloon's offer, worth a quarter of
/// a minute's sales of the machines bought so far) or for 300 more seconds of double income (the double
/// button's offer). Each watched ad pays once; an ad closed early or not loaded pays nothing.
/// </summary>
public sealed class ADRewardWindow : BaseWindowWrapper<ADRewardWindow>
{
    /// <summary>Seconds of double income one watched ad adds.</summary>
    public const int IncomeSeconds = 300;

    public const string CashPlacement = "FlyCoin";
    public const string IncomePlacement = "DoubleIncome";

    public const string CashTitle = "FREE CASH";
    public const string CashDesc = "Watch the advertisement to get gold coins!";
    public const string IncomeTitle = "Double Income";
    public const string IncomeDesc = "Get double gold coins by watching advertisements!";
    public const string NotReadyDesc = "No advertisement is ready yet. Try again in a moment!";

    [NonCopied] public ADRewardType rewardType = ADRewardType.Cash;
    [NonCopied] public int rewardCash;

    [NonCopied] public UiButton? btnClose;
    [NonCopied] public UiButton? btnCollect;
    [NonCopied] public UiButton? btnBoost;
    [NonCopied] public UiText? txtTop;
    [NonCopied] public UiText? txtRewardMoney;
    [NonCopied] public SceneObject? transCash;
    [NonCopied] public SceneObject? transIncome;
    [NonCopied] public UiText? txtDesc;

    [NonCopied] private Action? _close, _collect, _boost, _success;

    /// <summary>Every child path the window looks up.</summary>
    public static readonly string[] ElementPaths =
    {
        "Root/BG/btnClose", "Root/BG/btnCollect", "Root/BG/btnBoost", "Root/BG/title", "Root/BG/BG/txtCash",
        "Root/BG/BG/txtBoostMul", "Root/BG/txtDesc",
    };

    /// <summary>Opens the window with the offer <paramref name="type"/>.</summary>
    public void OpenThis(ADRewardType type)
    {
        rewardType = type;
        WindowMgr.Instance.OpenWindow<ADRewardWindow>();
    }

    /// <summary>Closes the window; the HUD's balloon clock runs again.</summary>
    public void CloseThis()
    {
        WindowMgr.Instance.CloseWindow<ADRewardWindow>();
        var hud = MainWindow.Instance;
        if (hud != null) hud.isShow = false;
    }

    protected override void InitCtrl()
    {
        var o = Owner;
        btnClose = Util.GetChildControl<UiButton>(o, "Root/BG/btnClose");
        btnCollect = Util.GetChildControl<UiButton>(o, "Root/BG/btnCollect");
        btnBoost = Util.GetChildControl<UiButton>(o, "Root/BG/btnBoost");
        txtTop = Util.GetChildControl<UiText>(o, "Root/BG/title");
        txtRewardMoney = Util.GetChildControl<UiText>(o, "Root/BG/BG/txtCash");
        transCash = Util.GetChildControl<SceneObject>(o, "Root/BG/BG/txtCash");
        transIncome = Util.GetChildControl<SceneObject>(o, "Root/BG/BG/txtBoostMul");
        txtDesc = Util.GetChildControl<UiText>(o, "Root/BG/txtDesc");
    }

    protected override void OnPreOpen()
    {
        switch (rewardType)
        {
            case ADRewardType.Cash:
                btnCollect?.Owner.SetActive(true);
                btnBoost?.Owner.SetActive(false);
                transCash?.SetActive(true);
                transIncome?.SetActive(false);
                if (txtTop != null) txtTop.Text = CashTitle;
                rewardCash = (int)(CurrencyMgr.Instance.GetCashReward() * 60 * 0.25f);
                if (txtRewardMoney != null) txtRewardMoney.Text = rewardCash.ToString(CultureInfo.InvariantCulture);
                if (txtDesc != null) txtDesc.Text = CashDesc;
                break;
            case ADRewardType.Income:
                btnCollect?.Owner.SetActive(false);
                btnBoost?.Owner.SetActive(true);
                transCash?.SetActive(false);
                transIncome?.SetActive(true);
                if (txtTop != null) txtTop.Text = IncomeTitle;
                if (txtDesc != null) txtDesc.Text = IncomeDesc;
                break;
        }
    }

    protected override void InitMsg()
    {
        _close ??= CloseThis;
        _collect ??= OnClick;
        _boost ??= OnIncomeClick;
        btnClose?.AddListener(_close);
        btnCollect?.AddListener(_collect);
        btnBoost?.AddListener(_boost);
    }

    protected override void ClearMsg()
    {
        if (_close != null) btnClose?.RemoveListener(_close);
        if (_collect != null) btnCollect?.RemoveListener(_collect);
        if (_boost != null) btnBoost?.RemoveListener(_boost);
    }

    /// <summary>Collect: a rewarded ad for the free cash.</summary>
    public void OnClick() => ShowAd(CashPlacement);

    /// <summary>Boost: a rewarded ad for the double income.</summary>
    public void OnIncomeClick() => ShowAd(IncomePlacement);

    /// <summary>Asks for the ad; when none is loaded the player reads so instead of a button that does nothing.</summary>
    private void ShowAd(string placement)
    {
        var ads = AdManager.Instance;
        bool ready = ads.IsRewardADReady();
        ads.ShowRewardAD(placement, _success ??= SuccessAD);
        if (!ready && txtDesc != null) txtDesc.Text = NotReadyDesc;
    }

    /// <summary>The ad was watched to the end: the offer is paid and the window closes.</summary>
    public void SuccessAD()
    {
        var hud = MainWindow.Instance;
        switch (rewardType)
        {
            case ADRewardType.Income:
                if (hud != null)
                {
                    hud.RewardTime += IncomeSeconds;
                    hud.StartCoutDown();
                    hud.SetRewardUI();
                }
                break;
            case ADRewardType.Cash:
                CurrencyMgr.Instance.Gold += rewardCash;
                YardLedger.Existing?.FreeCash(rewardCash);
                GameSounds.Play(GameSounds.Coin);
                var to = hud?.FlyGoldEndPos != null ? HudSpace.Get(hud.FlyGoldEndPos) : HudSpace.Get(Owner);
                GainCoinCtrl.Instance.ShowFlyEffect(HudSpace.Get(Owner), to, 15, 0.75f, "money");
                break;
        }
        CloseThis();
    }
}
