using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The temporary end of a conveyor line, in the cell of the segment that is offered for sale next. Every
/// item that arrives counts as one box, up to <see cref="BoxMax"/>; the player collects all waiting boxes by
/// standing in the zone, and buying the segment hands the rest over. Nothing is saved: a restart starts it empty.
/// </summary>
public sealed class TempEndControl : Component
{
    public const string BoxSumPath = "BoxSum";
    public const string ObjPath = "Obj";
    public const string PlayerSquarePath = "PlayerSquare";
    public const string NumTxtPath = "Square (1)/Canvas/Text (TMP)";
    public const string CreateDotPath = "CreateDot";

    /// <summary>Seconds a collected box flies to the player's stack.</summary>
    public const float FlyTime = 0.5f;

    /// <summary>Arc height of a flying box.</summary>
    public const float FlyHeight = 3f;

    [NonCopied] public RoadControl? roadControl;

    /// <summary>The direction of this end station, a value of its template: goods come from the other three sides.</summary>
    public RoadDir roadDir;

    [NonCopied] public int[] wheelbh = new int[2];
    [NonCopied] public OnceDot? ThisDot;

    /// <summary>
    /// The most boxes an end station packs: a full one takes nothing more, so its line stops behind it until
    /// the boxes are collected (an item already on its way in still counts).
    /// </summary>
    public const int BoxMax = 60;

    /// <summary>Boxes waiting; not saved.</summary>
    [NonCopied] public int BoxNum;

    /// <summary>The station holds <see cref="BoxMax"/> boxes: its line stops behind it.</summary>
    public bool IsFull => BoxNum >= BoxMax;

    /// <summary>The kind of the waiting boxes: the kind of the last item received.</summary>
    [NonCopied] public WheelMat wheelMat;

    [NonCopied] public List<SceneObject> BoxSum = new();
    [NonCopied] public List<SceneObject> Model = new();
    [NonCopied] public TriggerProxy? PlayerTrigger;
    [NonCopied] public UiText? NumTxt;
    [NonCopied] public bool IsPlayerEnter;

    /// <summary>How many times this station has asked for an interstitial advertisement.</summary>
    [NonCopied] public int AdRequests;

    [NonCopied] private Action<SceneObject>? _enter;
    [NonCopied] private Action<SceneObject>? _exit;
    [NonCopied] private bool _started;

    /// <summary>Starts the end station of <paramref name="roadControl"/> when that segment shows itself for sale.</summary>
    public void OnStart(RoadControl roadControl)
    {
        if (_started)
        {
            World.Log.Warning("TempEndControl: the end station of segment " + roadControl.bh + " is already started");
            return;
        }
        _started = true;
        this.roadControl = roadControl;
        var createDot = Owner.Find(CreateDotPath);
        wheelbh = CameraMgr.Instance.Pos2Bh(createDot != null ? createDot.Position : Owner.Position);

        BoxSum.Clear();
        var boxes = Owner.Find(BoxSumPath);
        if (boxes != null)
            for (int i = 0; i < boxes.ChildCount; i++)
            {
                var b = boxes.GetChild(i);
                BoxSum.Add(b);
                b.SetActive(false);
            }

        var obj = Owner.Find(ObjPath);
        if (obj != null) obj.EulerAngles = new Vector3(30, 180, 0);

        PlayerTrigger = Util.GetChildControl<TriggerProxy>(Owner, PlayerSquarePath);
        if (PlayerTrigger != null)
        {
            _enter ??= OnPlayerEnter;
            _exit ??= OnPlayerExit;
            PlayerTrigger.EnterAction.Add(_enter);
            PlayerTrigger.ExitAction.Add(_exit);
        }

        Model.Clear();
        if (obj != null)
            for (int i = 0; i < obj.ChildCount; i++)
            {
                var m = obj.GetChild(i);
                Model.Add(m);
                m.SetActive(false);
            }
        NumTxt = Util.GetChildControl<UiText>(Owner, NumTxtPath);

        AddDot();
        SetNum();

        var kind = roadControl.wheelMat;
        Send.SendMsg(SendType.ModelType, kind);
        for (int i = 0; i < Model.Count; i++) Model[i].SetActive(false);
        if ((uint)kind < (uint)Model.Count)
        {
            // Only the model of the kind the line brings is made.
            World.MakeChildren(Model[(int)kind]);
            Model[(int)kind].SetActive(true);
        }
    }

    /// <summary>The end node: fed by the open neighbours of its cell on the three sides other than its direction.</summary>
    private void AddDot()
    {
        if ((uint)roadDir > 3)
        {
            World.Log.Error("TempEndControl: no direction " + (int)roadDir + " on " + Owner.Path);
            return;
        }
        var grid = RoadDotMgr.Instance;
        var last = grid.OpenNeighbours(wheelbh, roadDir);
        ThisDot = grid.AddOneDot(Owner.Position, last, null, wheelbh, null, this, null, roadDir, DotType.End);
    }

    private void OnPlayerEnter(SceneObject other)
    {
        if (other.Tag == "Player") IsPlayerEnter = true;
    }

    private void OnPlayerExit(SceneObject other)
    {
        if (other.Tag == "Player") IsPlayerEnter = false;
    }

    /// <summary>One item of kind <paramref name="wheelMat"/> arrives: one more box, all of that kind now.</summary>
    public void AddOneBox(WheelMat wheelMat)
    {
        this.wheelMat = wheelMat;
        BoxNum += 1;
        for (int i = 0; i < BoxSum.Count; i++) BoxSum[i].SetActive(i < BoxNum);
        SetNum();
    }

    protected override void Update()
    {
        if (!IsPlayerEnter || BoxNum <= 0) return;
        AdRequests++;
        AdManager.Instance.ShowInterstitialAD();
        CurrencyMgr.Instance.AddMaterial((int)wheelMat + 1, BoxNum);
        GameSounds.Play(GameSounds.BoxCollect);
        ClearMat();
        SetNum();
    }

    /// <summary>
    /// The shown box models fly onto the player's stack (at most as many as there are models; the count
    /// was already added), the segment's guide arrow moves on, and the station is emptied.
    /// </summary>
    public void ClearMat()
    {
        int flown = 0;
        for (int i = 0; i < BoxSum.Count; i++)
        {
            var model = BoxSum[i];
            if (!model.ActiveSelf) continue;
            if (FlyBox(model.Position)) flown++;
        }
        if (flown > 0)
        {
            if (roadControl != null && roadControl.IsArrow) roadControl.ClearArrow();
            MainWindow.Instance?.ReSetView();
        }
        BoxNum = 0;
        for (int i = 0; i < BoxSum.Count; i++) BoxSum[i].SetActive(false);
    }

    /// <summary>One box from <paramref name="start"/> to the top of the player's box stack, taken now.</summary>
    private bool FlyBox(Vector3 start)
    {
        var players = PlayerMgr.Instance;
        var target = players.playerControl?.GetTopBoxPos() ?? players.Player;
        if (target == null) return false;
        var box = ObjectPool.Instance.Get("Fx", "Box", false);
        if (box == null) return false;
        FlyingItem.On(box).Arc(start, target.Position, FlyHeight, FlyTime, Ease.OutQuad, s_boxLanded);
        return true;
    }

    private static readonly Action<FlyingItem> s_boxLanded = static f =>
    {
        PlayerMgr.Instance.playerControl?.SetBoxView();
        ObjectPool.Instance.Recycle(f.Owner, false);
    };

    /// <summary>
    /// The segment is bought: waiting boxes go to the player's counters (no advertisement is asked for),
    /// the zone lets go and the end node leaves the graph, so the carts that fed it are open again.
    /// </summary>
    public void RemoveThis()
    {
        if (BoxNum > 0)
        {
            CurrencyMgr.Instance.AddMaterial((int)wheelMat + 1, BoxNum);
            PlayerMgr.Instance.playerControl?.SetBoxView();
            ClearMat();
            SetNum();
        }
        if (PlayerTrigger != null)
        {
            if (_enter != null) PlayerTrigger.EnterAction.Remove(_enter);
            if (_exit != null) PlayerTrigger.ExitAction.Remove(_exit);
        }
        IsPlayerEnter = false;
        ThisDot?.RemoveThis();
    }

    private void SetNum()
    {
        NumTxt?.SetNumber(BoxNum);
    }
}
