using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The spawner of the trigger belt: four numbered drop points ("Trigger1" to "Trigger4"), each of which
/// may touch a belt piece. Every 3 s it drops one item ("MaterialOne" of pool path "Tree") at each drop
/// point that touches a piece, in order; a full piece at a drop point ends that pass, so the points after
/// it get nothing that time.
/// </summary>
public sealed class MaterialAllCreate : Component
{
    public const int Points = 4;

    [NonCopied] public readonly TriggerProxyDir?[] triggerProxys = new TriggerProxyDir?[Points];

    /// <summary>Where each drop point puts its items: the first child of its trigger.</summary>
    [NonCopied] public readonly SceneObject?[] StartPos = new SceneObject?[Points];

    /// <summary>A belt piece touches drop point k.</summary>
    [NonCopied] public readonly bool[] CanCreate = new bool[Points];

    /// <summary>The belt piece touching drop point k, or null.</summary>
    [NonCopied] public readonly RoadOneControl?[] roadOneControls = new RoadOneControl?[Points];

    /// <summary>Seconds between drops; the first drop comes this long after the spawner is made.</summary>
    public float OnceTimes = 3f;

    [NonCopied] private float _clock;

    protected override void Awake()
    {
        for (int k = 1; k <= Points; k++)
        {
            var zone = Owner.Find("Trigger" + k);
            var proxy = zone?.GetComponent<TriggerProxyDir>();
            int i = k - 1;
            CanCreate[i] = false;
            roadOneControls[i] = null;
            triggerProxys[i] = proxy;
            StartPos[i] = zone != null && zone.ChildCount > 0 ? zone.GetChild(0) : null;
            if (proxy == null)
            {
                World.Log.Error($"MaterialAllCreate: '{Owner.Name}' has no drop point Trigger{k}");
                continue;
            }
            proxy.bh = i;
            proxy.EnterAction = ZoneEnter;
            proxy.ExitAction = ZoneExit;
        }
    }

    private void ZoneEnter(SceneObject other, int point)
    {
        if (other.Tag != RoadOneControl.Tag || (uint)point >= Points) return;
        CanCreate[point] = true;
        roadOneControls[point] = other.Parent?.GetComponent<RoadOneControl>();
    }

    private void ZoneExit(SceneObject other, int point)
    {
        if (other.Tag != RoadOneControl.Tag || (uint)point >= Points) return;
        CanCreate[point] = false;
        roadOneControls[point] = null;
    }

    protected override void Update()
    {
        _clock += World.Time.DeltaTime;
        if (_clock < OnceTimes) return;
        _clock -= OnceTimes;
        AddMaterial();
    }

    /// <summary>One drop pass over the four points, in order; a full piece ends the pass.</summary>
    public void AddMaterial()
    {
        for (int i = 0; i < Points; i++)
        {
            if (!CanCreate[i]) continue;
            var piece = roadOneControls[i];
            if (piece != null && piece.roadCdt == RoadCdt.Full) return;
            var at = StartPos[i];
            if (at == null) continue;
            var item = ObjectPool.Instance.Get("Tree", "MaterialOne", false);
            if (item != null) item.Position = at.Position;
        }
    }
}
