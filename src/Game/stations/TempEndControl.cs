using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The temporary end of a conveyor line: counts arriving items as boxes for the player to collect.</summary>
public sealed class TempEndControl : Component
{
    public RoadControl? roadControl;
    public RoadDir roadDir;
    public int BoxNum;
    public WheelMat wheelMat;
    public OnceDot? ThisDot;

    public void OnStart(RoadControl roadControl) { }
    public void AddOneBox(WheelMat wheelMat) { }
    public void RemoveThis() { }
}
