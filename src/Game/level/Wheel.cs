using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

public enum WheelFullCdt { None = 0, Full = 1 }
public enum WheelMoveCdt { None = 0, Move = 1, Wait = 2 }
public enum WheelEndCdt { None = 0, Have = 1 }
public enum WheelStartPos { None = 0, Left = 1, Up = 2, Right = 3 }

/// <summary>The cart of one conveyor cell: carries at most one item across the cell and hands it on.</summary>
public sealed class Wheel : Component
{
    public int[] bh = new int[2];
    public OnceDot? onceDot;
    public WheelFullCdt wheelFullCdt;
    public WheelMoveCdt wheelMoveCdt;
    public WheelEndCdt wheelEndCdt;
    public WheelStartPos wheelStartPos;
    public WheelMat wheelMat;
    public float progress;
    public float speed = 1f;

    public void OnStart(RoadDir roadDir) { }
    public void SearchWheelEnd() { }
    public void ReSetModel() { }
    public bool GoMove(OnceDot LastDot, WheelMat wheelMat) => false;
    public bool GoMove(SceneObject LastTrans, WheelMat wheelMat) => false;
    public bool GoMove(SceneObject LastTrans, WheelMat wheelMat, WheelStartPos wheelStartPos) => false;
    public bool EndMove() => false;
}
