using System.Numerics;
using TimberYard.Engine;
using TimberYard.TestSupport;
using Xunit.Abstractions;

namespace TimberYard.Game.Tests;

/// <summary>
/// Buildings are solid for the character: it stops at a hut's wall and never stands inside a tall
/// part of a station (a wall, a roof, a machine, an arm, a shop), and every zone it has to stand in
/// (pay zones, upgrade pads, drop zones, shop squares) stays reachable on foot - on a fresh yard and
/// on the fully built one. Reachability is a walk of the real character mover over a grid of half-unit
/// steps from open ground.
/// </summary>
public sealed class SolidBuildingTests : YardTestBase
{
    private readonly ITestOutputHelper _out;

    public SolidBuildingTests(ITestOutputHelper output) => _out = output;

    private const float Step = 0.5f;

    /// <summary>Parts lower than this are walked over or stepped on (floors, plates, belts, zone squares).</summary>
    private const float KneeHeight = 1.0f;

    [Fact]
    public void The_character_stops_at_the_wall_of_a_hut_and_reaches_its_drop_zone()
    {
        Boot();
        YardBuyer.BuyEverything(TreeMgr.Instance);
        World.Step(Dt);
        var hut = TreeMgr.Instance.shoujidianControls[0].Owner;
        var wall = hut.Find("UnLock/WallBack")!;
        var drop = hut.Find("UnLock/TriggerEnter")!;
        // Walk from the drop zone straight through the back wall toward the hut's middle.
        var mover = Walker();
        var from = drop.Position;
        var toward = hut.TransformPoint(new Vector3(0, 0, -2.6f)) - from;
        mover.Owner.Position = from;
        for (int i = 0; i < 60; i++) mover.Move(Vector3.Normalize(toward) * 0.2f);
        var stop = mover.Owner.Position;
        var wallLocal = hut.InverseTransformPoint(stop);
        _out.WriteLine($"stopped at {stop} (hut local {wallLocal}), wall at {wall.Position}");
        Assert.True(mover.Collided);
        // Outside the back wall, by about the character's radius.
        Assert.InRange(wallLocal.Z, -5.5f, -4.6f);
        // The drop zone is where it stopped.
        Assert.True(InZone(drop, stop, 0.6f), "the character cannot stand in the drop zone behind the wall");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_tall_part_of_a_station_can_be_walked_into_and_every_zone_can_be_reached(bool built)
    {
        Boot();
        if (built) YardBuyer.BuyEverything(TreeMgr.Instance);
        World.Step(Dt);
        var stations = Stations().Where(s => s.ActiveInHierarchy).ToList();
        var mover = Walker();
        var problems = new List<string>();
        foreach (var st in stations)
        {
            var parts = TallParts(st);
            var zones = StandZones(st);
            if (parts.Count == 0 && zones.Count == 0) continue;
            // The area around the station, with a border of open ground to start from.
            Bounds(st, out var min, out var max);
            min -= new Vector3(5, 0, 5);
            max += new Vector3(5, 0, 5);
            var reached = Flood(mover, min, max);
            foreach (var p in reached)
                foreach (var (name, lo, hi) in parts)
                    if (p.X + 0.35f > lo.X && p.X - 0.35f < hi.X && p.Z + 0.35f > lo.Z && p.Z - 0.35f < hi.Z)
                    {
                        problems.Add($"{Path(st)}: the character can stand at {p} inside '{name}'");
                        goto nextStation;
                    }
            foreach (var z in zones)
                if (!reached.Any(p => InZone(z, p, 0.6f)))
                    problems.Add($"{Path(st)}: the zone '{Path(z)}' cannot be reached");
            nextStation:;
        }
        foreach (var p in problems) _out.WriteLine(p);
        Assert.Empty(problems);
    }

    private CharacterMover Walker()
    {
        var o = World.CreateObject("walker");
        var m = o.AddComponent<CharacterMover>();
        var real = Player.GetComponent<CharacterMover>()!;
        m.Radius = real.Radius;
        m.Height = real.Height;
        m.Center = real.Center;
        return m;
    }

    /// <summary>Every standing point reachable from the border of the area in half-unit steps.</summary>
    private static List<Vector3> Flood(CharacterMover mover, Vector3 min, Vector3 max)
    {
        int nx = (int)((max.X - min.X) / Step) + 1, nz = (int)((max.Z - min.Z) / Step) + 1;
        var seen = new bool[nx, nz];
        var queue = new Queue<(int, int)>();
        var reached = new List<Vector3>();
        Vector3 At(int i, int k) => new(min.X + i * Step, 0, min.Z + k * Step);
        for (int i = 0; i < nx; i++)
            foreach (int k in new[] { 0, nz - 1 })
                if (Free(mover, At(i, k))) { seen[i, k] = true; queue.Enqueue((i, k)); }
        for (int k = 0; k < nz; k++)
            foreach (int i in new[] { 0, nx - 1 })
                if (!seen[i, k] && Free(mover, At(i, k))) { seen[i, k] = true; queue.Enqueue((i, k)); }
        while (queue.Count > 0)
        {
            var (i, k) = queue.Dequeue();
            var p = At(i, k);
            reached.Add(p);
            foreach (var (di, dk) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int a = i + di, b = k + dk;
                if (a < 0 || b < 0 || a >= nx || b >= nz || seen[a, b]) continue;
                mover.Owner.Position = p;
                mover.Move(At(a, b) - p);
                if (mover.Collided) continue;
                seen[a, b] = true;
                queue.Enqueue((a, b));
            }
        }
        return reached;
    }

    private static bool Free(CharacterMover mover, Vector3 p)
    {
        mover.Owner.Position = p;
        mover.Move(Vector3.Zero);
        return Vector3.DistanceSquared(mover.Owner.Position, p) < 1e-6f;
    }

    private IEnumerable<SceneObject> Stations()
    {
        var t = TreeMgr.Instance;
        foreach (var s in t.shoujidianControls) yield return s.Owner;
        foreach (var m in t.machineControls) yield return m.Owner;
        foreach (var j in t.JxbControls) yield return j.Owner;
        foreach (var s in t.shopControls) yield return s.Owner;
        foreach (var r in t.RoadControls) yield return r.Owner;
        foreach (var e in t.EndControls) yield return e.Owner;
    }

    /// <summary>Active mesh parts of a station whose top is above the knee, with their world footprint (less a small margin).</summary>
    private static List<(string, Vector3, Vector3)> TallParts(SceneObject station)
    {
        var list = new List<(string, Vector3, Vector3)>();
        var renderers = new List<MeshRenderer>();
        station.GetComponentsInChildren(renderers, includeInactive: false);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Material == null || r.Material.Color.A < 0.99f) continue;
            // Goods on the lines and in stacks move and are carried; they are not buildings.
            if (IsGoods(r.Owner, station)) continue;
            MeshBounds(r, out var lo, out var hi);
            if (hi.Y < KneeHeight || lo.Y > 2.6f) continue;
            const float margin = 0.1f;
            list.Add((Path(r.Owner), lo + new Vector3(margin, 0, margin), hi - new Vector3(margin, 0, margin)));
        }
        return list;
    }

    private static bool IsGoods(SceneObject o, SceneObject station)
    {
        for (var p = o; p != null && p != station; p = p.Parent)
            if (p.GetComponent<Wheel>() != null || p.Name.StartsWith("Model", StringComparison.Ordinal) || p.Name.Contains("Box", StringComparison.Ordinal)
                || p.Name.Contains("(Clone)", StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>The active zones of a station the player stands in (all but the large "TriggerShow" areas).</summary>
    private static List<SceneObject> StandZones(SceneObject station)
    {
        var proxies = new List<TriggerProxy>();
        station.GetComponentsInChildren(proxies, includeInactive: false);
        return proxies.Where(p => p.IsActiveAndEnabled && p.Owner.Name != "TriggerShow" && p.Owner.GetComponent<BoxCollider>() is { IsTrigger: true })
            .Select(p => p.Owner).ToList();
    }

    private static bool InZone(SceneObject zone, Vector3 p, float reach)
    {
        var box = zone.GetComponent<BoxCollider>()!;
        var local = zone.InverseTransformPoint(p) - box.Center;
        var s = zone.LossyScale;
        var h = box.Size * 0.5f;
        return MathF.Abs(local.X) * MathF.Abs(s.X) < h.X * MathF.Abs(s.X) + reach && MathF.Abs(local.Z) * MathF.Abs(s.Z) < h.Z * MathF.Abs(s.Z) + reach;
    }

    private static void MeshBounds(MeshRenderer r, out Vector3 lo, out Vector3 hi)
    {
        var m = r.Owner.LocalToWorld;
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f);
            var w = Vector3.Transform(corner, m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
    }

    private static void Bounds(SceneObject station, out Vector3 min, out Vector3 max)
    {
        min = station.Position;
        max = station.Position;
        var renderers = new List<MeshRenderer>();
        station.GetComponentsInChildren(renderers, includeInactive: false);
        foreach (var r in renderers)
        {
            MeshBounds(r, out var lo, out var hi);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        min.Y = max.Y = 0;
    }

    private static string Path(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent) parts.Insert(0, p.Name);
        return string.Join("/", parts.TakeLast(4));
    }
}
