using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Bot;

/// <summary>
/// Walks the character to a point of the yard with the joystick. It plans a path around the solid boxes
/// (a grid of one-unit cells, the boxes grown by the character's radius, searched with A*), then each
/// frame holds the stick toward the next corner of the path, easing the deflection near the end so the
/// character stops on the point. When the character makes no headway for a while it plans again; after
/// <see cref="MaxReplans"/> fruitless plans the walk is given up (<see cref="Failed"/>).
/// </summary>
public sealed class BotNavigator
{
    /// <summary>Side of a planning cell, world units.</summary>
    public const float Cell = 1f;

    /// <summary>The yard's movement bounds (the character never leaves -120 .. 120).</summary>
    public const float Bound = 119f;

    /// <summary>How much the solid boxes are grown for planning: the character's radius and a margin.</summary>
    public const float Clearance = 0.75f;

    /// <summary>World units per second per pixel of deflection, and the deflection that is full speed.</summary>
    public const float SpeedPerPixel = 0.5f;
    public const float MaxPixels = 40f;

    /// <summary>Seconds without headway before planning again; plans before giving up.</summary>
    public const float StuckSeconds = 1.2f;
    public const int MaxReplans = 4;

    private const int N = (int)(2 * 120 / Cell);

    /// <summary>What a step into a blocked cell costs on top of its length.</summary>
    private const float BlockedCost = 40f;

    private readonly bool[] _blocked = new bool[N * N];
    private readonly float[] _cost = new float[N * N];
    private readonly int[] _from = new int[N * N];
    private readonly int[] _stamp = new int[N * N];
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<Vector3> _path = new();
    private int _next;
    private Vector3 _goal;
    private float _tolerance;
    private bool _active;
    private float _stuckClock;
    private float _bestDistance;
    private int _replans;

    /// <summary>True while a walk is under way.</summary>
    public bool Walking => _active;

    /// <summary>True when the last walk was given up: no way found, or no headway after several plans.</summary>
    public bool Failed { get; private set; }

    /// <summary>The point being walked to.</summary>
    public Vector3 Goal => _goal;

    /// <summary>The corners of the current path (for tests and the watching window).</summary>
    public IReadOnlyList<Vector3> Path => _path;

    /// <summary>Starts a walk to <paramref name="goal"/>; it ends within <paramref name="tolerance"/> units of it.</summary>
    public void WalkTo(Vector3 from, Vector3 goal, float tolerance)
    {
        goal.Y = 0f;
        if (_active && Vector3.DistanceSquared(goal, _goal) < 0.01f && MathF.Abs(tolerance - _tolerance) < 0.01f) return;
        _goal = goal;
        _tolerance = MathF.Max(0.05f, tolerance);
        _active = true;
        Failed = false;
        _replans = 0;
        Plan(from);
    }

    /// <summary>Stops walking (the caller releases the stick).</summary>
    public void Stop()
    {
        _active = false;
        _path.Clear();
    }

    /// <summary>
    /// One frame of walking from <paramref name="position"/>: the stick direction to hold (x right, y up,
    /// as a share of the bot's reach), or zero when the walk has ended (arrived, or failed).
    /// </summary>
    public Vector2 Steer(Vector3 position, float dt)
    {
        if (!_active) return Vector2.Zero;
        position.Y = 0f;
        float toGoal = Flat(_goal - position).Length();
        if (toGoal <= _tolerance)
        {
            Stop();
            return Vector2.Zero;
        }

        // Headway: the distance to the goal must keep shrinking.
        if (toGoal < _bestDistance - 0.05f)
        {
            _bestDistance = toGoal;
            _stuckClock = 0f;
        }
        else if ((_stuckClock += dt) > StuckSeconds)
        {
            if (++_replans > MaxReplans)
            {
                Failed = true;
                Stop();
                return Vector2.Zero;
            }
            Plan(position);
            if (!_active) return Vector2.Zero;
        }

        while (_next < _path.Count - 1 && Flat(_path[_next] - position).Length() < 0.4f) _next++;
        // Take the farthest corner in plain sight, so the walk cuts across open ground.
        while (_next < _path.Count - 1 && Clear(position, _path[_next + 1])) _next++;
        var aim = _path.Count > 0 ? _path[_next] : _goal;
        var d = Flat(aim - position);
        float dist = d.Length();
        if (dist < 1e-4f) return Vector2.Zero;
        // The last leg eases in so one frame never overshoots the goal.
        float pixels = MaxPixels;
        if (_next >= _path.Count - 1 && dt > 0f) pixels = MathF.Min(MaxPixels, MathF.Max(2f, dist * 0.8f / (SpeedPerPixel * dt)));
        var screen = BotTouch.ScreenDirectionOf(d / dist) * (pixels / BotTouch.Reach);
        return screen;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // ------------------------------------------------------------------ planning

    private void Plan(Vector3 from)
    {
        _stuckClock = 0f;
        _bestDistance = Flat(_goal - from).Length();
        MarkSolids();
        _path.Clear();
        _next = 0;
        int start = CellOf(from);
        int goal = CellOf(_goal);
        if (_blocked[goal]) goal = NearestFree(goal);
        if (goal < 0 || !Search(start, goal))
        {
            // No way around: walk straight and let the mover slide (headway decides the rest).
            _path.Add(_goal);
            return;
        }
        _path.Add(_goal);
    }

    private void MarkSolids()
    {
        Array.Clear(_blocked);
        var solids = World.Current.Triggers.Solids;
        for (int i = 0; i < solids.Count; i++)
        {
            var b = solids[i];
            if (!b.IsActiveAndEnabled) continue;
            b.GetWorldBounds(out var min, out var max);
            if (max.Y < 0f || min.Y > 2f) continue;
            int x0 = Index(min.X - Clearance), x1 = Index(max.X + Clearance);
            int z0 = Index(min.Z - Clearance), z1 = Index(max.Z + Clearance);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    _blocked[z * N + x] = true;
        }
    }

    private static int Index(float v) => Math.Clamp((int)MathF.Floor((v + 120f) / Cell), 0, N - 1);

    private static int CellOf(Vector3 p) => Index(p.Z) * N + Index(p.X);

    private static Vector3 CentreOf(int c) => new((c % N + 0.5f) * Cell - 120f, 0f, (c / N + 0.5f) * Cell - 120f);

    private int NearestFree(int c)
    {
        int cx = c % N, cz = c / N;
        for (int r = 1; r < 12; r++)
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r) continue;
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= N || z >= N) continue;
                    if (!_blocked[z * N + x]) return z * N + x;
                }
        return -1;
    }

    private bool Search(int start, int goal)
    {
        _search++;
        _open.Clear();
        _cost[start] = 0f;
        _from[start] = -1;
        _stamp[start] = _search;
        _open.Enqueue(start, Heuristic(start, goal));
        int gx = goal % N, gz = goal / N;
        while (_open.TryDequeue(out int c, out _))
        {
            if (c == goal)
            {
                // The corners from the goal back, leaving out the start (where the character stands
                // already), then turned round in place: a plan makes no garbage.
                for (int k = c; _from[k] >= 0; k = _from[k]) _path.Add(CentreOf(k));
                _path.Reverse();
                return true;
            }
            int x = c % N, z = c / N;
            float here = _cost[c];
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= N || nz >= N) continue;
                    int n = nz * N + nx;
                    // No cutting of corners between two blocked cells.
                    if (dx != 0 && dz != 0 && !_blocked[c] && (_blocked[z * N + nx] || _blocked[nz * N + x])) continue;
                    float step = dx != 0 && dz != 0 ? 1.41421f : 1f;
                    // Blocked cells are not walls to the search, only very dear: a character that stands in one
                    // (a station was built around it) finds the shortest way out.
                    if (_blocked[n] && n != goal) step += BlockedCost;
                    float cost = here + step;
                    if (_stamp[n] == _search && _cost[n] <= cost) continue;
                    _stamp[n] = _search;
                    _cost[n] = cost;
                    _from[n] = c;
                    _open.Enqueue(n, cost + Heuristic(n, goal));
                }
            _ = gx; _ = gz;
        }
        return false;
    }

    private static float Heuristic(int a, int b)
    {
        int dx = Math.Abs(a % N - b % N), dz = Math.Abs(a / N - b / N);
        return Math.Max(dx, dz) + 0.41421f * Math.Min(dx, dz);
    }

    /// <summary>True when the straight walk from <paramref name="a"/> to <paramref name="b"/> crosses no blocked cell.</summary>
    private bool Clear(Vector3 a, Vector3 b)
    {
        var d = Flat(b - a);
        float len = d.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.5f)));
        for (int i = 1; i <= steps; i++)
        {
            var p = a + d * (i / (float)steps);
            if (_blocked[CellOf(p)]) return false;
        }
        return true;
    }
}
