using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.RenderBench;

/// <summary>
/// How the renderer's cost grows with what the camera sees: worlds of 1, 2, 4 and 16 copies of the fully
/// built working yard (<see cref="YardCopies"/>), each drawn from a camera lifted along its view until every
/// station, segment, plot and shop of every copy is on screen, uncapped at low quality: the frame time and
/// processor per frame, the meshes drawn and the draw calls, and the frame per thousand meshes drawn. The
/// game's own step is measured beside it (the frame's world step alone, headless, on the same world) so the
/// drawing's share can be told, and the process's memory after each world. The larger worlds draw fewer
/// frames (a frame of sixteen copies takes a good part of a second on the software rasteriser), so the
/// whole run stays within a few minutes.
/// </summary>
internal static class CopiesRun
{
    private static readonly int[] Rows = { 1, 2, 4, 16 };

    /// <summary>Frames measured for a world of <paramref name="copies"/>: 300 for one copy, fewer for more, never under 40.</summary>
    private static int FramesFor(int copies) => Math.Max(40, 300 / copies);

    public static int Run()
    {
        var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        // Windows one after the other: a connection held across keeps the X server from resetting between them.
        XDisplayProbe.TryOpen(out var display, out _);
        try
        {
            return RunAll(view);
        }
        finally
        {
            XDisplayProbe.Close(display);
        }
    }

    private static int RunAll(ViewLayout view)
    {
        foreach (int copies in Rows)
        {
            int frames = FramesFor(copies), warmup = Math.Max(10, frames / 5);
            var built = Stopwatch.StartNew();
            using var yard = YardCopies.Start(copies, view.Width, view.Height);
            double buildSeconds = built.Elapsed.TotalSeconds;
            var world = yard.World;
            world.Screen.Quality = RenderQuality.Low;
            int points = AimAtEverything(world, view.Width, view.Height);
            var clock = new Stopwatch();
            double cpu0 = 0;
            int draws = 0, meshes = 0;
            var options = new DesktopOptions { FpsCap = 0, ThrottleUnfocused = false, Frames = warmup + frames };
            options.AfterFrame = f =>
            {
                yard.Feed();
                if (f.Index == warmup)
                {
                    clock.Restart();
                    cpu0 = Environment.CpuUsage.TotalTime.TotalSeconds;
                }
                draws = f.DrawCalls;
                meshes = f.Renderers;
            };
            int code = DesktopHost.Run(world, options);
            if (code != 0) return code;
            double wall = clock.Elapsed.TotalSeconds, cpu = Environment.CpuUsage.TotalTime.TotalSeconds - cpu0;
            long resident = Environment.WorkingSet / (1024 * 1024);
            // The game's step alone, headless on the same world after the window.
            var headless = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) yard.Frame();
            double stepMs = headless.Elapsed.TotalMilliseconds / frames;
            double ms = wall * 1000 / frames;
            Console.WriteLine(FormattableString.Invariant(
                $"COPIES {copies}: {world.Rendering.Renderers.Count} renderers, {meshes} meshes drawn in {draws} draw calls; {ms:0.00} ms a frame, {cpu * 1000 / frames:0.00} ms of processor a frame ({frames} frames); {ms * 1000 / Math.Max(1, meshes):0.00} ms per thousand meshes drawn; the game's step headless {stepMs:0.000} ms; all {points} stations, segments, plots and shops on screen; built in {buildSeconds:0.0} s; resident {resident} MB, peak so far {PeakMegabytes()} MB"));
        }
        return 0;
    }

    /// <summary>
    /// The camera rig stops following the character and backs off along its view, from over the middle of
    /// the level, until every station, segment, plot and shop (with the ground around it) is on screen;
    /// the far plane is moved out past the farthest. Returns how many places were brought into sight.
    /// </summary>
    private static int AimAtEverything(World world, int width, int height)
    {
        var cam = CameraMgr.Instance;
        cam.smoothing = 0f;
        var rig = cam.Camera!;
        var camera = cam.camera!;
        var level = TreeMgr.Instance;
        var points = new List<Vector3>();
        foreach (var s in level.shoujidianControls) points.Add(s.Owner.Position);
        foreach (var m in level.machineControls) points.Add(m.Owner.Position);
        foreach (var j in level.JxbControls) points.Add(j.Owner.Position);
        foreach (var r in level.RoadControls) points.Add(r.Owner.Position);
        foreach (var r in level.EndControls) points.Add(r.Owner.Position);
        foreach (var p in level.TreeControls) points.Add(p.Owner.Position);
        foreach (var p in level.shopControls) points.Add(p.Owner.Position);
        float lo = float.MaxValue, hi = float.MinValue, near = float.MaxValue, far = float.MinValue;
        foreach (var p in points)
        {
            lo = MathF.Min(lo, p.X);
            hi = MathF.Max(hi, p.X);
            near = MathF.Min(near, p.Z);
            far = MathF.Max(far, p.Z);
        }
        var middle = new Vector3((lo + hi) / 2, 0, (near + far) / 2);
        // The ground around each place: a plot reaches about 10 units from its marker.
        var around = new List<Vector3>(points.Count * 4);
        foreach (var p in points)
            foreach (var d in new[] { new Vector3(10, 0, 10), new Vector3(-10, 0, 10), new Vector3(10, 0, -10), new Vector3(-10, 0, -10) })
                around.Add(p + d);
        var forward = camera.Owner.Forward;
        float distance = 10f;
        for (int step = 0; step < 200; step++, distance *= 1.05f)
        {
            rig.Position += middle - forward * distance - camera.Owner.Position;
            if (around.TrueForAll(p => OnScreen(camera, p, width, height))) break;
        }
        float farthest = 0;
        foreach (var p in around) farthest = MathF.Max(farthest, camera.WorldToScreenPoint(p, width, height).Z);
        camera.Far = MathF.Max(camera.Far, farthest + 50f);
        int seen = points.Count(p => OnScreen(camera, p, width, height));
        if (seen != points.Count) throw new InvalidOperationException($"only {seen} of {points.Count} places are on screen");
        return seen;
    }

    private static bool OnScreen(Camera camera, Vector3 p, int width, int height)
    {
        var s = camera.WorldToScreenPoint(p, width, height);
        return s.Z > camera.Near && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height;
    }

    /// <summary>The process's peak resident memory in MB (Linux: VmHWM), else its peak working set.</summary>
    private static long PeakMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024);
    }
}
