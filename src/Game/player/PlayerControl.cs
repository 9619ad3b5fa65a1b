using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The component on the player's character: shows the carried logs and boxes as stacks on its back
/// (mirroring the currency counters: logs are counter 0, boxes the sum of counters 1 to 12) and cuts
/// trees in front of it.
/// </summary>
/// <remarks>
/// After every view update <see cref="MtList"/> holds as many models as logs are carried and
/// <see cref="BoxList"/> as many as boxes, model i at index i, up to <see cref="MtShownMax"/> and
/// <see cref="BoxShownMax"/>, while the counters themselves have no limit (so any saved count shows at
/// once). A stack stays about as high as a hut, so it never hides the lumberjack or the labels near him:
/// a column holds <see cref="MtPerColumn"/> logs or <see cref="BoxPerColumn"/> boxes, a second column
/// stands behind the first, and beyond two columns a badge on the stack ("Badge" under its anchor)
/// shows the whole count.
/// <para>
/// Cutting: every 0.1 s the character looks for a tree within 4 units in front of it, or one whose trunk
/// touches its body (plots 30 units or more away are skipped; the first qualifying tree in plot order wins);
/// standing in the guide's ring, the ringed tree whichever way it faces (it turns to it while it stands). While one is in reach it swings
/// once a second, the first swing half a second after the tree came into reach; the damage is dealt at
/// the blow of the swing (<see cref="AttackOnce"/>, called by the cut animation), whether it walks or stands.
/// </para>
/// </remarks>
public sealed class PlayerControl : Component
{
    /// <summary>The upper-spine bone that carries both stack anchors.</summary>
    public const string SpinePath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/";

    /// <summary>Local position of the box anchor while logs are carried, and while none are.</summary>
    public static readonly Vector3 BoxSumWithLogs = new(0.5f, -1.66f, 0f);
    public static readonly Vector3 BoxSumWithoutLogs = new(0.5f, -1f, 0f);

    private static readonly Vector3 BoxEuler = new(0f, -90f, 0f);

    /// <summary>Spacing of the log models and of the box models along the anchor's local -x.</summary>
    public const float MtSpacing = 0.7f;
    public const float BoxSpacing = 1f;

    /// <summary>Models in one column of a stack: the top one about the height of a hut's roof.</summary>
    public const int MtPerColumn = 5;
    public const int BoxPerColumn = 4;

    /// <summary>Columns a stack has at most; each further back than the one before by its step (anchor units).</summary>
    public const int Columns = 2;
    public const float MtColumnStep = 0.75f;
    public const float BoxColumnStep = 1.05f;

    /// <summary>Most models a stack shows; beyond that its badge shows the count.</summary>
    public const int MtShownMax = MtPerColumn * Columns;
    public const int BoxShownMax = BoxPerColumn * Columns;

    /// <summary>The badge's name under each stack anchor.</summary>
    public const string BadgeName = "Badge";

    /// <summary>Reach of the cut: a tree nearer than this, in front; plots this far or farther are skipped.</summary>
    public const float CutReach = 4f;
    public const float PlotReach = 30f;

    /// <summary>
    /// A trunk this near touches the character's body (its mover's radius plus the trunk's): it is cut
    /// whichever way the character faces, so a player who walked into a tree never stands in it idle.
    /// </summary>
    public const float BodyReach = 0.5f + ForestTemplates.TrunkRadius;

    /// <summary>The character's animation controller (trigger "Cut").</summary>
    public Animator? animator;

    /// <summary>Cut rhythm clock, period and rate.</summary>
    public float nowTime;
    public float maxTime = 1f;
    public float speedTime = 1f;

    public SceneObject? MtSum;
    [NonCopied] public List<SceneObject> MtList = new();
    public SceneObject? BoxSum;
    [NonCopied] public List<SceneObject> BoxList = new();

    /// <summary>Target search clock and period, and the result of the last search.</summary>
    public float nowTimeCanAttack;
    public float maxTimeCanAttack = 0.1f;
    public bool CanAttack;

    /// <summary>The current cutting target, or null.</summary>
    [NonCopied] public TreeOnceControl? treeOnceControl;

    protected override void Awake()
    {
        animator = Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>(true);
        _ = CurrencyMgr.Instance;
        MtSum = Util.GetChildControl<SceneObject>(Owner, SpinePath + "MtSum");
        BoxSum = Util.GetChildControl<SceneObject>(Owner, SpinePath + "BoxSum");
        SetMtView();
        SetBoxView();
    }

    private void PlaceBoxSum()
    {
        if (BoxSum == null) return;
        int logs = CurrencyMgr.Instance.Material[0];
        // Behind the logs' second column when there is one.
        var at = logs != 0 ? BoxSumWithLogs : BoxSumWithoutLogs;
        if (logs > MtPerColumn) at.Y -= MtColumnStep;
        BoxSum.LocalPosition = at;
    }

    /// <summary>Where model <paramref name="i"/> of a stack stands under its anchor: up its column, the columns one behind the other.</summary>
    public static Vector3 StackPlace(int i, int perColumn, float spacing, float columnStep)
        => new(-spacing * (i % perColumn), -columnStep * (i / perColumn), 0f);

    /// <summary>Places the box anchor and brings the log stack in line with the carried logs.</summary>
    public void SetMtView()
    {
        PlaceBoxSum();
        int logs = CurrencyMgr.Instance.Material[0];
        Sync(MtList, Math.Min(logs, MtShownMax), MtSum, "Tree", "Mt", Vector3.Zero, MtSpacing, MtPerColumn, MtColumnStep);
        ShowBadge(ref _mtBadge, MtSum, logs, MtShownMax, MtPerColumn, MtSpacing, MtColumnStep);
    }

    /// <summary>Places the box anchor and brings the box stack in line with the carried boxes.</summary>
    public void SetBoxView()
    {
        PlaceBoxSum();
        int boxes = CurrencyMgr.Instance.GetAllMaterial();
        Sync(BoxList, Math.Min(boxes, BoxShownMax), BoxSum, "Fx", "Box", BoxEuler, BoxSpacing, BoxPerColumn, BoxColumnStep);
        ShowBadge(ref _boxBadge, BoxSum, boxes, BoxShownMax, BoxPerColumn, BoxSpacing, BoxColumnStep);
    }

    [NonCopied] private Badge _mtBadge, _boxBadge;

    private struct Badge
    {
        public SceneObject? Node;
        public UiText? Text;
        public bool Looked;
    }

    /// <summary>The badge of a stack: shown with the count over the top of the columns when the count is more than the stack shows.</summary>
    private static void ShowBadge(ref Badge badge, SceneObject? anchor, int count, int shownMax, int perColumn, float spacing, float columnStep)
    {
        if (!badge.Looked && anchor != null)
        {
            badge.Looked = true;
            badge.Node = anchor.Find(BadgeName);
            badge.Text = badge.Node?.Find("Text")?.GetComponent<UiText>();
        }
        var node = badge.Node;
        if (node == null) return;
        bool show = count > shownMax;
        if (node.ActiveSelf != show) node.SetActive(show);
        if (!show) return;
        // Above the top model, between the columns.
        node.LocalPosition = new Vector3(-spacing * perColumn - 0.4f, -columnStep * (Columns - 1) * 0.5f, 0f);
        badge.Text?.SetNumber(count);
    }

    /// <summary>Removes models from the top down to <paramref name="target"/>, or adds models up to it.</summary>
    private static void Sync(List<SceneObject> list, int target, SceneObject? anchor, string group, string name, Vector3 euler, float spacing, int perColumn, float columnStep)
    {
        int n = list.Count;
        if (target < n)
        {
            for (int i = n - 1; i >= Math.Max(target, 0); i--)
            {
                ObjectPool.Instance.Recycle(list[i], false);
                list.RemoveAt(i);
            }
            return;
        }
        if (anchor == null) return;
        for (int i = n; i < target; i++)
        {
            var model = ObjectPool.Instance.Get(group, name, anchor, false);
            if (model == null) return;
            model.LocalEulerAngles = euler;
            model.LocalPosition = StackPlace(i, perColumn, spacing, columnStep);
            PlayerSeeThrough.PrepareModel(model);
            model.LocalScale = Vector3.One;
            list.Add(model);
        }
    }

    /// <summary>The last log model, or the log anchor when none is carried; a flying log aims at it.</summary>
    public SceneObject? GetTopMtPos() => MtList.Count > 0 ? MtList[^1] : MtSum;

    /// <summary>The last box model, or the box anchor when none is carried; a flying box aims at it.</summary>
    public SceneObject? GetTopBoxPos() => BoxList.Count > 0 ? BoxList[^1] : BoxSum;

    /// <summary>A log from a tree reached the character.</summary>
    public void AddOneMt()
    {
        CurrencyMgr.Instance.AddMaterial(0, 1);
        SetMtView();
    }

    /// <summary>All carried logs are dropped: returns how many there were.</summary>
    public int RemoveMt()
    {
        int n = CurrencyMgr.Instance.Material[0];
        CurrencyMgr.Instance.SetMaterial(0, 0);
        SetMtView();
        return n;
    }

    /// <summary>The blow of a swing (the cut animation's event): one blow on the current target, if any.</summary>
    public void AttackOnce()
    {
        treeOnceControl?.AddDamage(Owner, this);
    }

    protected override void Update()
    {
        // While away the lumberjack stands where he stood and cuts nothing.
        if (TimeAway.Running) return;
        float dt = World.Time.DeltaTime;
        if (nowTimeCanAttack < maxTimeCanAttack) nowTimeCanAttack += dt;
        else
        {
            nowTimeCanAttack = 0f;
            SearchTree();
        }
        if (!CanAttack)
        {
            nowTime = 0.5f * maxTime;
            return;
        }
        if (nowTime < maxTime) nowTime += speedTime * dt;
        else
        {
            animator?.SetTrigger("Cut");
            nowTime = 0f;
        }
    }

    /// <summary>
    /// How near the guide's ringed tree the character stands "in the ring" (the ring's band lies at 2.3
    /// units): there the ringed tree is cut whichever way he faced, and standing he turns to it.
    /// </summary>
    public const float RingReach = 2.6f;

    /// <summary>
    /// The guide's first step: standing in the ring around the ringed tree cuts that tree whichever way the
    /// character faced, and while he stands (the joystick let go) he turns to face it, so a new player
    /// who walked into the ring backwards is not left waiting.
    /// </summary>
    private bool SearchRingedTree(Vector3 me)
    {
        var arrows = ArrowMgr.HasInstance ? ArrowMgr.Instance : null;
        if (arrows?.Arrow == null || arrows.m_ArrowPro != 0) return false;
        var plot = arrows.treeControl;
        if (plot == null || !plot.IsAttached) return false;
        var trees = plot.treeOnceControls;
        for (int i = 0; i < trees.Count; i++)
        {
            var tree = trees[i];
            if (!tree.IsArrow) continue;
            var to = tree.Owner.Position - me;
            to.Y = 0f;
            if (to.Length() >= RingReach) return false;
            treeOnceControl = tree;
            CanAttack = true;
            var stick = PlayerMgr.HasInstance ? PlayerMgr.Instance.nowDirection : Vector3.Zero;
            if (stick.X == 0f && stick.Y == 0f && to.LengthSquared() > 1e-6f)
                Owner.LocalEulerAngles = new Vector3(0f, MathF.Atan2(to.X, to.Z) * 57.29578f, 0f);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The first tree within reach in front of the character, in plot order and each plot's list order
    /// (not necessarily the nearest); the last target stays when none qualifies.
    /// </summary>
    public void SearchTree()
    {
        var me = Owner.Position;
        if (SearchRingedTree(me)) return;
        var forward = Owner.Forward;
        foreach (var plot in TreeMgr.Instance.TreeDic.Values)
        {
            if (!plot.IsAttached || Vector3.Distance(plot.Owner.Position, me) >= PlotReach) continue;
            var trees = plot.treeOnceControls;
            for (int i = 0; i < trees.Count; i++)
            {
                var to = trees[i].Owner.Position - me;
                float d = to.Length();
                // In front: the angle to the forward direction below 90 degrees; a trunk touching the body counts.
                if (d < CutReach && (d < BodyReach || Vector3.Dot(to, forward) > 0f))
                {
                    treeOnceControl = trees[i];
                    CanAttack = true;
                    return;
                }
            }
        }
        CanAttack = false;
    }
}
