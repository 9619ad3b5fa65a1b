using TimberYard.Engine;

namespace TimberYard.Game;

public enum RoadTrueCdt { None = 0, Transparent = 1, Have = 2 }

/// <summary>
/// A pre-placed conveyor piece with three looks: built (its cell joins the grid), see-through, or hidden.
/// Its direction, look and parts are set in its template.
/// </summary>
public sealed class RoadTrueControl : Component
{
    public RoadDir roadDir;
    public RoadTrueCdt roadTrueCdt;
    public ModelDirControl? modelDirControl;
    public LookRoadTrigger? lookRoadTrigger;
    [NonCopied] public SceneObject? Road;
    [NonCopied] public SceneObject? Road_tm;

    /// <summary>Set-up on the first frame, once the piece stands where it was placed.</summary>
    protected override void Start()
    {
        Road = Owner.Find("Road1");
        Road_tm = Owner.Find("Road1_tm");
        modelDirControl?.SetModel((int)roadDir);
        if (lookRoadTrigger != null) lookRoadTrigger.roadDir = roadDir;
        ReSetView();
    }

    public void ReSetView()
    {
        switch (roadTrueCdt)
        {
            case RoadTrueCdt.Have:
                lookRoadTrigger?.OnStart();
                Road?.SetActive(true);
                Road_tm?.SetActive(false);
                break;
            case RoadTrueCdt.Transparent:
                Road?.SetActive(false);
                Road_tm?.SetActive(true);
                break;
            case RoadTrueCdt.None:
                Road?.SetActive(false);
                Road_tm?.SetActive(false);
                break;
        }
    }
}
