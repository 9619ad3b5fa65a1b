using System.Numerics;
using Raylib_cs;
using EngineColor = TimberYard.Engine.Color;
using EngineMaterial = TimberYard.Engine.Material;
using EngineTexture = TimberYard.Engine.Texture;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene: every enabled <see cref="MeshRenderer"/> on an active object, at its object's
/// <see cref="SceneObject.LocalToWorld"/>, through the main camera and the first directional light
/// (a material with no alpha at all is skipped, blob included). A renderer whose bounding sphere lies
/// outside the camera's view (<see cref="ViewFrustum"/>) is skipped with its blob.
/// <list type="bullet">
/// <item>Opaque renderers are gathered into batches of one shape and one material and drawn instanced
/// (one draw call per batch), nearest first: the copies in a batch by their distance along the view,
/// the batches by their nearest copy, so that hidden pixels fail the depth test before they are
/// shaded; flat planes (the ground) after all the rest, which stands on them.</item>
/// <item>Then the blob shadows: a soft dark disc on the ground (y = 0.02) under every renderer that casts
/// one, as wide as the renderer's footprint; drawn without writing depth.</item>
/// <item>Then the transparent renderers (material alpha below 1, or a texture with see-through pixels),
/// farthest first, without writing depth.</item>
/// </list>
/// Each batch (and each see-through renderer) is drawn with the shader's variant for it: without a texture
/// read when its material has no picture, without the haze when all of it lies nearer than where the haze
/// starts (<see cref="HazeRange"/>), with the haze worked out at the vertices when its meshes are small
/// (<see cref="VertexHazeRadius"/>). The opaque batches write the target's alpha too (they are opaque):
/// a colour write that keeps a channel has to read every pixel it writes.
/// One GPU mesh per shape is made at start; textures are uploaded on first use. Once the lists have
/// grown to the scene's size, a frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Height of the blob shadows above the ground.</summary>
    public const float ShadowHeight = 0.02f;

    /// <summary>Blob diameter relative to the renderer's widest footprint.</summary>
    public const float ShadowScale = 1.25f;

    /// <summary>Distances from the camera where the haze toward the background colour starts and is full.</summary>
    public static readonly Vector2 HazeRange = new(60f, 180f);

    private const int ShapeCount = 6;

    private readonly LitShader _shader;
    private readonly TextureCache _textures;
    private readonly RlMesh[] _meshes = new RlMesh[ShapeCount];
    private RlMaterial _material;

    private readonly Dictionary<EngineMaterial, MaterialSlot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _active = new();
    private TransparentItem[] _transparent = new TransparentItem[64];
    private int _transparentCount;
    private readonly Batch _shadows;
    private readonly EngineTexture _shadowTexture;

    /// <summary>Parts left out (the drawing benchmark measures what each costs).</summary>
    internal RenderCuts Cuts { get; set; }

    public int DrawCalls { get; private set; }
    public int DrawnRenderers { get; private set; }

    public SceneRenderer(LitShader shader, TextureCache textures)
    {
        _shader = shader;
        _textures = textures;
        for (int i = 0; i < ShapeCount; i++) _meshes[i] = Upload(MeshBuilder.Build((MeshShape)i));
        _material = Raylib.LoadMaterialDefault();
        _shadowTexture = BlobTexture(64);
        _shadows = new Batch(null, (int)MeshShape.Plane);
    }

    private sealed class MaterialSlot
    {
        public MaterialSlot(EngineMaterial m) { Material = m; }
        public readonly EngineMaterial Material;
        public readonly Batch?[] Batches = new Batch?[ShapeCount];
    }

    private sealed class Batch
    {
        public Batch(MaterialSlot? slot, int shape) { Slot = slot; Shape = shape; }
        public readonly MaterialSlot? Slot;
        public readonly int Shape;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public float[] Depths = new float[16];
        public int Count;
        public bool Listed;
        public float Nearest;
        /// <summary>The greatest distance from the camera of any part of its copies (at most).</summary>
        public float Farthest;
        /// <summary>The largest bounding radius of its copies.</summary>
        public float Widest;

        public void Add(in Matrix4x4 raylibLayout, float depth, float farthest, float radius)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Count * 2);
                Array.Resize(ref Depths, Count * 2);
            }
            if (Count == 0 || depth < Nearest) Nearest = depth;
            if (Count == 0 || farthest > Farthest) Farthest = farthest;
            if (Count == 0 || radius > Widest) Widest = radius;
            Depths[Count] = depth;
            Transforms[Count++] = raylibLayout;
        }

        /// <summary>Puts the copies nearest first.</summary>
        public void SortNearFirst()
        {
            if (Count > 1) Array.Sort(Depths, Transforms, 0, Count);
        }
    }

    // Sorting with a comparison delegate made once: a comparer object would be wrapped in a new delegate per sort.
    // Flat planes (the ground) lie under everything else and hide little of it: they come last, so the
    // pixels that the things standing on them cover fail the depth test instead of being shaded twice.
    private static readonly Comparison<Batch> s_nearestFirst = static (a, b)
        => a.Shape == b.Shape || (a.Shape != (int)MeshShape.Plane && b.Shape != (int)MeshShape.Plane)
            ? a.Nearest.CompareTo(b.Nearest)
            : a.Shape == (int)MeshShape.Plane ? 1 : -1;
    private static readonly Comparison<TransparentItem> s_farthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>When set, filled each frame with the renderers drawn (the drawing benchmark's check).</summary>
    public List<MeshRenderer>? KeptInto { get; set; }

    /// <summary>
    /// Whether a renderer has anything to draw: enabled on an active object, with a mesh of a known shape
    /// and a material that is not wholly transparent.
    /// </summary>
    public static bool Drawable(MeshRenderer r)
    {
        var mat = r.Material;
        var mesh = r.Mesh;
        return mat != null && mesh != null && r.IsActiveAndEnabled && mat.Color.A > 0f && (uint)mesh.Shape < ShapeCount;
    }

    /// <summary>
    /// The view test: whether a drawable renderer's bounding sphere reaches into <paramref name="frustum"/>;
    /// hands out its world matrix and the sphere's centre.
    /// </summary>
    public static bool Sees(MeshRenderer r, in ViewFrustum frustum, out Matrix4x4 m, out Vector3 centre)
        => Sees(r, frustum, out m, out centre, out _);

    /// <summary>The view test, handing out the bounding sphere's radius too.</summary>
    public static bool Sees(MeshRenderer r, in ViewFrustum frustum, out Matrix4x4 m, out Vector3 centre, out float radius)
    {
        m = r.Owner.LocalToWorld;
        ViewFrustum.Bounds(m, ViewFrustum.ShapeRadius(r.Mesh!.Shape), out centre, out radius);
        return frustum.Sees(centre, radius);
    }

    /// <summary>The frustum the renderer tests against for <paramref name="camera"/> and a view of <paramref name="aspect"/>.</summary>
    public static ViewFrustum FrustumOf(Camera camera, float aspect)
        => ViewFrustum.FromWorldToClip(camera.ViewMatrix * ViewProjection.Projection(camera.FieldOfView, aspect, camera.Near, camera.Far));

    /// <summary>Renderers left out of the last frame because the camera could not see them.</summary>
    public int CulledRenderers { get; private set; }

    private struct TransparentItem
    {
        public MaterialSlot Slot;
        public int Shape;
        public Matrix4x4 Transform;
        public float Depth;
        public float Farthest;
        public float Radius;
    }


    /// <summary>
    /// Draws the scene into the current viewport. The caller has set the viewport to the view; on return
    /// the projection and model-view matrices are the caller's to set again for 2D.
    /// </summary>
    public void Draw(World world, Camera camera, DirectionalLight? light, float aspect)
    {
        var view = camera.ViewMatrix;
        var proj = ViewProjection.Projection(camera.FieldOfView, aspect, camera.Near, camera.Far);
        Gather(world, camera, ViewFrustum.FromWorldToClip(view * proj));

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The projection mirrors the world (see ViewProjection): front faces appear clockwise.
        Rlgl.SetCullFace(0);

        var camPos = camera.Owner.Position;
        var bg = camera.Background;
        if (light != null)
            _shader.SetFrame(SafeNormal(light.Direction), Rgb(light.Color) * light.Intensity, Rgb(light.Ambient), camPos, Rgb(bg), HazeRange);
        else
            _shader.SetFrame(SafeNormal(new Vector3(0.4f, -1f, 0.3f)), new Vector3(0.85f), new Vector3(0.45f, 0.47f, 0.55f), camPos, Rgb(bg), HazeRange);

        int calls = 0;
        // Opaque things replace what is behind them: without blending, and writing all four channels
        // (their alpha is 1), no pixel behind them is read.
        Rlgl.DisableColorBlend();
        var worldToClip = view * proj;
        for (int i = 0; i < _active.Count; i++)
        {
            var b = _active[i];
            if (b.Shape == (int)MeshShape.Plane && b.Count == 1 && IsLevel(Matrix4x4.Transpose(b.Transforms[0])))
            {
                calls += DrawLevelPlane(b, worldToClip, camPos);
                continue;
            }
            Apply(b.Slot!.Material, HazeFor(b.Farthest, b.Widest));
            Raylib.DrawMeshInstanced(_meshes[b.Shape], _material, b.Transforms, b.Count);
            calls++;
        }
        Rlgl.EnableColorBlend();

        // See-through things blend their colour only: the target stays opaque where it was cleared
        // (a supersampled scene is drawn onto the view with blending).
        Rlgl.ColorMask(true, true, true, false);
        Rlgl.DisableDepthMask();
        if (_shadows.Count > 0 && (Cuts & RenderCuts.Shadows) == 0)
        {
            ApplyRaw(RlColor.Black, _textures.Get(_shadowTexture).Texture, true, HazeFor(_shadows.Farthest, _shadows.Widest), Vector2.One, Vector2.Zero, unlit: true);
            Raylib.DrawMeshInstanced(_meshes[(int)MeshShape.Plane], _material, _shadows.Transforms, _shadows.Count);
            calls++;
        }

        if (_transparentCount > 1) _transparent.AsSpan(0, _transparentCount).Sort(s_farthestFirst);
        int transparent = (Cuts & RenderCuts.Transparent) == 0 ? _transparentCount : 0;
        for (int i = 0; i < transparent; i++)
        {
            ref var t = ref _transparent[i];
            Apply(t.Slot.Material, HazeFor(t.Farthest, t.Radius));
            fixed (Matrix4x4* m = &t.Transform) Raylib.DrawMeshInstanced(_meshes[t.Shape], _material, m, 1);
            calls++;
        }
        Rlgl.EnableDepthMask();

        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        DrawCalls = calls;
    }

    /// <summary>Whether a plane's matrix keeps it horizontal: its local x and z stay level and its y upright.</summary>
    private static bool IsLevel(in Matrix4x4 m)
        => MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M32) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && MathF.Abs(m.M23) < 1e-5f;

    /// <summary>
    /// A horizontal plane (the ground), one copy. Its haze is chosen from the farthest point of it the view
    /// shows (<see cref="GroundBand.FarthestSeen"/>), not from its bounding sphere. A picture read from the
    /// nearest pixel of its nearest mipmap level is drawn in up to three bands of rows, each drawn as
    /// cheaply as its pixels allow: where the picture is read from its full-size level anyway
    /// (<see cref="GroundBand.NearRows"/>) from a copy of that level without mipmaps, which the rasteriser
    /// reads without working out a level for every group of pixels, and where every pixel is nearer than
    /// the haze's start (<see cref="GroundBand.NearerRows"/>) without the haze. The same pixels either way.
    /// Returns the draw calls.
    /// </summary>
    private int DrawLevelPlane(Batch b, in Matrix4x4 worldToClip, Vector3 eye)
    {
        var m = Matrix4x4.Transpose(b.Transforms[0]);
        var mesh = _meshes[b.Shape];
        var material = b.Slot!.Material;
        bool old = (Cuts & RenderCuts.OldGround) != 0;
        float farthest = old ? b.Farthest : MathF.Min(b.Farthest, GroundBand.FarthestSeen(worldToClip, eye, m.M42));
        var hazed = HazeFor(farthest, b.Widest);
        Apply(material, hazed);
        var picture = material.Texture;
        if (old || (Cuts & RenderCuts.Textures) != 0 || picture is not { Smooth: true, NearestInLevel: true } || !GlState.ViewportAndScissor(out var vp, out var box, out bool boxOn))
        {
            Raylib.DrawMeshInstanced(mesh, _material, b.Transforms, b.Count);
            return 1;
        }
        var scale = material.TextureScale;
        float across = new Vector3(m.M11, m.M12, m.M13).Length(), along = new Vector3(m.M31, m.M32, m.M33).Length();
        float texelsPerUnit = MathF.Max(picture.Width * MathF.Abs(scale.X) / across, picture.Height * MathF.Abs(scale.Y) / along);
        bool fromBottom = true;
        int levelRows = float.IsFinite(texelsPerUnit) ? GroundBand.NearRows(worldToClip, eye, m.M42, texelsPerUnit, vp.W, vp.H, out fromBottom) : 0;
        int clearRows = hazed == LitShader.Haze.PerPixel ? GroundBand.NearerRows(worldToClip, eye, m.M42, HazeRange.X, vp.W, vp.H, fromBottom) : 0;
        if (levelRows == 0 && clearRows == 0)
        {
            Raylib.DrawMeshInstanced(mesh, _material, b.Transforms, b.Count);
            return 1;
        }
        var levelZero = _textures.LevelZero(picture).Texture;
        int cut1 = Math.Min(levelRows, clearRows), cut2 = Math.Max(levelRows, clearRows), calls = 0;
        for (int band = 0; band < 3; band++)
        {
            int from = band == 0 ? 0 : band == 1 ? cut1 : cut2, to = band == 0 ? cut1 : band == 1 ? cut2 : vp.H;
            if (to <= from) continue;
            Apply(material, to <= clearRows ? LitShader.Haze.None : hazed);
            if (to <= levelRows) _material.Maps[(int)MaterialMapIndex.Albedo].Texture = levelZero;
            if (to - from < vp.H)
            {
                Rlgl.EnableScissorTest();
                Scissor(vp.X, fromBottom ? vp.Y + from : vp.Y + vp.H - to, vp.W, to - from, box, boxOn);
            }
            Raylib.DrawMeshInstanced(mesh, _material, b.Transforms, b.Count);
            calls++;
        }
        if (calls > 1)
        {
            if (boxOn) Rlgl.Scissor(box.X, box.Y, box.W, box.H);
            else Rlgl.DisableScissorTest();
        }
        return calls;
    }

    /// <summary>A scissor box of rows of the viewport, within the caller's own box when it has one on.</summary>
    private static void Scissor(int x, int y, int w, int h, (int X, int Y, int W, int H) box, bool boxOn)
    {
        if (boxOn)
        {
            int x0 = Math.Max(x, box.X), y0 = Math.Max(y, box.Y);
            int x1 = Math.Min(x + w, box.X + box.W), y1 = Math.Min(y + h, box.Y + box.H);
            (x, y, w, h) = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        Rlgl.Scissor(x, y, w, h);
    }

    private void Gather(World world, Camera camera, in ViewFrustum frustum)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            _active[i].Count = 0;
            _active[i].Listed = false;
        }
        _active.Clear();
        _shadows.Count = 0;
        _transparentCount = 0;

        var camPos = camera.Owner.Position;
        var camForward = camera.Owner.Forward;
        var list = world.Rendering.Renderers;
        int drawn = 0, culled = 0;
        var kept = KeptInto;
        kept?.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!Drawable(r)) continue;
            if (!Sees(r, frustum, out var m, out var centre, out float radius))
            {
                culled++;
                continue;
            }
            var mat = r.Material!;
            int shape = (int)r.Mesh!.Shape;
            var slot = Slot(mat);
            kept?.Add(r);
            drawn++;
            float depth = Vector3.Dot(centre - camPos, camForward);
            float farthest = Vector3.Distance(centre, camPos) + radius;
            if (IsTransparent(mat))
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparentCount * 2);
                ref var t = ref _transparent[_transparentCount++];
                t.Slot = slot;
                t.Shape = shape;
                t.Transform = Matrix4x4.Transpose(m);
                t.Depth = depth;
                t.Farthest = farthest;
                t.Radius = radius;
            }
            else
            {
                var b = slot.Batches[shape] ??= new Batch(slot, shape);
                if (!b.Listed)
                {
                    b.Listed = true;
                    _active.Add(b);
                }
                b.Add(Matrix4x4.Transpose(m), depth, farthest, radius);
            }
            if (r.CastShadow)
            {
                var blob = ShadowMatrix(m);
                // The blob's square reaches half its diagonal from its centre.
                var at = new Vector3(blob.M14, ShadowHeight, blob.M34);
                float reach = 0.7072f * blob.M11;
                _shadows.Add(blob, 0f, Vector3.Distance(at, camPos) + reach, reach);
            }
        }
        DrawnRenderers = drawn;
        CulledRenderers = culled;
        for (int i = 0; i < _active.Count; i++) _active[i].SortNearFirst();
        if (_active.Count > 1) _active.Sort(s_nearestFirst);
    }

    /// <summary>The blob under an object: centred below its origin, as wide as its footprint on the ground.</summary>
    public static Matrix4x4 ShadowMatrix(in Matrix4x4 m)
    {
        // Half extents of the unit shape's bounding box in world x and z (rows are the images of the axes).
        float ex = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31));
        float ez = 0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
        float d = 2f * MathF.Max(ex, ez) * ShadowScale;
        // raylib layout (column vectors): translation in the fourth column.
        return new Matrix4x4(
            d, 0, 0, m.M41,
            0, 1, 0, ShadowHeight,
            0, 0, d, m.M43,
            0, 0, 0, 1);
    }

    private bool IsTransparent(EngineMaterial m)
    {
        if (m.Color.A < 0.999f) return true;
        return m.Texture != null && _textures.Get(m.Texture).HasAlpha;
    }

    private MaterialSlot Slot(EngineMaterial m)
    {
        if (!_slots.TryGetValue(m, out var s))
        {
            s = new MaterialSlot(m);
            _slots.Add(m, s);
        }
        return s;
    }

    /// <summary>
    /// Meshes no wider than this (bounding radius) get their haze worked out at the vertices: over such a
    /// span it bends by less than a step of colour.
    /// </summary>
    public const float VertexHazeRadius = 10f;

    /// <summary>
    /// How the haze is drawn for meshes reaching at most <paramref name="farthest"/> from the camera, the
    /// widest of radius <paramref name="widest"/>: none when all of them are nearer than its start.
    /// </summary>
    public static LitShader.Haze HazeFor(float farthest, float widest)
        => farthest < HazeRange.X ? LitShader.Haze.None
            : widest <= VertexHazeRadius ? LitShader.Haze.PerVertex : LitShader.Haze.PerPixel;

    private void Apply(EngineMaterial m, LitShader.Haze haze)
    {
        bool textured = m.Texture != null && (Cuts & RenderCuts.Textures) == 0;
        var tex = textured ? _textures.Get(m.Texture!).Texture : TextureCache.White;
        ApplyRaw(ToRl(m.Color), tex, textured, haze, m.TextureScale, m.TextureOffset, m.Unlit || (Cuts & RenderCuts.Lighting) != 0);
    }

    private void ApplyRaw(RlColor color, Texture2D texture, bool textured, LitShader.Haze haze, Vector2 scale, Vector2 offset, bool unlit)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Shader = _shader.Use(textured, haze, scale, offset, unlit);
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(v);

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public static RlColor ToRl(EngineColor c)
        => new(TextureCache.ToByte(c.R), TextureCache.ToByte(c.G), TextureCache.ToByte(c.B), TextureCache.ToByte(c.A));

    /// <summary>A white disc whose alpha fades softly from the centre to the rim.</summary>
    private static EngineTexture BlobTexture(int size)
    {
        var t = new EngineTexture("blob shadow", size, size) { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                float a = Math.Clamp((1f - r) * 1.5f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                t.Set(x, y, new EngineColor(1, 1, 1, a * 0.42f));
            }
        return t;
    }

    internal static RlMesh Upload(MeshData d)
    {
        int n = d.VertexCount;
        var mesh = new RlMesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var p = d.Positions[i];
            var nn = d.Normals[i];
            var t = d.TexCoords[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < ShapeCount; i++) Raylib.UnloadMesh(_meshes[i]);
        // The material's maps array is ours; its shader and textures belong to others.
        Raylib.MemFree(_material.Maps);
    }
}
