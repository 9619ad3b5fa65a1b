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
/// <item>"PAUSE true|false" and "QUIT" as the world hears them;</item>
/// <item>"READY": after the first frame is on screen.</item>
/// </list>
/// Options: the host's (--frames, --screenshot, --width, --height, --fps-cap), --asset-dir DIR and
/// --title TEXT.
/// </summary>
public static class Program
{
    public static readonly Vector3 RedAt = new(2.5f, 0.6f, 0f);
    public static readonly Vector3 BlueAt = new(-2.5f, 0.6f, 0f);

    public static int Main(string[] args)
    {
        var o = new DesktopOptions { Title = "TimberYard Probe", ShowFrameRate = false };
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
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return 2;
            }
        }

        var log = new DebugLog { ToConsole = true };
        var world = new World(new WorldOptions { Log = log, Seed = 1 });
        var scene = Build(world);
        world.ApplicationPause += p => Console.WriteLine(p ? "PAUSE true" : "PAUSE false");
        world.ApplicationQuit += () => Console.WriteLine("QUIT");

        long allocStart = 0, allocBeforeLast = -1;
        o.AfterFrame = f =>
        {
            if (f.Index == 1) Console.WriteLine("READY");
            if (f.Index == 30) allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (!f.Last)
            {
                // The last frame writes the screenshot, which allocates: it is left out.
                if (f.Index > 30) allocBeforeLast = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                return;
            }
            long alloc = allocBeforeLast;
            Console.WriteLine($"ALLOC {alloc}");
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
