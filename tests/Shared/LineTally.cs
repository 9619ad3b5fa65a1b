using TimberYard.Game;

namespace TimberYard.TestSupport;

/// <summary>
/// What the lines of a yard did over some frames: which carts moved goods and which machines took an
/// item. A benchmark whose name says every line moves steps its frame with this over a game minute in its
/// set-up, prints the counts and refuses to time a yard where a cart or a machine stood still.
/// </summary>
public sealed class LineTally
{
    /// <summary>Frames of a game minute at 60 fps.</summary>
    public const int FramesPerMinute = 3600;

    /// <summary>Frames of a game hour: the full-yard benchmarks time a whole game hour per call, so their allocation is an hour's average.</summary>
    public const int FramesPerHour = 60 * FramesPerMinute;

    private readonly HashSet<Wheel> _moved = new();
    private readonly HashSet<MachineControl> _took = new();
    private readonly Dictionary<MachineControl, MachineCdt> _last = new();

    public int Carts => RoadDotMgr.Instance.wheels.Count;
    public int Machines => TreeMgr.Instance.machineControls.Count;
    public int Moved => _moved.Count;
    public int Took => _took.Count;

    /// <summary>Looks at the carts and machines after a frame.</summary>
    public void Look()
    {
        foreach (var w in RoadDotMgr.Instance.wheels)
            if (w.wheelMoveCdt == WheelMoveCdt.Move) _moved.Add(w);
        foreach (var m in TreeMgr.Instance.machineControls)
        {
            if (_last.TryGetValue(m, out var before) && before != MachineCdt.Working && m.machineCdt == MachineCdt.Working) _took.Add(m);
            _last[m] = m.machineCdt;
        }
    }

    /// <summary>Steps <paramref name="frame"/> for <paramref name="frames"/> frames, looking after each.</summary>
    public static LineTally Over(int frames, Action frame)
    {
        var t = new LineTally();
        t.Look();
        for (int i = 0; i < frames; i++)
        {
            frame();
            t.Look();
        }
        return t;
    }

    public override string ToString() => $"{Moved} of {Carts} carts moved goods and {Took} of {Machines} machines took an item";

    /// <summary>Every cart moved and every machine took an item.</summary>
    public bool AllMoving => Moved == Carts && Took == Machines;

    /// <summary>
    /// What the lines did in the game minute after each timed call (untimed), for the benchmark's end:
    /// whether every line still moved goods through the hours timed.
    /// </summary>
    public static string After(List<LineTally> minutes, string calls = "timed game hours")
    {
        if (minutes.Count == 0) return "no timed call";
        int all = minutes.Count(t => t.AllMoving);
        var worst = minutes.OrderBy(t => t.Moved + t.Took).First();
        return $"after {all} of {minutes.Count} {calls} every cart moved goods and every machine took an item in the next game minute; the least: {worst}";
    }

    /// <summary>The machines that took no item, by number.</summary>
    public string Idle() => string.Join(", ", TreeMgr.Instance.machineControls.Where(m => !_took.Contains(m)).Select(m => "Mac " + m.bh));

    /// <summary>Throws unless every cart moved and every machine took an item.</summary>
    public LineTally EveryLineMoving(string yard)
    {
        if (Moved < Carts || Took < Machines)
        {
            throw new InvalidOperationException($"{yard}: not every line moves goods over a game minute: {this} (idle: {Idle()})");
        }
        return this;
    }
}
