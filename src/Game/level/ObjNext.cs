namespace TimberYard.Game;

/// <summary>
/// A station's successor record: what its purchase reveals, and the conveyor segments bought with it.
/// There is one reference per station class; registering a successor stores it there and so replaces
/// an earlier successor of the same class (two entries of one class reveal the last registered station
/// twice). The normal and the top-level lists share these references.
/// </summary>
public sealed class ObjNext
{
    /// <summary>One entry per registered successor, in registration order.</summary>
    public readonly List<DotType> dotType = new();

    /// <summary>The successors revealed when a machine reaches its top level.</summary>
    public readonly List<DotType> dotTypeMaxLv = new();

    public ShoujidianControl? shoujidianControl;

    /// <summary>Used for both Road and End entries.</summary>
    public RoadControl? roadControl;

    public JxbControl? jxbControl;
    public MachineControl? machineControl;

    /// <summary>Conveyor segments bought together with the owner, in line order.</summary>
    public List<RoadControl> directControl = new();

    /// <summary>One end segment bought together with the owner, or none.</summary>
    public RoadControl? directControlEnd;

    public void AddObjNext(DotType type, ShoujidianControl station) { dotType.Add(type); shoujidianControl = station; }
    public void AddObjNext(DotType type, RoadControl station) { dotType.Add(type); roadControl = station; }
    public void AddObjNext(DotType type, JxbControl station) { dotType.Add(type); jxbControl = station; }
    public void AddObjNext(DotType type, MachineControl station) { dotType.Add(type); machineControl = station; }

    public void AddObjNextMaxLv(DotType type, ShoujidianControl station) { dotTypeMaxLv.Add(type); shoujidianControl = station; }
    public void AddObjNextMaxLv(DotType type, RoadControl station) { dotTypeMaxLv.Add(type); roadControl = station; }
    public void AddObjNextMaxLv(DotType type, JxbControl station) { dotTypeMaxLv.Add(type); jxbControl = station; }
    public void AddObjNextMaxLv(DotType type, MachineControl station) { dotTypeMaxLv.Add(type); machineControl = station; }

    public void AddObjDirect(List<RoadControl> list) => directControl = list;

    public void AddObjDirectEnd(RoadControl segment) => directControlEnd = segment;

    /// <summary>Reveals every successor that is still hidden: it becomes for sale (saved) and shows itself.</summary>
    public void Show() => ShowList(dotType);

    /// <summary>The same over the top-level successors.</summary>
    public void ShowMaxLv() => ShowList(dotTypeMaxLv);

    private void ShowList(List<DotType> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case DotType.Sjd:
                    if (shoujidianControl != null && shoujidianControl.SjdLook == ObjLook.None)
                    {
                        shoujidianControl.SjdLook = ObjLook.Landmark;
                        shoujidianControl.ReSetView();
                    }
                    break;
                case DotType.Jxb:
                    if (jxbControl != null && jxbControl.JxbLook == ObjLook.None)
                    {
                        jxbControl.JxbLook = ObjLook.Landmark;
                        jxbControl.ReSetView();
                    }
                    break;
                case DotType.Mac:
                    if (machineControl != null && machineControl.MacLook == ObjLook.None)
                    {
                        machineControl.MacLook = ObjLook.Landmark;
                        machineControl.ReSetView();
                    }
                    break;
                case DotType.Road:
                case DotType.End:
                    if (roadControl != null && roadControl.RoadLook == ObjLook.None)
                    {
                        roadControl.RoadLook = ObjLook.Landmark;
                        roadControl.ShowEnd();
                        roadControl.ReSetView();
                    }
                    break;
                // Forest plots and shops have no look: nothing to reveal.
            }
        }
    }

    /// <summary>
    /// Buys what comes with the owner: first the end segment (through its own purchase, so its end
    /// station goes), then each segment of the list that is not bought yet (built at once, without the
    /// steps of a purchase); after the last segment of the list, that segment reveals its successors.
    /// </summary>
    public void Direct()
    {
        if (directControlEnd != null && directControlEnd.TrueEnd) directControlEnd.ToHave();
        for (int i = 0; i < directControl.Count; i++)
        {
            var seg = directControl[i];
            if (seg.RoadLook != ObjLook.Have)
            {
                seg.RoadLook = ObjLook.Have;
                seg.SetDot();
                seg.ReSetView();
            }
            if (i == directControl.Count - 1) seg.objNext.Show();
        }
    }
}
