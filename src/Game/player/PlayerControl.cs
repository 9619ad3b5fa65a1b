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
/// <see cref="BoxShownMax"/>: a stack stops growing at a height that still reads on screen, while the
/// counters themselves have no limit (so any saved count shows at once).
/// <para>
/// Cutting: every 0.1 s the character looks for a tree within 4 units in front of it, or one whose trunk
/// touches its body (plots 30 units or more away are skipped; the first qualifying tree in plot order wins). While one is in reach it swings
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

    /// <summary>Most models a stack shows: 20 logs and 15 boxes stand about as tall as the view.</summary>
    public const int MtShownMax = 20;
    public const int BoxShownMax = 15;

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
        BoxSum.LocalPosition = CurrencyMgr.Instance.Material[0] != 0 ? BoxSumWithLogs : BoxSumWithoutLogs;
    }

    /// <summary>Places the box anchor and brings the log stack in line with the carried logs.</summary>
    public void SetMtView()
    {
        PlaceBoxSum();
        Sync(MtList, Math.Min(CurrencyMgr.Instance.Material[0], MtShownMax), MtSum, "Tree", "Mt", Vector3.Zero, MtSpacing);
    }

    /// <summary>Places the box anchor and brings the box stack in line with the carried boxes.</summary>
    public void SetBoxView()
    {
        PlaceBoxSum();
        Sync(BoxList, Math.Min(CurrencyMgr.Instance.GetAllMaterial(), BoxShownMax), BoxSum, "Fx", "Box", BoxEuler, BoxSpacing);
    }

    /// <summary>Removes models from the top down to <paramref name="target"/>, or adds models up to it.</summary>
    private static void Sync(List<SceneObject> list, int target, SceneObject? anchor, string group, string name, Vector3 euler, float spacing)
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
            model.LocalPosition = new Vector3(-spacing * i, 0f, 0f);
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
    /// The first tree within reach in front of the character, in plot order and each plot's list order
    /// (not necessarily the nearest); the last target stays when none qualifies.
    /// </summary>
    public void SearchTree()
    {
        var me = Owner.Position;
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
