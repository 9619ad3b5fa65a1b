using System.Diagnostics;
using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.RenderBench;

/// <summary>
/// How the renderer's cost grows with what the camera sees: worlds of 1, 2 and 4 copies of the fully built
/// working yard (<see cref="YardCopies"/>), each drawn from a camera lifted along its view until every copy
/// is in sight, uncapped at low quality: the frame time and processor per frame, the meshes drawn and the
/// draw calls, and the frame per thousand meshes drawn. The game's own step is measured beside it (the
/// frame's world step alone) so the drawing's share can be told.
/// </summary>
internal static class CopiesRun
{
    private const int Warmup = 60, Frames = 300;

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
        foreach (int copies in new[] { 1, 2, 4 })
        {
            using var yard = YardCopies.Start(copies, view.Width, view.Height);
            var world = yard.World;
            world.Screen.Quality = RenderQuality.Low;
            AimAtEverything(world);
            var clock = new Stopwatch();
            double cpu0 = 0;
            int draws = 0, meshes = 0;
            var options = new DesktopOptions { FpsCap = 0, ThrottleUnfocused = false, Frames = Warmup + Frames };
            options.AfterFrame = f =>
            {
                yard.Feed();
                if (f.Index == Warmup)
                {
                    clock.Restart();
                    cpu0 = Environment.CpuUsage.TotalTime.TotalSeconds;
                }
                draws = f.DrawCalls;
                meshes = f.Renderers;
            };
            // The game's step alone is timed headless on the same world after the window.
            int code = DesktopHost.Run(world, options);
            if (code != 0) return code;
            double wall = clock.Elapsed.TotalSeconds, cpu = Environment.CpuUsage.TotalTime.TotalSeconds - cpu0;
            var headless = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++) yard.Frame();
            double stepMs = headless.Elapsed.TotalMilliseconds / Frames;
            double ms = wall * 1000 / Frames;
            Console.WriteLine(FormattableString.Invariant(
                $"COPIES {copies}: {world.Rendering.Renderers.Count} renderers, {meshes} meshes drawn in {draws} draw calls; {ms:0.00} ms a frame, {cpu * 1000 / Frames:0.00} ms of processor a frame; {ms * 1000 / Math.Max(1, meshes):0.00} ms per thousand meshes drawn; the game's step headless {stepMs:0.000} ms"));
        }
        return 0;
    }

    /// <summary>The camera rig stops following the character and backs off along its view until every station is in sight.</summary>
    private static void AimAtEverything(World world)
    {
        var cam = CameraMgr.Instance;
        cam.smoothing = 0f;
        var rig = cam.Camera!;
        var camera = cam.camera!;
        var level = TreeMgr.Instance;
        var points = new List<Vector3>();
        foreach (var s in level.shoujidianControls) points.Add(s.Owner.Position);
        foreach (var m in level.machineControls) points.Add(m.Owner.Position);
        foreach (var p in level.TreeControls) points.Add(p.Owner.Position);
        var middle = Vector3.Zero;
        foreach (var p in points) middle += p;
        middle /= points.Count;
        float reach = 0;
        foreach (var p in points) reach = MathF.Max(reach, Vector3.Distance(p, middle));
        reach += 20f;
        float half = camera.FieldOfView * MathF.PI / 360f;
        float distance = reach / MathF.Tan(half) * 1.1f;
        var forward = camera.Owner.Forward;
        rig.Position += middle - forward * distance - camera.Owner.Position;
        camera.Far = MathF.Max(camera.Far, distance + 2 * reach);
    }
}
