using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A shop: buys the boxes of the goods kinds it takes. Its price board shows every kind it takes that is
/// still a current product or that the player carries, with the price of one box. Walking into its zone
/// sells every carried box of those kinds at once: the gold is paid in that moment, and the goods and
/// coins that fly to the gold counter show it arriving. Shops are always open and keep nothing of their own.
/// </summary>
public sealed class ShopControl : Component
{
    /// <summary>Height of the entries on the board.</summary>
    public const float yOffset = -0.55f;

    /// <summary>Scale of the board while nobody stands at the shop, and while the player does.</summary>
    public const float ListSmall = 0.5f;
    public const float ListLarge = 1f;

    /// <summary>Station number, from the layout marker.</summary>
    public int bh;

    /// <summary>The goods kinds this shop takes, in board order; set by the level builder before <see cref="OnStart"/>.</summary>
    public List<WheelMat> MaterialMat = new();

    /// <summary>The price entries now on the board.</summary>
    [NonCopied] public List<ShopModel> shopModels = new();

    [NonCopied] public TriggerProxy? triggerProxy;

    /// <summary>"Square": the sale zone and the guide arrow's anchor.</summary>
    [NonCopied] public SceneObject? ArrowPos;

    /// <summary>"List": the price board.</summary>
    [NonCopied] public SceneObject? ListF;

    /// <summary>"List/Sum": the parent of the price entries.</summary>
    [NonCopied] public SceneObject? SumF;

    /// <summary>"List/Shop_background", stretched to the number of entries.</summary>
    [NonCopied] public SceneObject? BackGround;

    [NonCopied] public bool IsArrow;

    /// <summary>How many times this shop has asked for an interstitial advertisement.</summary>
    [NonCopied] public int AdRequests;

    [NonCopied] private Action<SceneObject>? _enter, _exit;

    /// <summary>The entry positions and the background width of boards of 2 to 5 entries.</summary>
    private static readonly float[][] s_layoutX =
    {
        new[] { 1.1f, -1.1f },
        new[] { 2.2f, 0f, -2.2f },
        new[] { 3.3f, 1.1f, -1.1f, -3.3f },
        new[] { 4.4f, 2.2f, 0f, -2.2f, -4.4f },
    };
    private static readonly float[] s_layoutW = { 1.0f, 1.4f, 1.8f, 2.4f };

    public void OnStart(int stationNo)
    {
        this.bh = stationNo;
        ArrowPos = StationPattern.Child(this, "Square");
        triggerProxy = StationPattern.Child<TriggerProxy>(this, "Square");
        if (triggerProxy != null)
        {
            triggerProxy.EnterAction.Add(_enter ??= OnSaleEnter);
            triggerProxy.ExitAction.Add(_exit ??= OnSaleExit);
        }
        SumF = StationPattern.Child(this, "List/Sum");
        ListF = StationPattern.Child(this, "List");
        if (ListF != null)
        {
            ListF.EulerAngles = new Vector3(-40, 0, 0);
            ListF.LocalScale = new Vector3(ListSmall);
        }
        BackGround = StationPattern.Child(this, "List/Shop_background");
        SetView();
    }

    /// <summary>
    /// Rebuilds the board: one entry per kind it takes that is still current or carried, in order, laid
    /// out for 2 to 5 entries (other counts are left where they are), each with its price. The entries of the
    /// same kinds as before are kept.
    /// </summary>
    public void SetView()
    {
        var currency = CurrencyMgr.Instance;
        // The entries stay when the board lists the same kinds as before (every visit of the player).
        int listed = 0;
        bool same = true;
        for (int i = 0; i < MaterialMat.Count; i++)
        {
            int m = (int)MaterialMat[i];
            if (!Listed(currency, m)) continue;
            if (listed >= shopModels.Count || shopModels[listed].nowlx != m || shopModels[listed].ThisObj == null) same = false;
            listed++;
        }
        if (!same || listed != shopModels.Count)
        {
            for (int i = 0; i < shopModels.Count; i++) shopModels[i].ClearThis();
            shopModels.Clear();
            for (int i = 0; i < MaterialMat.Count; i++)
            {
                int m = (int)MaterialMat[i];
                if (Listed(currency, m)) shopModels.Add(new ShopModel(shopModels.Count, SumF, m));
            }
        }
        int n = shopModels.Count;
        if (n is >= 2 and <= 5)
        {
            var xs = s_layoutX[n - 2];
            for (int i = 0; i < n; i++)
                if (shopModels[i].ThisObj is { } o) o.LocalPosition = new Vector3(xs[i], yOffset, 0f);
            if (BackGround != null) BackGround.LocalScale = new Vector3(s_layoutW[n - 2], 1.2f, 2f);
        }
        for (int i = 0; i < n; i++) shopModels[i].SetView();
    }

    private static bool Listed(CurrencyMgr currency, int m)
        => (uint)m < CurrencyMgr.MatKinds && (currency.MatHave[m] || currency.Material[m + 1] > 0);

    private void OnSaleEnter(SceneObject other)
    {
        if (other.Tag != "Player") return;
        SetView();
        if (ListF != null) ListF.LocalScale = new Vector3(ListLarge);
        var currency = CurrencyMgr.Instance;
        bool sold = false;
        for (int i = 0; i < MaterialMat.Count; i++)
        {
            int m = (int)MaterialMat[i];
            if ((uint)m >= CurrencyMgr.MatKinds) continue;
            int c = currency.Material[m + 1];
            if (c <= 0) continue;
            // The gold is paid here, in the frame of the sale (doubled when double income runs now); the
            // goods and coins that fly to the counter afterwards only show it arriving.
            var hud = MainWindow.Instance;
            bool doubled = hud != null && hud.IsDouble_income;
            int paid = currency.SaleValue(m, doubled);
            if (hud != null) hud.ShowFlyModel2(m + 1, paid, triggerProxy?.Owner, c);
            else PlayerMgr.Instance.SetRandomMoney(1f, paid);
            currency.Sell(m, doubled);
            YardLedger.Existing?.Sold(c, paid, doubled);
            PlayerMgr.Instance.playerControl?.SetBoxView();
            AdRequests++;
            AdManager.Instance.ShowInterstitialAD();
            sold = true;
        }
        if (sold) GameSounds.Play(GameSounds.Sale);
        MainWindow.Instance?.ReSetMat();
        if (IsArrow) ClearArrow();
    }

    private void OnSaleExit(SceneObject other)
    {
        if (other.Tag != "Player") return;
        if (ListF != null) ListF.LocalScale = new Vector3(ListSmall);
    }

    // ------------------------------------------------------------------ guide arrow

    /// <summary>A step of the guide chain: above 0 it goes on to segment 3's pay zone one lower; at 0 the arrow points here.</summary>
    public void AddArrow(int ArrowPro)
    {
        if (ArrowPro > 0)
        {
            GuideChain.SegmentPayAddArrow(ArrowPro - 1);
            return;
        }
        AddArrow();
    }

    public void AddArrow()
    {
        if (ArrowPos != null) ArrowMgr.Instance.SetOneArrow(ArrowPos, 0);
        IsArrow = true;
    }

    /// <summary>The player sold here: the arrow moves on to segment 3's pay zone.</summary>
    public void ClearArrow()
    {
        ArrowMgr.Instance.ClearArrow();
        GuideChain.SegmentPayAddArrow();
        IsArrow = false;
    }
}
