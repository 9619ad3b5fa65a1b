using System.Globalization;
using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;

namespace TimberYard.DesktopProbe;

/// <summary>
/// Runs a small known scene in the window host and reports on standard output what the tests check:
/// <list type="bullet">
/// <item>"VIEW w h": the game view (the screen size the world was given) of the last frame;</item>
/// <item>"MARK name x y z": where the engine camera puts each marker's centre (view pixels, origin
/// bottom-left; z the distance in front of the camera), measured after the last frame;</item>
/// <item>"ALLOC bytes": managed bytes allocated on this thread after frame 30 up to the frame before the
/// last (-1 with fewer frames);</item>
/// <item>"POINTER kind id x y": each pointer event the full-view surface hears (view pixels);</item>
/// <item>"PAUSE true|false n t" (n: frames drawn so far, t: the game clock in seconds) and "QUIT" as the world hears them;</item>
/// <item>"READY": after the first frame is on screen.</item>
/// </list>
/// Options: the host's (--frames, --screenshot, --width, --height, --fps-cap), --asset-dir DIR,
/// --title TEXT, --sun X Y Z (the light's direction) and --crowd N (N more boxes; "FRAME" then reports
/// the mean frame time).
/// </summary>
public static class Program
{
    public static readonly Vector3 RedAt = new(2.5f, 0.6f, 0f);
    public static readonly Vector3 BlueAt = new(-2.5f, 0.6f, 0f);

    public static int Main(string[] args)
    {
        var o = new DesktopOptions { Title = "TimberYard Probe", ShowFrameRate = false };
        int crowd = 0;
        Vector3? sun = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--frames": o.Frames = Int(); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--width": o.Width = Int(); break;
                case "--height": o.Height = Int(); break;
                case "--fps-cap": o.FpsCap = Int(); break;
                case "--asset-dir": o.AssetFolder = Next(); break;
                case "--title": o.Title = Next(); break;
                case "--crowd": crowd = Int(); break;
                case "--sun": sun = new Vector3(float.Parse(Next(), CultureInfo.InvariantCulture), float.Parse(Next(), CultureInfo.InvariantCulture), float.Parse(Next(), CultureInfo.InvariantCulture)); break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return 2;
            }
        }

        var log = new DebugLog { ToConsole = true };
        var world = new World(new WorldOptions { Log = log, Seed = 1 });
        var scene = Build(world);
        if (sun is { } dir) world.FindObjectOfType<DirectionalLight>()!.Direction = Vector3.Normalize(dir);
        if (crowd > 0) Crowd(world, crowd);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double frameStart = 0;
        int drawn = 0;
        world.ApplicationPause += p => Console.WriteLine(FormattableString.Invariant($"PAUSE {(p ? "true" : "false")} {drawn} {world.Time.TimeSinceStart:0.000}"));
        world.ApplicationQuit += () => Console.WriteLine("QUIT");
        // The probe has no pause window: Esc closes it.
        world.Commands.Pressed += c => { if (c == GameCommand.Back) world.Commands.RequestQuit(); };

        long allocStart = 0, allocBeforeLast = -1;
        o.AfterFrame = f =>
        {
            drawn = f.Index;
            if (f.Index == 1) Console.WriteLine("READY");
            if (f.Index == 30)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                frameStart = clock.Elapsed.TotalMilliseconds;
            }
            if (!f.Last)
            {
                // The last frame writes the screenshot, which allocates: it is left out.
                if (f.Index > 30) allocBeforeLast = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                return;
            }
            long alloc = allocBeforeLast;
            Console.WriteLine($"ALLOC {alloc}");
            if (f.Index > 30) Console.WriteLine(FormattableString.Invariant($"FRAME {(clock.Elapsed.TotalMilliseconds - frameStart) / (f.Index - 30):0.000} ms mean over {f.Index - 30} frames, {f.DrawCalls} draw calls, {f.Renderers} renderers"));
            Console.WriteLine($"VIEW {world.Screen.Width} {world.Screen.Height}");
            foreach (var (name, obj) in scene.Markers)
            {
                var p = scene.Camera.WorldToScreenPoint(obj.Position);
                Console.WriteLine(FormattableString.Invariant($"MARK {name} {p.X:0.00} {p.Y:0.00} {p.Z:0.00}"));
            }
        };
        return DesktopHost.Run(world, o);
    }

    public sealed record Scene(Camera Camera, List<(string, SceneObject)> Markers);

    private static Scene Build(World world)
    {
        var sun = world.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();

        var camObj = world.CreateObject("Camera");
        camObj.Position = new Vector3(0f, 13f, 15f);
        camObj.LookAt(new Vector3(0f, 0f, -1f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;

        var checker = new Texture("checker", 8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                checker.Set(x, y, ((x / 4 + y / 4) & 1) == 0 ? Color.Hex("#7cc35a") : Color.Hex("#6cb34c"));
        var grass = new Material("Grass", Color.White, checker) { TextureScale = new Vector2(15, 15) };
        Part(world, "Ground", Mesh.Plane, grass, Vector3.Zero, new Vector3(60, 1, 60), shadow: false);

        var markers = new List<(string, SceneObject)>();
        markers.Add(("red", Part(world, "Red", Mesh.Box, new Material("Red", Color.Hex("#e04030")), RedAt, new Vector3(1.2f))));
        markers.Add(("blue", Part(world, "Blue", Mesh.Box, new Material("Blue", Color.Hex("#3060e0")), BlueAt, new Vector3(1.2f))));
        // A bare spot of the (one-sided) ground.
        var spot = world.CreateObject("GroundSpot");
        spot.Position = new Vector3(-1.2f, 0f, 1.2f);
        markers.Add(("ground", spot));

        var wood = new Material("Wood", Color.Hex("#b07a45"));
        var leaf = new Material("Leaf", Color.Hex("#4f9e3a"));
        var stone = new Material("Stone", Color.Hex("#9aa0a6"));
        var gold = new Material("Gold", Color.Hex("#ffd23f"));
        Part(world, "Trunk", Mesh.Cylinder, wood, new Vector3(0, 0.75f, -4f), new Vector3(0.5f, 1.5f, 0.5f));
        Part(world, "Crown", Mesh.Cone, leaf, new Vector3(0, 2.4f, -4f), new Vector3(2.2f, 2.2f, 2.2f), shadow: false);
        Part(world, "Rock", Mesh.Sphere, stone, new Vector3(2.2f, 0.5f, 2.5f), new Vector3(1.4f, 1f, 1.2f));
        Part(world, "Ring", Mesh.Torus, gold, new Vector3(-2.2f, 0.15f, 2.5f), new Vector3(1.6f, 1.6f, 1.6f));
        var glass = new Material("Glass", Color.Hex("#6fc3ff").WithAlpha(0.5f));
        Part(world, "Glass", Mesh.Box, glass, new Vector3(0f, 0.75f, 4f), new Vector3(1.5f), shadow: false);
        // Hidden and disabled renderers are not drawn.
        var hidden = Part(world, "Hidden", Mesh.Box, new Material("Hidden", Color.Hex("#ff00ff")), new Vector3(0, 0.6f, 0), new Vector3(1.2f));
        hidden.SetActive(false);
        markers.Add(("hidden", hidden));

        BuildUi(world);
        return new Scene(cam, markers);
    }

    /// <summary>Many small boxes in a grid, in eight materials, each with a blob shadow (for measuring).</summary>
    private static void Crowd(World world, int n)
    {
        var mats = new Material[8];
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material("Crowd" + i, Color.Lerp(Color.Hex("#c58a4f"), Color.Hex("#3d7dd8"), i / 7f));
        int cols = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var p = new Vector3((i % cols - cols / 2f) * 0.5f, 0.15f, -(i / cols) * 0.5f + 6f);
            var o = Part(world, "Crowd", Mesh.Box, mats[i % mats.Length], p, new Vector3(0.3f));
            o.LocalEulerAngles = new Vector3(0, i * 7 % 90, 0);
        }
    }

    private static SceneObject Part(World world, string name, Mesh mesh, Material m, Vector3 pos, Vector3 scale, bool shadow = true)
    {
        var o = world.CreateObject(name);
        o.LocalPosition = pos;
        o.LocalScale = scale;
        o.AddComponent(new MeshRenderer(mesh, m) { CastShadow = shadow });
        return o;
    }

    private static void BuildUi(World world)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();

        // A see-through surface over the whole view that hears every touch.
        var touch = Child(canvas, "Touch");
        touch.AddComponent<UiRect>().StretchToParent();
        touch.AddComponent(new UiImage { Color = Color.Clear });
        var surface = touch.AddComponent<PointerSurface>();
        surface.AddListener(PointerEventType.Down, e => Report("down", e));
        surface.AddListener(PointerEventType.Drag, e => Report("drag", e));
        surface.AddListener(PointerEventType.Up, e => Report("up", e));

        var panel = Element(canvas, "Panel", new Vector2(0.5f, 1f), new Vector2(700, 110), new Vector2(0, -20));
        panel.AddComponent(new UiImage { Color = new Color(0.1f, 0.08f, 0.06f, 0.7f), RaycastTarget = false });
        var title = Element(panel, "Title", new Vector2(0.5f, 0.5f), new Vector2(680, 100), Vector2.Zero);
        title.AddComponent(new UiText { Text = "Probe 12,345", FontSize = 56, Color = Color.White, Effect = UiTextEffect.Outline, EffectColor = Color.Black });

        // A rounded panel picture drawn nine-sliced: a wide bar keeps round ends, also when filled.
        var round = new Texture("round", 32, 32) { Repeat = false };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float dx = MathF.Max(MathF.Max(12 - (x + 0.5f), x + 0.5f - 20), 0), dy = MathF.Max(MathF.Max(12 - (y + 0.5f), y + 0.5f - 20), 0);
                round.Set(x, y, Color.White.WithAlpha(Math.Clamp(12.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1)));
            }
        var sliced = new Sprite("round", round) { Border = new Vector4(12, 12, 12, 12) };
        var bar = Element(canvas, "Bar", new Vector2(0.5f, 0f), new Vector2(600, 50), new Vector2(0, 230));
        bar.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.45f), Sprite = sliced, RaycastTarget = false });
        var barFill = Element(bar, "Fill", new Vector2(0.5f, 0.5f), new Vector2(590, 40), Vector2.Zero);
        barFill.AddComponent(new UiImage { Color = Color.Hex("#5cb85c"), Sprite = sliced, FillMethod = UiFillMethod.Horizontal, FillAmount = 0.6f, RaycastTarget = false });

        // A label in the scene over the tree, facing the viewer.
        var label = world.CreateObject("TreeLabel");
        label.Position = new Vector3(0, 4.4f, -4f);
        var lc = label.AddComponent<UiCanvas>();
        lc.WorldSpace = true;
        label.GetComponent<UiRect>()!.Size = new Vector2(200, 60);
        var pill = Element(label, "Pill", new Vector2(0.5f, 0.5f), new Vector2(200, 60), Vector2.Zero);
        pill.AddComponent(new UiImage { Color = new Color(0.15f, 0.1f, 0.05f, 0.75f), Sprite = sliced, RaycastTarget = false });
        var labelText = Element(pill, "Text", new Vector2(0.5f, 0.5f), new Vector2(200, 60), Vector2.Zero);
        labelText.AddComponent(new UiText { Text = "Tree", FontSize = 40, Color = Color.White });

        var fills = new[] { (UiFillMethod.Horizontal, 0.7f), (UiFillMethod.Vertical, 0.5f), (UiFillMethod.Radial, 0.6f) };
        for (int i = 0; i < fills.Length; i++)
        {
            var cell = Element(canvas, "Fill" + i, new Vector2(0.5f, 0f), new Vector2(150, 150), new Vector2((i - 1) * 200, 40));
            cell.AddComponent(new UiImage { Color = Color.Hex("#f5c542"), FillMethod = fills[i].Item1, FillAmount = fills[i].Item2, RaycastTarget = false });
        }
    }

    private static void Report(string kind, PointerEvent e)
        => Console.WriteLine(FormattableString.Invariant($"POINTER {kind} {e.PointerId} {e.Position.X:0.0} {e.Position.Y:0.0}"));

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o;
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = Child(parent, name);
        var r = o.AddComponent<UiRect>();
        r.Anchor = anchor;
        r.Pivot = anchor;
        r.Size = size;
        o.LocalPosition = new Vector3(offset, 0);
        return o;
    }
}
