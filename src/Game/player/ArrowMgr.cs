using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The guide arrow that leads a new player once through the first cycle of the yard: cut a tree, drop the
/// logs at collection point 0, collect the boxes at segment 3's end, sell them at shop 0, and buy segment 3.
/// It owns the one ring marker and the saved guide progress (the number of finished steps); the steps
/// themselves live in the stations, which put the marker on themselves and clear it when the player has
/// done their step. The chain starts at forest plot 0, which passes the saved progress down to the step
/// that was showing.
/// </summary>
/// <remarks>
/// Progress: 0 a tree of plot 0, 1 collection point 0, 2 segment 3's end station, 3 shop 0, 4 segment 3's
/// pay zone, 5 or more finished (no marker).
/// </remarks>
public sealed class ArrowMgr : Singleton<ArrowMgr>
{
    public const string ARROWPRO = "ARROWPRO";

    /// <summary>The marker template, group "Particle".</summary>
    public const string MarkerPath = "Particle";
    public const string MarkerName = "LootRingBlue";

    /// <summary>The progress at which the guide is over.</summary>
    public const int Finished = 5;

    /// <summary>Guide progress: finished steps, saved under <see cref="ARROWPRO"/>. Read-only: it is set through <see cref="ArrowPro"/>, which saves it.</summary>
    public int m_ArrowPro => _arrowPro.Value;
    private SavedInt _arrowPro = new(ARROWPRO);

    /// <summary>Parent of the marker, "ArrowF".</summary>
    public SceneObject? ArrowF;

    /// <summary>The arrow marker shown now, or null; the player's guide pointer turns toward it.</summary>
    public SceneObject? Arrow;

    /// <summary>Forest plot 0, where the guide starts; the plot registers itself when it starts.</summary>
    public TreeControl? treeControl;

    /// <summary>Guide progress; setting it saves it.</summary>
    public int ArrowPro { get => m_ArrowPro; set => _arrowPro.Set(value); }

    /// <summary>Boot step after the level is built: the marker's parent, the saved progress, then the chain.</summary>
    public void Init()
    {
        if (ArrowF == null || ArrowF.IsDestroyed) ArrowF = World.Current.CreateObject("ArrowF");
        _arrowPro.Load(0);
        if (m_ArrowPro < 0)
        {
            World.Current.Log.Warning($"ArrowMgr: guide progress {m_ArrowPro} read from the save; the guide starts from its first step");
            ArrowPro = 0;
        }
        OnStart();
    }

    /// <summary>Hands the saved progress to forest plot 0, so the marker lands on the first step not yet done.</summary>
    public void OnStart()
    {
        if (treeControl == null)
        {
            World.Current.Log.Warning("ArrowMgr: no forest plot 0 in the level; the guide is not shown");
            return;
        }
        treeControl.AddArrow(m_ArrowPro);
    }

    /// <summary>
    /// Puts the marker at the world position of <paramref name="Pos"/> raised by <paramref name="UpOffset"/>.
    /// There is only ever one marker: one still shown is taken back first.
    /// </summary>
    public void SetOneArrow(SceneObject Pos, float UpOffset)
    {
        if (Arrow != null) ReturnMarker();
        var marker = ObjectPool.Instance.Get(MarkerPath, MarkerName, ArrowF, false);
        if (marker == null) return;
        Arrow = marker;
        marker.Position = Pos.Position + new Vector3(0f, UpOffset, 0f);
    }

    /// <summary>A step is finished: the progress goes up by one and is saved, and the marker goes back to the pool.</summary>
    public void ClearArrow()
    {
        ArrowPro = m_ArrowPro + 1;
        ReturnMarker();
    }

    private void ReturnMarker()
    {
        if (Arrow != null) ObjectPool.Instance.Recycle(Arrow, false);
        Arrow = null;
    }
}
