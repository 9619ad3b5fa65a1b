using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>A collection point: where logs enter the production line as boards.</summary>
public sealed class ShoujidianControl : Component
{
    public int bh;
    public RoadDir roadDir;
    public ObjNext objNext = new();
    public ObjLook SjdLook { get; set; }
    public void OnStart(int bh, int MapMoney) { }
    public void ShowTree() { }
    public void ReSetView() { }
}

/// <summary>A processing machine: turns the item a cart brings into its own product.</summary>
public sealed class MachineControl : Component, IMachineLevel
{
    public int bh;
    public RoadDir roadDir;
    public MacName macName;
    public WheelMat wheelMat;
    public int m_MacLv;
    public ObjNext objNext = new();
    public MachineCdt machineCdt;
    public ObjLook MacLook { get; set; }
    int IMachineLevel.m_MacLv => m_MacLv;
    bool IMachineLevel.IsHave => MacLook == ObjLook.Have;
    int IMachineLevel.ProductKind => (int)wheelMat;
    public void OnStart(int bh, RoadDir roadDir, MacName macName, WheelMat wheelMat, int MapMoney) { }
    public void ShowTree() { }
    public void ReSetView() { }
    public void AddMacMt() { }
}

public enum MachineCdt { None = 0, Working = 1 }

/// <summary>A mechanical arm: lifts items off one line and sets boards down on another.</summary>
public sealed class JxbControl : Component
{
    public int bh;
    public RoadDir roadDir;
    public ObjNext objNext = new();
    public ObjLook JxbLook { get; set; }
    public void OnStart(int bh, RoadDir roadDir, ObjLook TrueShow, int MapMoney, bool IsTriggerRight) { }
    public void ShowTree() { }
    public void ReSetView() { }
}

/// <summary>A shop: buys the boxes of the goods kinds it takes.</summary>
public sealed class ShopControl : Component
{
    public int bh;
    public List<WheelMat> MaterialMat = new();
    public void OnStart(int bh) { }
}
