// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>What one payment tick did.</summary>
public enum PayOutcome
{
    /// <summary>Nothing was paid: the player walks.</summary>
    Nothing,

    /// <summary>Nothing was paid: the player has no gold, and the tip shows.</summary>
    NoGold,

    /// <summary>Gold went into the price.</summary>
    Paid,

    /// <summary>The price was already paid in full; nothing was taken and nothing needs storing.</summary>
    NothingLeft,
}

/// <summary>
/// How collection points, machines and arms are bought and upgraded: standing in a pay zone, the gold
/// flows in once every <see cref="jgJC"/> seconds, a tenth of the price a tick (at least 1 gold),
/// nothing while the player walks; the station is built 0.5 s after the last tick, once, and a paid
/// upgrade raises the level <see cref="waitLvTime"/> later. The locked model grows piece by piece while
/// the price counts down. Each station kind says what its look, prices, keys, texts and the steps of
/// its unlock and level-up are.
/// </summary>
public abstract class PayStation : Component
{
    /// <summary>A price is paid in tenths.</summary>
    public const int OnceRate = 10;

    /// <summary>Seconds between two payment ticks.</summary>
    public const float jgJC = 0.1f;

    /// <summary>Seconds the price texts count.</summary>
    public const float jgUI = 0.5f;

    /// <summary>Seconds from the last upgrade payment to the level-up.</summary>
    public const float waitLvTime = 0.5f;

    /// <summary>Seconds from the last unlock payment to the station being built.</summary>
    public const float UnlockDelay = 0.5f;

    public const int LvMax = StationPattern.LvMax;

    [NonCopied] public bool isIn;
    [NonCopied] public bool InLockTrigger;
    [NonCopied] public bool InUnLockTrigger;
    [NonCopied] public bool waitNextLv;
    [NonCopied] public float nowTime;
    [NonCopied] public float nowTime2;

    /// <summary>Payment ticks that found no gold (each showed the tip).</summary>
    [NonCopied] public int NoGoldTicks;

    /// <summary>The unlock is paid and due; it happens once, whatever the lock zone sees meanwhile.</summary>
    [NonCopied] public bool UnlockPending;

    /// <summary>Pieces of the locked model that appear while it is paid, and the others.</summary>
    [NonCopied] public readonly List<SceneObject> ModelList = new();
    [NonCopied] public readonly List<SceneObject> ModelTmList = new();

    /// <summary>The work model's animation controller (bool "Working").</summary>
    [NonCopied] public Animator? workAnimator;

    [NonCopied] protected UiText? levelTxt, effectTxt;
    [NonCopied] protected UiImage? lockFill, padFill;
    [NonCopied] protected SceneObject? upgradePanel;

    [NonCopied] private CountingNumber? _lockCount, _upgradeCount, _padCount;

    private CountingNumber LockCount => _lockCount ??= new CountingNumber(v => ReSetTm(v));
    private CountingNumber UpgradeCount => _upgradeCount ??= new CountingNumber();
    private CountingNumber PadCount => _padCount ??= new CountingNumber();

    /// <summary>The remaining unlock price text (it counts, and the locked model grows with it).</summary>
    protected UiText? lockMoneyTxt { get => LockCount.Text; set => LockCount.Text = value; }

    /// <summary>The upgrade price text of the panel.</summary>
    protected UiText? upgradeMoneyTxt { get => UpgradeCount.Text; set => UpgradeCount.Text = value; }

    /// <summary>The price text of the shown pad.</summary>
    protected UiText? padMoneyTxt { get => PadCount.Text; set => PadCount.Text = value; }
    [NonCopied] private Action? _toHave;
    [NonCopied] private Action<SceneObject>? _lockEnter, _lockExit, _panelEnter, _panelExit;

    // ------------------------------------------------------------------ what each kind says

    // ------------------------------------------------------------------ saved state

    /// <summary>
    /// The four saved values of a station that is bought and upgraded: its look, the unlock price still to
    /// pay, its level and the upgrade price still to pay. Each kind loads them in its set-up under its own
    /// keys and shows them under its own names (<c>m_SjdLook</c>, <c>SjdLockMoney</c> …); they change only
    /// through <see cref="SavedInt.Set"/>, which saves them.
    /// </summary>
    protected SavedInt savedLook, savedLockMoney, savedLevel, savedNowMoney;

    /// <summary>The look state.</summary>
    public ObjLook Look => (ObjLook)savedLook.Value;

    /// <summary>The unlock price P.</summary>
    public abstract int UnlockPrice { get; }

    /// <summary>The unlock price still to pay; setting it stores it.</summary>
    public int LockMoney { get => savedLockMoney.Value; set => savedLockMoney.Set(value); }

    /// <summary>The level, 0 to <see cref="LvMax"/>.</summary>
    public int Level => savedLevel.Value;

    /// <summary>The price of the next level still to pay; setting it stores it.</summary>
    public virtual int NowMoney { get => savedNowMoney.Value; set => savedNowMoney.Set(value); }

    /// <summary>Shows the top level: the upgrade interface gives way to its Max view.</summary>
    public virtual void LvMaxView() { }

    /// <summary>
    /// Sets and saves the level of a station that levels up. A value above the top level only hides the
    /// upgrade interface (<see cref="LvMaxView"/>); the top level hides it and is saved; with
    /// <paramref name="nextPrice"/> the price of the next level is set and saved first; the work animation
    /// runs at 1 + <paramref name="speedPerLevel"/> × level.
    /// </summary>
    protected void SetLevel(int value, float speedPerLevel, bool nextPrice)
    {
        if (value > LvMax)
        {
            LvMaxView();
            return;
        }
        if (value == LvMax) LvMaxView();
        if (nextPrice) NowMoney = PriceTable[Math.Max(0, value)];
        if (workAnimator != null) workAnimator.Speed = 1f + speedPerLevel * value;
        savedLevel.Set(value);
    }

    /// <summary>The upgrade prices: entry L is the price of going from level L to L + 1.</summary>
    public abstract int[] PriceTable { get; }

    /// <summary>Whether the station has upgrade pads and levels up.</summary>
    protected virtual bool HasUpgrades => true;

    /// <summary>Whether the pad's price text counts (the collection point's) or is written at once.</summary>
    protected virtual bool PadTextCounts => false;

    /// <summary>The effect text caption ("Speed:\n") and the factor shown as a percentage after it.</summary>
    protected abstract string EffectCaption { get; }
    protected abstract float EffectFactor { get; }

    /// <summary>The unlock steps of the kind (event, look, successors, nodes, view, build effect, ...).</summary>
    protected abstract void ToHave();

    /// <summary>The level-up steps of the kind.</summary>
    protected abstract void UpLv();

    // ------------------------------------------------------------------ zones

    protected void ConnectLockZone(TriggerProxy? zone)
    {
        if (zone == null) return;
        LockZone = zone;
        _lockGate = PayZoneGate.On(zone);
        zone.EnterAction.Add(_lockEnter ??= LockEnter);
        zone.ExitAction.Add(_lockExit ??= LockExit);
    }

    protected void ConnectPadZone(TriggerProxy? zone)
    {
        if (zone == null) return;
        PadZones.Add(zone);
        var gate = PayZoneGate.On(zone);
        zone.EnterAction.Add(o => PadEnter(o, gate));
        zone.ExitAction.Add(o => PadExit(o, gate));
    }

    [NonCopied] private PayZoneGate? _lockGate;

    /// <summary>The lock zone (paid while the station is for sale) and the upgrade pads' zones.</summary>
    [NonCopied] public TriggerProxy? LockZone;
    [NonCopied] public readonly List<TriggerProxy> PadZones = new();

    /// <summary>Whether the station levels up on its pads.</summary>
    public bool Upgrades => HasUpgrades;

    protected void ConnectPanelZone(TriggerProxy? zone)
    {
        if (zone == null) return;
        zone.EnterAction.Add(_panelEnter ??= PanelEnter);
        zone.ExitAction.Add(_panelExit ??= PanelExit);
    }

    protected static bool IsPlayer(SceneObject o) => o.Tag == "Player";

    private void LockEnter(SceneObject o)
    {
        if (!IsPlayer(o)) return;
        // A lock zone that appeared under him takes nothing until he steps out and in again.
        if (_lockGate != null && !_lockGate.SteppedIn()) return;
        isIn = true;
        InLockTrigger = true;
        OnLockZone(true);
        ReSetTm(LockMoney);
    }

    private void LockExit(SceneObject o)
    {
        if (!IsPlayer(o)) return;
        _lockGate?.SteppedOut();
        isIn = false;
        InLockTrigger = false;
        OnLockZone(false);
    }

    /// <summary>The player stepped into (true) or out of the lock zone.</summary>
    protected virtual void OnLockZone(bool inside) { }

    /// <summary>On a pad: an upgrade is paid, unless the pad appeared under him (then only after he steps off and on again).</summary>
    private void PadEnter(SceneObject o, PayZoneGate gate)
    {
        if (IsPlayer(o) && gate.SteppedIn()) InUnLockTrigger = true;
    }

    private void PadExit(SceneObject o, PayZoneGate gate)
    {
        if (!IsPlayer(o)) return;
        gate.SteppedOut();
        InUnLockTrigger = false;
    }

    private void PanelEnter(SceneObject o) { if (IsPlayer(o)) upgradePanel?.SetActive(true); }

    private void PanelExit(SceneObject o) { if (IsPlayer(o)) upgradePanel?.SetActive(false); }

    // ------------------------------------------------------------------ frame clock and ticks

    /// <summary>
    /// Once a frame: an unlock tick every <see cref="jgJC"/> seconds in the lock zone; else a requested
    /// level-up after <see cref="waitLvTime"/>; else an upgrade tick every <see cref="jgJC"/> seconds on a pad.
    /// </summary>
    protected void StepClock(float dt)
    {
        _lockCount?.Step(dt);
        _upgradeCount?.Step(dt);
        _padCount?.Step(dt);
        if (InLockTrigger)
        {
            nowTime += dt;
            if (nowTime >= jgJC)
            {
                nowTime = 0;
                DecreaseGold();
            }
        }
        else if (waitNextLv)
        {
            nowTime2 += dt;
            if (nowTime2 >= waitLvTime)
            {
                nowTime2 = 0;
                UpLv();
                waitNextLv = false;
            }
        }
        else if (InUnLockTrigger && HasUpgrades)
        {
            nowTime += dt;
            if (nowTime >= jgJC)
            {
                nowTime = 0;
                DecreaseGold2();
            }
        }
    }

    /// <summary>
    /// One payment into a price of <paramref name="total"/> with <paramref name="remaining"/> left: nothing
    /// while the player walks; without gold only the tip; otherwise a coin flies to <paramref name="at"/>
    /// and a tenth of the total (at least 1) is paid, no more than the gold and the rest of the price.
    /// </summary>
    public static PayOutcome PayTick(int total, ref int remaining, Vector3 at)
    {
        var players = PlayerMgr.Instance;
        if (players.playerMoveCdt == PlayerMoveCdt.Move) return PayOutcome.Nothing;
        var currency = CurrencyMgr.Instance;
        int gold = currency.Gold;
        if (gold <= 0)
        {
            MainWindow.Instance?.TipAc(0, 3);
            return PayOutcome.NoGold;
        }
        players.ShowDecreaseGold(at);
        int step = Math.Max(1, total / OnceRate);
        int pay;
        if (gold < step) pay = remaining < gold ? remaining : gold;
        else
        {
            if (remaining == 0) return PayOutcome.NothingLeft;
            pay = remaining < step ? remaining : step;
        }
        if (pay < 0) pay = 0;
        currency.Gold = gold - pay;
        remaining -= pay;
        if (pay > 0) GameSounds.Play(GameSounds.Coin);
        return PayOutcome.Paid;
    }

    /// <summary>One unlock tick; the unlock is scheduled once the price is paid.</summary>
    public void DecreaseGold()
    {
        if (UnlockPending || Look == ObjLook.Have) return;
        int r = LockMoney;
        var outcome = PayTick(UnlockPrice, ref r, Owner.Position);
        if (outcome == PayOutcome.NoGold) NoGoldTicks++;
        if (outcome is PayOutcome.Nothing or PayOutcome.NoGold) return;
        if (outcome == PayOutcome.Paid) LockMoney = r;
        if (LockMoney <= 0) LockThis();
        AutoUI();
    }

    /// <summary>One upgrade tick; the level-up is requested once the price is paid.</summary>
    public void DecreaseGold2()
    {
        if (!HasUpgrades || Level >= LvMax) return;
        int r = NowMoney;
        var outcome = PayTick(PriceTable[Math.Clamp(Level, 0, LvMax)], ref r, Owner.Position);
        if (outcome == PayOutcome.NoGold) NoGoldTicks++;
        if (outcome is PayOutcome.Nothing or PayOutcome.NoGold) return;
        if (outcome == PayOutcome.Paid) NowMoney = r;
        if (NowMoney <= 0) waitNextLv = true;
        AutoUI();
    }

    /// <summary>The unlock price is paid: the station is built <see cref="UnlockDelay"/> later, once.</summary>
    public void LockThis()
    {
        InLockTrigger = false;
        if (UnlockPending || Look == ObjLook.Have) return;
        UnlockPending = true;
        Invoke(_toHave ??= RunToHave, UnlockDelay);
    }

    /// <summary>
    /// At start, once the level is complete and wired: a station whose unlock price was paid in full is
    /// built now, and a level whose price was paid in full is taken now. The game was stopped in the
    /// half second between the last payment and the purchase; the purchase is not lost.
    /// </summary>
    public void CompletePaid()
    {
        if (Look == ObjLook.Landmark && LockMoney <= 0 && UnlockPrice > 0)
        {
            World.Log.Info($"{Owner.Name} {GetType().Name}: its price was paid in full before the game stopped; it is built now");
            RunToHave();
        }
        if (HasUpgrades && Look == ObjLook.Have && Level >= 0 && Level < LvMax && NowMoney <= 0 && PriceTable[Level] > 0)
        {
            World.Log.Info($"{Owner.Name} {GetType().Name}: level {Level + 1} was paid in full before the game stopped; it is taken now");
            waitNextLv = false;
            UpLv();
        }
    }

    private void RunToHave()
    {
        UnlockPending = false;
        if (Look == ObjLook.Have) return;
        ToHave();
        GameSounds.Play(GameSounds.Buy);
    }

    // ------------------------------------------------------------------ locked model

    /// <summary>Sorts the locked model's pieces and hides them all.</summary>
    protected void SortModel(SceneObject? model)
    {
        StationPattern.SortModel(model, ModelList, ModelTmList);
    }

    /// <summary>
    /// While the player stands in the lock zone, piece i of n shows once i / n is above the unpaid share
    /// <paramref name="r"/> / P, each with a build puff; piece 0 never shows this way.
    /// </summary>
    public void ReSetTm(int r)
    {
        if (!isIn) return;
        int n = ModelList.Count;
        if (n == 0) return;
        int p = UnlockPrice;
        float unpaid = p > 0 ? r / (float)p : 0f;
        for (int i = 0; i < n; i++)
        {
            var piece = ModelList[i];
            if (i / (float)n > unpaid && !piece.ActiveSelf)
            {
                piece.SetActive(true);
                SpawnFx("BuildFx");
            }
        }
    }

    /// <summary>An effect of pool path "Fx" at the station, started.</summary>
    protected void SpawnFx(string name)
    {
        var fx = ObjectPool.Instance.Get("Fx", name, false);
        if (fx == null) return;
        fx.Position = Owner.Position;
        fx.GetComponent<AutoRec>()?.OnStart();
    }

    /// <summary>The level-up effect: "levelUpFX_H" facing down or up, "levelUpFX_S" facing left or right.</summary>
    protected void LevelUpFx(RoadDir dir)
    {
        if (dir is RoadDir.Down or RoadDir.Up) SpawnFx("levelUpFX_H");
        else if (dir is RoadDir.Left or RoadDir.Right) SpawnFx("levelUpFX_S");
        GameSounds.Play(GameSounds.LevelUp);
    }

    // ------------------------------------------------------------------ panel

    /// <summary>
    /// Refreshes the panel: the unlock price counts to what is left (the locked model grows with it), the
    /// upgrade price counts to <see cref="NowMoney"/>, the level and effect texts and both fills are set.
    /// </summary>
    public void AutoUI()
    {
        LockCount.CountTo(LockMoney, jgUI);
        UpgradeCount.CountTo(NowMoney, jgUI);
        if (PadTextCounts) PadCount.CountTo(NowMoney, jgUI);
        else PadCount.SetNow(NowMoney);
        WriteLevelTexts();
        int lv = Math.Clamp(Level, 0, LvMax);
        int t = PriceTable[lv];
        if (padFill != null) padFill.FillAmount = t > 0 ? 1f - NowMoney / (float)t : 0f;
        int p = UnlockPrice;
        if (lockFill != null) lockFill.FillAmount = p > 0 ? 1f - LockMoney / (float)p : 1f;
    }

    /// <summary>Writes the panel at once, without counting, with both fills at 0.</summary>
    public virtual void EndUI()
    {
        // Written without the build-up of the locked model, which follows only a counting price.
        LockCount.Stop();
        lockMoneyTxt?.SetNumber(LockMoney);
        UpgradeCount.SetNow(NowMoney);
        PadCount.SetNow(NowMoney);
        WriteLevelTexts();
        if (padFill != null) padFill.FillAmount = 0;
        if (lockFill != null) lockFill.FillAmount = 0;
    }

    [NonCopied] private int _effectLevel = int.MinValue;
    [NonCopied] private string _effectText = "";

    private void WriteLevelTexts()
    {
        if (levelTxt != null) levelTxt.Text = LevelText(Level);
        if (effectTxt == null) return;
        // Made once per level, so a panel refresh makes no new text.
        if (_effectLevel != Level)
        {
            _effectLevel = Level;
            _effectText = EffectText(EffectCaption, EffectFactor);
        }
        effectTxt.Text = _effectText;
    }

    private static readonly string[] s_levelTexts = { "Lv1", "Lv2", "Lv3", "Lv4", "Lv5", "Lv6" };

    /// <summary>"Lv" followed by level + 1.</summary>
    public static string LevelText(int level)
        => (uint)level < (uint)s_levelTexts.Length ? s_levelTexts[level] : "Lv" + NumberText.Of(level + 1);

    /// <summary>The caption, the factor as a whole percentage and "%".</summary>
    public static string EffectText(string caption, float factor) => caption + StationPattern.Percent(factor) + "%";

    // ------------------------------------------------------------------ work

    /// <summary>Sets the work animation's "Working" flag (only when it changes).</summary>
    protected void SetWorking(bool on)
    {
        var a = workAnimator;
        if (a == null) return;
        if (a.GetBool("Working") != on) a.SetBool("Working", on);
    }

    /// <summary>
    /// Whether goods can be handed to <paramref name="now"/>: not when it is a conveyor cell whose cart is full,
    /// nor an end station that holds its <see cref="TempEndControl.BoxMax"/> boxes.
    /// </summary>
    protected static bool CanGive(OnceDot? now)
        => now != null
            && !(now.dotType == DotType.Road && now.wheel != null && now.wheel.wheelFullCdt == WheelFullCdt.Full)
            && !(now.dotType == DotType.End && now.endControl != null && now.endControl.IsFull);

    /// <summary>The work animation rests: no pass under way and none asked for, so no work event comes.</summary>
    protected bool WorkAtRest
    {
        get
        {
            var a = workAnimator;
            return a == null || (!a.GetBool("Working") && !a.IsInTransition && a.GetCurrentState().Name == "Idle");
        }
    }

    /// <summary>Hands one item of <paramref name="kind"/> to <paramref name="now"/>: an end station counts it, a cart takes it from <paramref name="from"/>.</summary>
    protected static void Give(OnceDot now, WheelMat kind, SceneObject from, bool noStartSide = false)
    {
        if (now.dotType == DotType.End)
        {
            now.endControl?.AddOneBox(kind);
            return;
        }
        if (now.dotType != DotType.Road) return;
        var cart = RoadDotMgr.Instance.WheelSum[now.bh[0], now.bh[1]];
        if (cart == null) return;
        if (noStartSide) cart.GoMove(from, kind, WheelStartPos.None);
        else cart.GoMove(from, kind);
    }

    /// <summary>The work model's animator, its speed and its event relay calling <paramref name="first"/> (and <paramref name="second"/>).</summary>
    protected void FindWorkModel(string path, float speed, Action first, Action? second = null)
    {
        var model = StationPattern.Child(this, path);
        if (model == null) return;
        workAnimator = model.GetComponent<Animator>();
        if (workAnimator == null) World.Log.Error($"{GetType().Name} on {Owner.Name}: {path} has no Animator");
        else workAnimator.Speed = speed;
        var relay = model.GetComponent<AniProxy>();
        if (relay == null)
        {
            World.Log.Error($"{GetType().Name} on {Owner.Name}: {path} has no AniProxy");
            return;
        }
        relay.AniAction += first;
        if (second != null) relay.AniAction2 += second;
    }
}
