namespace TimberYard.Game;

/// <summary>A station's successor record: what its purchase reveals, and the segments bought with it.</summary>
public sealed class ObjNext
{
    public readonly List<DotType> dotType = new();
    public readonly List<DotType> dotTypeMaxLv = new();
    public ShoujidianControl? shoujidianControl;
    public RoadControl? roadControl;
    public JxbControl? jxbControl;
    public MachineControl? machineControl;
    public List<RoadControl> directControl = new();
    public RoadControl? directControlEnd;

    public void AddObjNext(DotType type, ShoujidianControl station) { }
    public void AddObjNext(DotType type, RoadControl station) { }
    public void AddObjNext(DotType type, JxbControl station) { }
    public void AddObjNext(DotType type, MachineControl station) { }
    public void AddObjNextMaxLv(DotType type, ShoujidianControl station) { }
    public void AddObjNextMaxLv(DotType type, RoadControl station) { }
    public void AddObjNextMaxLv(DotType type, JxbControl station) { }
    public void AddObjNextMaxLv(DotType type, MachineControl station) { }
    public void AddObjDirect(List<RoadControl> list) { }
    public void AddObjDirectEnd(RoadControl segment) { }
    public void Show() { }
    public void ShowMaxLv() { }
    public void Direct() { }
}
