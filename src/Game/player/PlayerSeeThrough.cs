using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Marks a tree or a station whose parts may stand between the camera and the lumberjack: crowns,
/// roofs, walls and the stacks of goods on it. While one of its parts hides him it is drawn
/// see-through (<see cref="PlayerSeeThrough"/>).
/// </summary>
public sealed class SeeThroughPart : Component
{
    internal static readonly List<SeeThroughPart> All = new();

    static SeeThroughPart() => Singletons.Register(static () => All.Clear());

    /// <summary>Its mesh renderers, the hidden ones too (goods on a station show and hide), gathered once when it starts.</summary>
    [NonCopied] internal readonly List<MeshRenderer> renderers = new();
    [NonCopied] internal int index = -1;

    /// <summary>Gathers the renderers and makes the see-through copies of their materials now, not in the middle of play.</summary>
    protected override void Start()
    {
        renderers.Clear();
        Owner.GetComponentsInChildren(renderers, includeInactive: true);
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Material is { } m) PlayerSeeThrough.Prepare(m);
    }

    protected override void OnEnable()
    {
        if (index >= 0) return;
        index = All.Count;
        All.Add(this);
    }

    protected override void OnDisable() => Leave();

    protected override void OnDestroy() => Leave();

    private void Leave()
    {
        if (index < 0) return;
        int last = All.Count - 1;
        var moved = All[last];
        All[index] = moved;
        moved.index = index;
        All.RemoveAt(last);
        index = -1;
    }
}

/// <summary>
/// Keeps the lumberjack in sight: every part of a tree or station (<see cref="SeeThroughPart"/>) that
/// stands between the camera and him, over his place on the screen, is drawn see-through
/// (<see cref="Alpha"/>) until it no longer hides him. Ground-level parts (pads, squares, plots) are
/// never faded. Runs once a frame after the camera moved; allocates nothing once its lists have grown.
/// </summary>
public static class PlayerSeeThrough
{
    /// <summary>The opacity of a part that hides the lumberjack.</summary>
    public const float Alpha = 0.15f;

    /// <summary>Trees and stations whose origin is farther than this (on the ground) are not looked at.</summary>
    public const float NearRange = 16f;

    /// <summary>How high the lumberjack is looked at (his cap), and how wide his place on the screen is, as a share of that height.</summary>
    public const float BodyHeight = 2.4f, BodyWidth = 0.7f;

    /// <summary>A part whose top stays below this height is ground, not something that can hide him.</summary>
    public const float GroundHeight = 0.6f;

    private static readonly Dictionary<Material, Material> s_twins = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<Material> s_isTwin = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<MeshRenderer> s_hiding = new(ReferenceEqualityComparer.Instance);
    private static readonly List<(MeshRenderer Renderer, Material Original)> s_faded = new();

    static PlayerSeeThrough() => Singletons.Register(static () =>
    {
        s_twins.Clear();
        s_isTwin.Clear();
        s_hiding.Clear();
        s_faded.Clear();
    });

    /// <summary>The parts drawn see-through now.</summary>
    public static int FadedCount => s_faded.Count;

    /// <summary>Whether <paramref name="r"/> is drawn see-through now.</summary>
    public static bool IsFaded(MeshRenderer r) => r.Material != null && s_isTwin.Contains(r.Material);

    /// <summary>Fades what hides <paramref name="player"/> from <paramref name="camera"/> and brings back what no longer does.</summary>
    public static void Step(SceneObject player, Camera camera, int width, int height)
    {
        s_hiding.Clear();
        var view = camera.ViewMatrix;
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * EulerMath.Deg2Rad);
        float aspect = (float)width / Math.Max(1, height);
        var feet = Project(player.Position, view, tan, aspect, width, height);
        var head = Project(player.Position + new Vector3(0f, BodyHeight, 0f), view, tan, aspect, width, height);
        if (feet.Z > 0f && head.Z > 0f)
        {
            float h = MathF.Abs(head.Y - feet.Y);
            var body = new Rect(feet.X - h * BodyWidth * 0.5f, MathF.Min(feet.Y, head.Y), h * BodyWidth, h);
            float depth = MathF.Min(feet.Z, head.Z);
            float pixelsPerUnit = height / (2f * tan);
            var me = player.Position;
            var all = SeeThroughPart.All;
            for (int p = 0; p < all.Count; p++)
            {
                var part = all[p];
                var at = part.Owner.Position;
                float dx = at.X - me.X, dz = at.Z - me.Z;
                if (dx * dx + dz * dz > NearRange * NearRange) continue;
                var list = part.renderers;
                bool hides = false;
                for (int i = 0; i < list.Count && !hides; i++)
                {
                    var r = list[i];
                    if (r.Material == null || !r.IsActiveAndEnabled) continue;
                    hides = Hides(r, body, depth, view, tan, aspect, width, height, pixelsPerUnit);
                }
                // A tree or station that hides him fades as a whole (every part of it above the ground and
                // nearer to the camera than he is), so crowns behind crowns and the trunks among them do not
                // add up to a wall.
                if (hides)
                    for (int i = 0; i < list.Count; i++)
                    {
                        var r = list[i];
                        if (r.Material == null || !r.IsActiveAndEnabled) continue;
                        if (Nearer(r, depth, view, tan, aspect, width, height)) s_hiding.Add(r);
                    }
            }
            // His own stacks, when he walks away from the camera and they hang between it and him.
            var carrier = player.GetComponent<PlayerControl>();
            if (carrier != null)
            {
                float chest = Project(player.Position + new Vector3(0f, ChestHeight, 0f), view, tan, aspect, width, height).Z;
                OwnStack(carrier.MtList, body, chest, view, tan, aspect, width, height, pixelsPerUnit);
                OwnStack(carrier.BoxList, body, chest, view, tan, aspect, width, height, pixelsPerUnit);
            }
        }

        // What no longer hides him comes back, unless something else gave it a material of its own meanwhile.
        for (int i = s_faded.Count - 1; i >= 0; i--)
        {
            var (r, original) = s_faded[i];
            if (s_hiding.Contains(r) && r.Material != null && s_isTwin.Contains(r.Material) && r.IsAttached) continue;
            if (r.Material != null && s_isTwin.Contains(r.Material)) r.Material = original;
            s_faded.RemoveAt(i);
        }
        foreach (var r in s_hiding)
        {
            var m = r.Material!;
            if (s_isTwin.Contains(m)) continue;
            r.Material = Twin(m);
            s_faded.Add((r, m));
        }
    }

    /// <summary>Brings every faded part back (the lumberjack is gone, or a test starts over).</summary>
    public static void RestoreAll()
    {
        for (int i = 0; i < s_faded.Count; i++)
        {
            var (r, original) = s_faded[i];
            if (r.Material != null && s_isTwin.Contains(r.Material)) r.Material = original;
        }
        s_faded.Clear();
    }

    /// <summary>The height of his chest: a model of his own stack nearer to the camera than that hides him.</summary>
    public const float ChestHeight = 1.3f;

    private static readonly List<MeshRenderer> s_stack = new();

    private static void OwnStack(List<SceneObject> models, in Rect body, float chest, in Matrix4x4 view, float tan, float aspect, int width, int height, float pixelsPerUnit)
    {
        for (int m = 0; m < models.Count; m++)
        {
            s_stack.Clear();
            models[m].GetComponentsInChildren(s_stack, includeInactive: false);
            for (int i = 0; i < s_stack.Count; i++)
            {
                var r = s_stack[i];
                if (r.Material == null || !r.IsActiveAndEnabled) continue;
                var w = r.Owner.LocalToWorld;
                var sp = Project(new Vector3(w.M41, w.M42, w.M43), view, tan, aspect, width, height);
                if (sp.Z <= 0f || sp.Z >= chest - 0.15f) continue;
                float pr = 0.5f * pixelsPerUnit / sp.Z;
                float cx = Math.Clamp(sp.X, body.X, body.XMax), cy = Math.Clamp(sp.Y, body.Y, body.YMax);
                float ex = sp.X - cx, ey = sp.Y - cy;
                if (ex * ex + ey * ey < pr * pr) s_hiding.Add(r);
            }
        }
        s_stack.Clear();
    }

    /// <summary>Makes the see-through copies of the materials of a model he carries (when it goes onto his back, not later in the middle of play).</summary>
    public static void PrepareModel(SceneObject model)
    {
        s_stack.Clear();
        model.GetComponentsInChildren(s_stack, includeInactive: true);
        for (int i = 0; i < s_stack.Count; i++)
            if (s_stack[i].Material is { } mat) Prepare(mat);
        s_stack.Clear();
    }

    private static bool Hides(MeshRenderer r, in Rect body, float depth, in Matrix4x4 view, float tan, float aspect, int width, int height, float pixelsPerUnit)
    {
        var m = r.Owner.LocalToWorld;
        var centre = new Vector3(m.M41, m.M42, m.M43);
        // Rows are the images of the unit axes: the half height of the unit shape's box, and its radius.
        float halfHeight = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
        if (centre.Y + halfHeight < GroundHeight) return false;
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        float radius = 0.6f * scale;
        var sp = Project(centre, view, tan, aspect, width, height);
        // Nearer to the camera than he is, by more than its own size.
        if (sp.Z <= 0f || sp.Z + radius >= depth) return false;
        float pr = radius * pixelsPerUnit / sp.Z;
        float cx = Math.Clamp(sp.X, body.X, body.XMax), cy = Math.Clamp(sp.Y, body.Y, body.YMax);
        float ex = sp.X - cx, ey = sp.Y - cy;
        return ex * ex + ey * ey < pr * pr;
    }

    private static bool Nearer(MeshRenderer r, float depth, in Matrix4x4 view, float tan, float aspect, int width, int height)
    {
        var m = r.Owner.LocalToWorld;
        var centre = new Vector3(m.M41, m.M42, m.M43);
        float halfHeight = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
        if (centre.Y + halfHeight < GroundHeight) return false;
        var sp = Project(centre, view, tan, aspect, width, height);
        return sp.Z > 0f && sp.Z < depth;
    }

    private static Vector3 Project(Vector3 world, in Matrix4x4 view, float tan, float aspect, int width, int height)
    {
        var c = Vector3.Transform(world, view);
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        return new Vector3((c.X / (z * tan * aspect) + 1f) * 0.5f * width, (c.Y / (z * tan) + 1f) * 0.5f * height, c.Z);
    }

    /// <summary>Makes the see-through copy of a material ahead of its first use.</summary>
    public static void Prepare(Material m)
    {
        if (s_isTwin.Contains(m) || s_twins.ContainsKey(m)) return;
        var twin = new Material(m.Name + " (see-through)", m.Color, m.Texture);
        s_twins.Add(m, twin);
        s_isTwin.Add(twin);
    }

    /// <summary>The see-through copy of a material, made once, kept in step with it.</summary>
    private static Material Twin(Material m)
    {
        if (!s_twins.TryGetValue(m, out var twin))
        {
            Prepare(m);
            twin = s_twins[m];
        }
        twin.Color = m.Color.WithAlpha(m.Color.A * Alpha);
        twin.Texture = m.Texture;
        twin.TextureOffset = m.TextureOffset;
        twin.TextureScale = m.TextureScale;
        twin.Unlit = m.Unlit;
        return twin;
    }
}
