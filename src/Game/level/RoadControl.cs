using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>One purchasable cell of conveyor, or an end segment bought by a machine.</summary>
public sealed class RoadControl : Component
{
    public int bh;
    public RoadDir roadDir;
    public WheelMat wheelMat;
    /// <summary>Set by the level builder before OnStart: this is an end segment.</summary>
    public bool TrueEnd;
    public bool IsFz;
    public ObjNext objNext = new();
    public bool IsArrow;
    public bool IsArrow2;

    public ObjLook RoadLook { get; set; }

    public void OnStart(int bh, RoadDir roadDir, ObjLook objLook, int MapMoney, WheelMat wheelMat, bool IsFz) { }
    public void ShowTree() { }
    public void ShowEnd() { }
    public void SetDot() { }
    public void ReSetView() { }
    public void AutoUI() { }
    public void ToHave() { }
    public void AddArrow(int ArrowPro) { }
    public void AddArrow() { }
    public void ClearArrow() { }
    public void AddArrow2(int ArrowPro) { }
    public void AddArrow2() { }
    public void ClearArrow2() { }
}
