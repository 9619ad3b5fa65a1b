using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Engine.Desktop.Rendering;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.RenderBench;

/// <summary>
/// The drawing cost of the game, measured in one run in a real window (under Xvfb on a machine without
/// a display):
/// <list type="number">
/// <item>a fresh game in a child process: the seconds from its start to the main state in the window,
/// and the peak memory of that process after five more seconds of play;</item>
/// <item>the fully built yard (every station and segment bought, every plot grown, boards fed into every
/// line, the character among the machines) drawn by the game's window host, uncapped: the mean frame
/// time, the draw calls and the meshes drawn; then at the 60 fps cap: the processor time, in cores;</item>
/// <item>the same meshes of the same yard drawn by a bare raylib loop in the same way: every mesh once
/// with raylib's own material and shader, no culling, no batching, no lighting, no UI.</item>
/// </list>
/// Usage: <c>TimberYard.RenderBench [--quality low|medium|high] [--frames N]</c>.
/// </summary>
public static class Program
{
    private const int Warmup = 60;

    public static int Main(string[] args)
    {
        var quality = RenderQuality.Medium;
        int frames = 300;
        bool bootOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--boot") bootOnly = true;
            else if (args[i] == "--quality" && i + 1 < args.Length && RenderQualityNames.TryParse(args[++i], out var q)) quality = q;
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else { Console.Error.WriteLine($"Unknown option {args[i]}"); return 2; }
        }
        string dir = Path.Combine(Path.GetTempPath(), "timberyard-renderbench-" + Environment.ProcessId);
        try
        {
            if (bootOnly) return Boot(Path.Combine(dir, "boot"), quality);
            BootInChild(quality);
            using var yard = BuiltYard.Make(Path.Combine(dir, "yard"), quality);
            // Two windows one after the other: an X server left without a client resets itself, and a
            // window opened during that reset fails. This connection keeps it up from the first to the second.
            XDisplayProbe.TryOpen(out var display, out _);
            (Run uncapped, Run capped) ours, bare;
            try
            {
                ours = Renderer(yard, frames);
                bare = BareLoop(yard, frames);
            }
            finally
            {
                XDisplayProbe.Close(display);
            }
            var (oursCapped, bareCapped) = (ours.capped, bare.capped);
            Console.WriteLine($"RENDERER quality {RenderQualityNames.Name(quality)}: {ours.uncapped.Ms:0.00} ms per frame uncapped, {ours.uncapped.Draws} draw calls, {ours.uncapped.Drawn} of {yard.App.World.Rendering.Renderers.Count} meshes drawn");
            Console.WriteLine($"BARE raylib loop, every mesh once: {bare.uncapped.Ms:0.00} ms per frame uncapped, {bare.uncapped.Draws} draw calls");
            Console.WriteLine($"RATIO renderer / bare loop frame time: {ours.uncapped.Ms / bare.uncapped.Ms:0.00}");
            Console.WriteLine($"CPU at the 60 fps cap: renderer {oursCapped.Cores:0.00} cores ({oursCapped.Fps:0} fps), bare loop {bareCapped.Cores:0.00} cores ({bareCapped.Fps:0} fps)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private readonly record struct Run(double Ms, int Draws, int Drawn, double Cores, double Fps);

    private static void BootInChild(RenderQuality quality)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--boot");
        psi.ArgumentList.Add("--quality");
        psi.ArgumentList.Add(RenderQualityNames.Name(quality));
        using var p = Process.Start(psi)!;
        var read = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Console.WriteLine("BOOT the child did not finish in two minutes");
            return;
        }
        string output = read.Result;
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("BOOT", StringComparison.Ordinal) || line.StartsWith("PEAK", StringComparison.Ordinal) || line.StartsWith("MEMORY", StringComparison.Ordinal)) Console.WriteLine(line.TrimEnd());
    }

    /// <summary>
    /// A fresh game in its window: the seconds from the process's start (the runtime's own start
    /// included) to the first frame drawn in the main state, then five seconds of play.
    /// </summary>
    private static int Boot(string saveDir, RenderQuality quality)
    {
        var clock = Stopwatch.StartNew();
        double offset = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        double Now() => offset + clock.Elapsed.TotalSeconds;
        double atMain = Now();
        var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        using var app = GameApp.Start(new GameStartOptions { SaveDir = saveDir, ResetSave = true, Seed = 1, LogToConsole = false, Quality = quality, ScreenWidth = view.Width, ScreenHeight = view.Height });
        double main = -1;
        int mainFrame = 0;
        Console.WriteLine($"MEMORY before the window: {Rss()} MB (game started at {Now():0.000} s)");
        DesktopHost.Run(app.World, new DesktopOptions
        {
            Frames = 2000,
            AfterFrame = f =>
            {
                if (main < 0) Console.WriteLine($"BOOT frame {f.Index} done at {Now():0.000} s, {Rss()} MB");
                if (f.Index == 1 || f.Index == 9 || f.Index == 60 || f.Index == 200) Console.WriteLine($"MEMORY after frame {f.Index}: {Rss()} MB");
                if (main < 0 && app.World.FindObjectOfType<Launch>() is { InitEnd: true })
                {
                    main = Now();
                    mainFrame = f.Index;
                }
            },
            ShouldQuit = () => main >= 0 && Now() > main + 5,
        });
        Console.WriteLine($"BOOT a fresh game, from its process start to the main state in the window: {main:0.00} s ({mainFrame} frames; {main - atMain:0.00} s from Main)");
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"PEAK memory of that game after five seconds of play: {PeakMemory() / (1024.0 * 1024.0):0} MB"
            + $" (managed heap {gc.HeapSizeBytes / (1024.0 * 1024.0):0} MB, committed {gc.TotalCommittedBytes / (1024.0 * 1024.0):0} MB)");
        return 0;
    }

    /// <summary>The game's window host: uncapped, then at the 60 fps cap, in one window.</summary>
    private static (Run uncapped, Run capped) Renderer(BuiltYard yard, int frames)
    {
        var clock = new Stopwatch();
        TimeSpan cpu0 = default;
        int draws = 0, drawn = 0;
        Run first = default, second = default;
        var options = new DesktopOptions { Frames = 2 * (Warmup + frames), FpsCap = 0 };
        options.AfterFrame = f =>
        {
            yard.Feed();
            draws = f.DrawCalls;
            drawn = f.Renderers;
            int k = f.Index % (Warmup + frames);
            if (k == Warmup)
            {
                clock.Restart();
                cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            }
            else if (k == 0)
            {
                if (options.FpsCap == 0)
                {
                    first = Finish(clock, cpu0, frames, draws, drawn);
                    options.FpsCap = 60;
                }
                else second = Finish(clock, cpu0, frames, draws, drawn);
            }
        };
        DesktopHost.Run(yard.App.World, options);
        return (first, second);
    }

    private static Run Finish(Stopwatch clock, TimeSpan cpu0, int frames, int draws, int drawn)
    {
        double wall = clock.Elapsed.TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        return new Run(wall * 1000.0 / frames, draws, drawn, cpu / wall, frames / wall);
    }

    /// <summary>raylib's own loop over the same meshes: one DrawMesh per renderer, its material's colour, no culling; uncapped, then capped.</summary>
    private static unsafe (Run uncapped, Run capped) BareLoop(BuiltYard yard, int frames)
    {
        var world = yard.App.World;
        var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(view.Width, view.Height, "raylib loop");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window of the raylib loop could not be opened.");
        var meshes = new Raylib_cs.Mesh[6];
        for (int i = 0; i < 6; i++) meshes[i] = SceneRenderer.Upload(MeshBuilder.Build((MeshShape)i));
        var material = Raylib.LoadMaterialDefault();
        var runs = new Run[2];
        for (int phase = 0; phase < 2; phase++)
        {
            Raylib.SetTargetFPS(phase == 0 ? 0 : 60);
            var clock = new Stopwatch();
            TimeSpan cpu0 = default;
            int draws = 0;
            for (int f = 1; f <= Warmup + frames; f++)
            {
                yard.Feed();
                world.Step(1f / 60f);
                var camera = world.MainCamera!;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(159, 212, 240, 255));
                Rlgl.DrawRenderBatchActive();
                var proj = ViewProjection.Projection(camera.FieldOfView, view.Aspect, camera.Near, camera.Far);
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
                Rlgl.EnableDepthTest();
                Rlgl.SetCullFace(0);
                draws = 0;
                var list = world.Rendering.Renderers;
                for (int i = 0; i < list.Count; i++)
                {
                    var r = list[i];
                    if (!r.IsActiveAndEnabled || r.Mesh == null || r.Material == null) continue;
                    var c = r.Material.Color;
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
                    Raylib.DrawMesh(meshes[(int)r.Mesh.Shape], material, Matrix4x4.Transpose(r.Owner.LocalToWorld));
                    draws++;
                }
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
                Raylib.EndDrawing();
                if (f == Warmup)
                {
                    clock.Restart();
                    cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                }
            }
            runs[phase] = Finish(clock, cpu0, frames, draws, draws);
        }
        for (int i = 0; i < 6; i++) Raylib.UnloadMesh(meshes[i]);
        Raylib.MemFree(material.Maps);
        Raylib.CloseWindow();
        return (runs[0], runs[1]);
    }

    private static long Rss() => Environment.WorkingSet / (1024 * 1024);

    /// <summary>The process's peak resident memory (Linux: VmHWM), else its peak working set.</summary>
    private static long PeakMemory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}

/// <summary>
/// The shipped yard with everything bought, every forest plot grown, boards fed into every line and a
/// minute of play to fill them, the character standing among the machines.
/// </summary>
internal sealed class BuiltYard : IDisposable
{
    private readonly List<Wheel> _heads = new();

    private BuiltYard(GameApp app) { App = app; }

    public GameApp App { get; }

    public static BuiltYard Make(string saveDir, RenderQuality quality)
    {
        var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        var app = GameApp.Start(new GameStartOptions { SaveDir = saveDir, ResetSave = true, Seed = 3, LogToConsole = false, Quality = quality, ScreenWidth = view.Width, ScreenHeight = view.Height });
        var y = new BuiltYard(app);
        var world = app.World;
        world.StepFrames(12);
        YardBuyer.BuyEverything(TreeMgr.Instance);
        foreach (var s in TreeMgr.Instance.shoujidianControls)
            if (s.ThisDot?.NextDot?.wheel is { } w) y._heads.Add(w);
        YardBuyer.GrowEveryPlot(TreeMgr.Instance);
        PlayerMgr.Instance.Player!.Position = new Vector3(6f, 0, -75f);
        for (int i = 0; i < 60 * 60; i++)
        {
            y.Feed();
            world.Step(1f / 60f);
        }
        return y;
    }

    /// <summary>A board onto the first cart of every line whose cart is free.</summary>
    public void Feed()
    {
        for (int i = 0; i < _heads.Count; i++)
        {
            var cart = _heads[i];
            if (cart.wheelFullCdt == WheelFullCdt.None) cart.GoMove(cart.Owner, WheelMat.Muban, WheelStartPos.Up);
        }
    }

    public void Dispose() => App.Dispose();
}
