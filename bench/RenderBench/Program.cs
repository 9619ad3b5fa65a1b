using System.Diagnostics;
using System.Globalization;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Game;

namespace TimberYard.RenderBench;

/// <summary>
/// The drawing cost of the game, measured in a real window (under Xvfb on a machine without a display):
/// <list type="number">
/// <item>a fresh game in a child process: the seconds from its start to the main state in the window and
/// its peak memory after five more seconds of play (<c>--boot</c>);</item>
/// <item>the fully built working yard in a child process (<see cref="WorkingYardScene"/>): the memory
/// after each step of its set-up and the window's peak memory over four seconds at each camera place, at
/// the 60 fps cap (<c>--yard-memory</c>);</item>
/// <item>the anchor: the same yard in one window, drawn in turn, in short slices, by the game's renderer,
/// by a bare raylib loop drawing only the meshes the renderer's view test keeps, and by the bare loop
/// drawing every mesh (<see cref="BareLoop"/>), uncapped, from each camera place at each quality: the
/// frame time and the processor time per frame of each, and their ratios; then the renderer at the 60 fps
/// cap: the frames per second it holds and the processor it takes. The renderer is also drawn, in the same
/// turns, with one part of its picture left out (blob shadows, lighting, see-through things, UI, edge
/// smoothing), which measures what each part costs.</item>
/// </list>
/// <c>--same-meshes</c> only checks, at each camera place, that the renderer drew exactly the meshes the
/// culled bare loop keeps (the window tests run it).
/// <c>--shot PLACE PNG</c> writes a picture of the yard from a camera place; <c>--alone PLACE renderer|culled|full</c>
/// draws one of them alone there (for a profiler, or builds run in alternation), <c>--rounds</c> stretches of 300 frames.
/// <c>--sight</c> (also a child of the full run) measures the processor of the window in each of its states
/// (<see cref="SightRun"/>); <c>--copies</c> (also a child) how the renderer's cost grows with the meshes in
/// sight (<see cref="CopiesRun"/>). <c>--anchor</c> runs only the anchor; <c>--place line|forest|shops</c> (repeatable) limits its camera places.
/// Usage: <c>TimberYard.RenderBench [--quality low|medium|high] [--place P] [--rounds N] [--boot | --yard-memory | --sight | --copies | --anchor | --same-meshes | --shot PLACE PNG [--cut VARIANT] | --alone PLACE WHAT]</c>.
/// </summary>
public static class Program
{
    /// <summary>Frames of one slice of a variant; the first <see cref="SettleFrames"/> after a switch are not counted.</summary>
    private const int SliceFrames = 12;
    private const int SettleFrames = 2;
    private const int CappedFrames = 180;

    /// <summary>The three compared, then the renderer with one part left out (what that part costs).</summary>
    private enum Variant { Renderer, Culled, Full, NoShadows, Unlit, NoTextures, NoTransparent, NoUi, NoEdgeFilter, NoSmoothing, OldClear, OldGround, UiInListOrder, UiListAfterScene, AllNearest }

    private static readonly string[] VariantNames =
        { "renderer", "culled bare loop", "full bare loop", "  no blob shadows", "  no lighting", "  no textures", "  no see-through", "  no UI", "  no edge filter", "  no smoothing", "  old clear", "  old ground", "  UI in list order", "  UI list after scene", "  smooth as nearest" };

    private static readonly RenderCuts[] VariantCuts =
        { RenderCuts.None, RenderCuts.None, RenderCuts.None, RenderCuts.Shadows, RenderCuts.Lighting, RenderCuts.Textures, RenderCuts.Transparent, RenderCuts.Ui, RenderCuts.EdgeFilter, RenderCuts.Smoothing, RenderCuts.OldClear, RenderCuts.OldGround, RenderCuts.UiInListOrder, RenderCuts.UiListAfterScene, RenderCuts.AllNearest };

    /// <summary>A path kept only to be timed against the renderer's (<c>--trial</c>).</summary>
    private static bool IsTrial(Variant v) => v > Variant.NoSmoothing;

    private static bool IsBare(Variant v) => v is Variant.Culled or Variant.Full;

    private static bool s_trial;

    /// <summary>What <c>--shot</c> leaves out or draws the old way (<c>--cut VARIANT</c>, a variant's name): to compare pictures.</summary>
    private static RenderCuts s_shotCuts;

    public static int Main(string[] args)
    {
        var qualities = new List<RenderQuality>();
        int rounds = 20;
        string mode = "all";
        var places = new List<string>();
        string shotPlace = "", shotPath = "";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--boot" or "--yard-memory" or "--same-meshes" or "--anchor" or "--sight" or "--copies") mode = args[i];
            else if (args[i] == "--trial") { mode = "--anchor"; s_trial = true; }
            else if (args[i] == "--quality" && i + 1 < args.Length && RenderQualityNames.TryParse(args[++i], out var q)) qualities.Add(q);
            else if (args[i] == "--place" && i + 1 < args.Length) places.Add(args[++i]);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--shot" && i + 2 < args.Length) { mode = "--shot"; shotPlace = args[++i]; shotPath = args[++i]; }
            else if (args[i] == "--alone" && i + 2 < args.Length) { mode = "--alone"; shotPlace = args[++i]; shotPath = args[++i]; }
            else if (args[i] == "--cut" && i + 1 < args.Length && Enum.TryParse<Variant>(args[++i], ignoreCase: true, out var cut)) s_shotCuts = VariantCuts[(int)cut];
            else { Console.Error.WriteLine($"Unknown option {args[i]}"); return 2; }
        }
        if (qualities.Count == 0) qualities.AddRange(new[] { RenderQuality.Low, RenderQuality.Medium, RenderQuality.High });
        string dir = Path.Combine(Path.GetTempPath(), "timberyard-renderbench-" + Environment.ProcessId);
        try
        {
            switch (mode)
            {
                case "--boot": return Boot(Path.Combine(dir, "boot"), qualities[0]);
                case "--yard-memory": return YardMemory(Path.Combine(dir, "yard"), qualities[0]);
                case "--same-meshes": return SameMeshes(Path.Combine(dir, "yard"));
                case "--copies": return CopiesRun.Run();
                case "--sight":
                {
                    var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
                    using var yard = WorkingYardScene.Make(Path.Combine(dir, "yard"), qualities[0], view.Width, view.Height);
                    return SightRun.Run(yard);
                }
                case "--shot": return Shot(Path.Combine(dir, "yard"), qualities[0], shotPlace, shotPath);
                case "--alone": return Alone(Path.Combine(dir, "yard"), qualities[0], shotPlace, shotPath, rounds);
            }
            Console.WriteLine("MACHINE " + Machine());
            Console.WriteLine("LOAD at the start: " + Load());
            if (places.Count == 0) places.AddRange(WorkingYardScene.Places);
            if (mode != "--anchor") InChild("--boot", qualities.Contains(RenderQuality.Medium) ? RenderQuality.Medium : qualities[0], "BOOT", "PEAK", "MEMORY");
            if (mode != "--anchor") InChild("--yard-memory", RenderQuality.Medium, "YARD");
            if (mode != "--anchor") InChild("--sight", RenderQuality.Medium, "SIGHT");
            if (mode != "--anchor") InChild("--copies", RenderQuality.Low, "COPIES");
            int code = Anchor(Path.Combine(dir, "anchor"), qualities, places, rounds);
            Console.WriteLine("LOAD at the end: " + Load());
            return code;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string Machine()
    {
        string cpu = "unknown processor";
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) { cpu = line[(line.IndexOf(':') + 1)..].Trim(); break; }
        }
        catch (IOException) { }
        return $"{cpu}, {Environment.ProcessorCount} threads, {RuntimeInformationText()}";
    }

    private static string RuntimeInformationText() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

    /// <summary>The load averages over 1, 5 and 15 minutes.</summary>
    private static string Load()
    {
        try { return string.Join(" / ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + " (1 / 5 / 15 min)"; }
        catch (IOException) { return "unknown"; }
    }

    private static void InChild(string mode, RenderQuality quality, params string[] prefixes)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add("--quality");
        psi.ArgumentList.Add(RenderQualityNames.Name(quality));
        using var p = Process.Start(psi)!;
        var read = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            Console.WriteLine($"{prefixes[0]} the child ({mode}) did not finish in five minutes");
            return;
        }
        foreach (var line in read.Result.Split('\n'))
            if (prefixes.Any(x => line.StartsWith(x, StringComparison.Ordinal))) Console.WriteLine(line.TrimEnd());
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

    /// <summary>The fully built working yard in its window: memory after each set-up step, then four seconds at each camera place at the cap.</summary>
    private static int YardMemory(string saveDir, RenderQuality quality)
    {
        var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        Console.WriteLine($"YARD memory at the start of the process: {Rss()} MB");
        using var yard = WorkingYardScene.Make(saveDir, quality, view.Width, view.Height);
        foreach (var (step, mb) in yard.Steps) Console.WriteLine($"YARD memory after: {step}: {mb} MB");
        var (objects, shown) = CountObjects(yard.World);
        Console.WriteLine($"YARD scene: {objects} objects ({shown} active), {yard.World.Rendering.Renderers.Count} renderers; memory peak so far {PeakMemory() / (1024 * 1024)} MB");
        const int perPlace = 240;
        int place = 0;
        DesktopHost.Run(yard.World, new DesktopOptions
        {
            FpsCap = 60,
            Frames = perPlace * WorkingYardScene.Places.Length,
            ThrottleUnfocused = false,
            AfterFrame = f =>
            {
                yard.Feed();
                if (f.Index == 1) Console.WriteLine($"YARD memory after the first frame in the window: {Rss()} MB");
                if (f.Index % perPlace == 0)
                {
                    Console.WriteLine($"YARD memory after four seconds at the {WorkingYardScene.Places[place]}: {Rss()} MB, peak {PeakMemory() / (1024 * 1024)} MB{CHeap()}");
                    place++;
                    if (place < WorkingYardScene.Places.Length) yard.Put(WorkingYardScene.Places[place]);
                }
            },
        });
        foreach (var (what, mb) in MemoryByMapping().Take(8)) Console.WriteLine(FormattableString.Invariant($"YARD resident at the end, by mapping: {what}: {mb:0.0} MB"));
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"YARD PEAK memory of the window on the fully built yard ({RenderQualityNames.Name(quality)}): {PeakMemory() / (1024.0 * 1024.0):0} MB"
            + $" (managed heap {gc.HeapSizeBytes / (1024.0 * 1024.0):0} MB, committed {gc.TotalCommittedBytes / (1024.0 * 1024.0):0} MB)");
        return 0;
    }

    /// <summary>The scene's objects, and how many of them are active in the hierarchy.</summary>
    private static (int all, int active) CountObjects(World world)
    {
        int all = 0, active = 0;
        void Walk(SceneObject o)
        {
            all++;
            if (o.ActiveInHierarchy) active++;
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        foreach (var r in world.Roots) Walk(r);
        return (all, active);
    }

    /// <summary>At each camera place: the meshes the renderer drew in a frame against those the culled bare loop keeps.</summary>
    private static int SameMeshes(string saveDir)
    {
        var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        using var yard = WorkingYardScene.Make(saveDir, RenderQuality.Medium, view.Width, view.Height);
        var drawn = new List<MeshRenderer>();
        var bare = new List<MeshRenderer>();
        const int perPlace = 150;
        int place = 0, code = 0;
        var options = new DesktopOptions
        {
            FpsCap = 0,
            ThrottleUnfocused = false,
            Frames = perPlace * WorkingYardScene.Places.Length,
            KeptRenderers = drawn,
            // Frames step at 1/60 s; only the one looked at in each place is drawn.
            DrawOnly = f => f % perPlace == 0,
        };
        options.AfterFrame = f =>
        {
            yard.Feed();
            if (!f.Drawn || f.Index % perPlace != 0) return;
            BareLoop.Culled(yard.World, yard.World.MainCamera!, f.View.Aspect, bare);
            var a = new HashSet<MeshRenderer>(drawn, ReferenceEqualityComparer.Instance);
            int both = bare.Count(a.Contains);
            bool same = both == drawn.Count && both == bare.Count && drawn.Count > 0;
            if (!same) code = 1;
            Console.WriteLine($"SAME {WorkingYardScene.Places[place]}: the renderer drew {drawn.Count} meshes, the culled bare loop keeps {bare.Count}, {both} in both, of {yard.World.Rendering.Renderers.Count}: {(same ? "same" : "DIFFERENT")}");
            place++;
            if (place < WorkingYardScene.Places.Length) yard.Put(WorkingYardScene.Places[place]);
        };
        int run = DesktopHost.Run(yard.World, options);
        return run != 0 ? run : place == WorkingYardScene.Places.Length ? code : 1;
    }

    /// <summary>A picture of the yard from one camera place (to see what the places show).</summary>
    private static int Shot(string saveDir, RenderQuality quality, string place, string path)
    {
        var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        using var yard = WorkingYardScene.Make(saveDir, quality, view.Width, view.Height);
        yard.Put(place);
        return DesktopHost.Run(yard.World, new DesktopOptions { Frames = 150, DrawOnly = _ => false, ScreenshotPath = path, AfterFrame = _ => yard.Feed(), Cuts = s_shotCuts });
    }

    /// <summary>
    /// One variant alone (renderer, culled or full) at one camera place, uncapped, for a profiler or for
    /// builds run in alternation: prints its frame and processor time per frame every 300 frames.
    /// </summary>
    private static int Alone(string saveDir, RenderQuality quality, string place, string what, int rounds)
    {
        var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        using var yard = WorkingYardScene.Make(saveDir, quality, view.Width, view.Height);
        yard.Put(place);
        using var bare = new BareLoop();
        bool isBare = what is "culled" or "full";
        const int settle = 200, stretch = 300;
        var clock = Stopwatch.StartNew();
        double wall0 = 0, cpu0 = 0;
        var options = new DesktopOptions { FpsCap = 0, ThrottleUnfocused = false, Frames = settle + stretch * rounds };
        options.DrawInstead = v => isBare && bare.Draw(yard.World, v, what == "culled");
        options.AfterFrame = f =>
        {
            yard.Feed();
            if (f.Index < settle || (f.Index - settle) % stretch != 0) return;
            double wall = clock.Elapsed.TotalSeconds, cpu = Environment.CpuUsage.TotalTime.TotalSeconds;
            if (f.Index > settle)
                Console.WriteLine(FormattableString.Invariant($"ALONE {what} at the {place} ({RenderQualityNames.Name(quality)}): {(wall - wall0) * 1000 / stretch:0.00} ms a frame, {(cpu - cpu0) * 1000 / stretch:0.00} ms of processor a frame"));
            wall0 = wall;
            cpu0 = cpu;
        };
        return DesktopHost.Run(yard.World, options);
    }

    /// <summary>Frames of one kind added up: count, wall seconds, processor seconds, and the slices' own means.</summary>
    private sealed class Tally
    {
        public int Frames;
        public double Wall, Cpu;
        public int Draws, Meshes;
        public readonly List<(double wall, double cpu)> Slices = new();
        private int _sliceFrames;
        private double _sliceWall, _sliceCpu;

        public void Add(double wall, double cpu)
        {
            Frames++;
            Wall += wall;
            Cpu += cpu;
            _sliceFrames++;
            _sliceWall += wall;
            _sliceCpu += cpu;
        }

        public void EndSlice()
        {
            if (_sliceFrames == 0) return;
            Slices.Add((_sliceWall / _sliceFrames, _sliceCpu / _sliceFrames));
            _sliceFrames = 0;
            _sliceWall = _sliceCpu = 0;
        }

        public double Ms => Wall * 1000.0 / Math.Max(1, Frames);
        public double CpuMs => Cpu * 1000.0 / Math.Max(1, Frames);
    }

    /// <summary>One frame of the script: what it draws, where, at which quality and cap, and under which tally it counts.</summary>
    private readonly record struct Step(Variant Variant, string Place, RenderQuality Quality, int Cap, Tally? Count, bool EndsSlice);

    private static int Anchor(string saveDir, List<RenderQuality> qualities, List<string> places, int rounds)
    {
        var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        using var yard = WorkingYardScene.Make(saveDir, qualities[0], view.Width, view.Height);
        var world = yard.World;
        using var bare = new BareLoop();
        var tallies = new Dictionary<(string place, RenderQuality q, Variant v), Tally>();
        var capped = new Dictionary<(string place, RenderQuality q), Tally>();
        foreach (var place in places)
            foreach (var q in qualities)
            {
                foreach (Variant v in Enum.GetValues<Variant>()) tallies[(place, q, v)] = new Tally();
                capped[(place, q)] = new Tally();
            }

        var chosen = Enum.GetValues<Variant>().Where(v => s_trial ? v is Variant.Renderer or Variant.Culled || IsTrial(v) : !IsTrial(v)).ToArray();
        int variants = chosen.Length;
        IEnumerable<Step> Script()
        {
            foreach (var place in places)
            {
                // The camera eases onto the character in a second or two.
                for (int i = 0; i < 150; i++) yield return new Step(Variant.Renderer, place, qualities[0], 0, null, false);
                foreach (var q in qualities)
                {
                    for (int i = 0; i < 20; i++) yield return new Step(Variant.Renderer, place, q, 0, null, false);
                    for (int r = 0; r < rounds; r++)
                        for (int k = 0; k < variants; k++)
                        {
                            // The order turns each round, so no variant always follows the same one.
                            var v = chosen[(k + r) % variants];
                            var t = tallies[(place, q, v)];
                            for (int i = 0; i < SliceFrames; i++)
                                yield return new Step(v, place, q, 0, i < SettleFrames ? null : t, i == SliceFrames - 1);
                        }
                    if (s_trial) continue;
                    for (int i = 0; i < 20; i++) yield return new Step(Variant.Renderer, place, q, 60, null, false);
                    for (int i = 0; i < CappedFrames; i++) yield return new Step(Variant.Renderer, place, q, 60, capped[(place, q)], (i + 1) % SliceFrames == 0);
                }
            }
        }

        var script = Script().GetEnumerator();
        var current = new Step(Variant.Renderer, places[0], qualities[0], 0, null, false);
        bool done = false;
        var clock = Stopwatch.StartNew();
        double lastWall = 0, lastCpu = 0;
        string placed = "";
        var options = new DesktopOptions { FpsCap = 0, ThrottleUnfocused = false };
        options.DrawInstead = v => IsBare(current.Variant) && bare.Draw(world, v, current.Variant == Variant.Culled);
        options.ShouldQuit = () => done;
        options.AfterFrame = f =>
        {
            double wall = clock.Elapsed.TotalSeconds, cpu = Environment.CpuUsage.TotalTime.TotalSeconds;
            if (current.Count is { } t)
            {
                t.Add(wall - lastWall, cpu - lastCpu);
                if (!IsBare(current.Variant)) { t.Draws = f.DrawCalls; t.Meshes = f.Renderers; }
                else t.Draws = t.Meshes = bare.Draws;
                if (current.EndsSlice) t.EndSlice();
            }
            yard.Feed();
            if (!script.MoveNext()) { done = true; return; }
            current = script.Current;
            if (current.Place != placed)
            {
                placed = current.Place;
                yard.Put(placed);
            }
            world.Screen.Quality = current.Quality;
            options.Cuts = VariantCuts[(int)current.Variant];
            options.FpsCap = current.Cap;
            // Capped frames are timed end to end, this script's own work included: at the cap the frames keep
            // to a grid of deadlines, and time left out here would read as more than 60 fps.
            bool capped = current.Cap > 0;
            lastWall = capped ? wall : clock.Elapsed.TotalSeconds;
            lastCpu = capped ? cpu : Environment.CpuUsage.TotalTime.TotalSeconds;
        };
        int code = DesktopHost.Run(world, options);
        if (!done) { Console.WriteLine("ANCHOR the window closed before the run was done"); return 1; }

        int total = world.Rendering.Renderers.Count;
        Console.WriteLine($"ANCHOR the fully built working yard ({total} renderers), {view.Width} x {view.Height}, uncapped; each variant {rounds} slices of {SliceFrames - SettleFrames} counted frames, taken in turn");
        foreach (var place in places)
            foreach (var q in qualities)
            {
                Console.WriteLine($"PLACE {place}, quality {RenderQualityNames.Name(q)}:");
                foreach (Variant v in chosen)
                {
                    var t = tallies[(place, q, v)];
                    Console.WriteLine(FormattableString.Invariant($"  {VariantNames[(int)v],-17} {t.Ms,6:0.00} ms a frame, {t.CpuMs,6:0.00} ms of processor a frame ({t.Cpu / Math.Max(1e-9, t.Wall):0.0} cores), {t.Draws} draw calls, {t.Meshes} meshes drawn"));
                }
                var (r, c, fu) = (tallies[(place, q, Variant.Renderer)], tallies[(place, q, Variant.Culled)], tallies[(place, q, Variant.Full)]);
                Console.WriteLine(FormattableString.Invariant($"  RATIO renderer / culled bare loop: frame {r.Ms / c.Ms:0.00}, processor {r.CpuMs / c.CpuMs:0.00} (per round, frame {Spread(r, c, s => s.wall)}, processor {Spread(r, c, s => s.cpu)})"));
                if (!s_trial) Console.WriteLine(FormattableString.Invariant($"  RATIO renderer / full bare loop:   frame {r.Ms / fu.Ms:0.00}, processor {r.CpuMs / fu.CpuMs:0.00}"));
                foreach (var v in chosen.Where(IsTrial))
                {
                    var old = tallies[(place, q, v)];
                    Console.WriteLine(FormattableString.Invariant($"  TRIAL{VariantNames[(int)v][1..]} / culled bare loop: frame {old.Ms / c.Ms:0.00}, processor {old.CpuMs / c.CpuMs:0.00} (per round, frame {Spread(old, c, s => s.wall)}); renderer less it {r.Ms - old.Ms:0.00} ms ({r.CpuMs - old.CpuMs:0.00} ms processor), per round renderer / it {Spread(r, old, s => s.wall)}"));
                }
                if (s_trial) continue;
                Console.Write("  COST of each part (the renderer less the renderer without it), a frame:");
                for (var v = Variant.NoShadows; v <= Variant.NoSmoothing; v++)
                {
                    var part = tallies[(place, q, v)];
                    Console.Write(FormattableString.Invariant($" {VariantNames[(int)v].Trim()[3..]} {r.Ms - part.Ms:0.00} ms ({r.CpuMs - part.CpuMs:0.00} ms processor);"));
                }
                Console.WriteLine();
                var cap = capped[(place, q)];
                Console.WriteLine(FormattableString.Invariant($"  CAPPED renderer at the 60 fps cap: {cap.Frames / Math.Max(1e-9, cap.Wall):0.0} fps, {cap.Cpu / Math.Max(1e-9, cap.Wall):0.00} cores, slowest stretch of {SliceFrames} frames {SlowestFps(cap):0.0} fps"));
            }
        Console.WriteLine($"ANCHOR peak memory of this process (the yard, the window and the bare loop's meshes): {PeakMemory() / (1024 * 1024)} MB");
        return code;
    }

    /// <summary>Min / median / max over the rounds of the ratio of one tally's slice to the other's.</summary>
    private static string Spread(Tally a, Tally b, Func<(double wall, double cpu), double> pick)
    {
        int n = Math.Min(a.Slices.Count, b.Slices.Count);
        if (n == 0) return "none";
        var ratios = Enumerable.Range(0, n).Select(i => pick(a.Slices[i]) / pick(b.Slices[i])).OrderBy(x => x).ToArray();
        return FormattableString.Invariant($"{ratios[0]:0.00} / {ratios[n / 2]:0.00} / {ratios[^1]:0.00}");
    }

    /// <summary>The frame rate of the capped run's slowest stretch of frames (its frames taken in groups).</summary>
    private static double SlowestFps(Tally t) => t.Slices.Count == 0 ? 0 : t.Slices.Min(s => 1.0 / s.wall);

    private static long Rss() => Environment.WorkingSet / (1024 * 1024);

    /// <summary>The process's resident memory by mapping (Linux: /proc/self/smaps), largest first: files by name, the rest as anonymous.</summary>
    private static List<(string what, double mb)> MemoryByMapping()
    {
        var sums = new Dictionary<string, long>();
        try
        {
            string current = "anonymous";
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    current = parts.Length >= 6 && parts[5].Trim().Length > 0 ? Path.GetFileName(parts[5].Trim()) : "anonymous";
                    if (current.StartsWith("memfd:", StringComparison.Ordinal)) current = "shared memory (" + current + ")";
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    long kb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                    sums[current] = sums.GetValueOrDefault(current) + kb;
                }
            }
        }
        catch (IOException) { }
        return sums.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value / 1024.0)).ToList();
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, USmBlks, FSmBlks, UOrdBlks, FOrdBlks, KeepCost;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    /// <summary>The C heap (glibc's malloc, where the rasteriser and raylib keep their data): in use and held from the system; empty elsewhere.</summary>
    private static string CHeap()
    {
        try
        {
            var m = MallInfo();
            return FormattableString.Invariant($"; C heap {m.UOrdBlks / (1024.0 * 1024.0):0.0} MB in use of {(m.Arena + m.HBlkHd) / (1024.0 * 1024.0):0.0} MB held");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>The process's peak resident memory (Linux: VmHWM), else its peak working set.</summary>
    private static long PeakMemory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}
