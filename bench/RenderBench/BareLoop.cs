using System.Numerics;
using Raylib_cs;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Engine.Desktop.Rendering;

namespace TimberYard.RenderBench;

/// <summary>
/// raylib's own way of drawing the game's meshes: one DrawMesh per renderer with raylib's default material
/// and shader in its material's colour; no batching, no lighting, no blob shadows, no smoothing, no UI.
/// Culled, it draws only the renderers the game's renderer keeps with its view test
/// (<see cref="SceneRenderer.Drawable"/> and <see cref="SceneRenderer.Sees"/> against the same frustum);
/// full, every enabled renderer.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private Raylib_cs.Mesh[]? _meshes;
    private Raylib_cs.Material _material;

    /// <summary>Draw calls of the last frame.</summary>
    public int Draws { get; private set; }

    /// <summary>Fills <paramref name="into"/> with the renderers the culled loop draws for this camera and view.</summary>
    public static void Culled(World world, Camera camera, float aspect, List<MeshRenderer> into)
    {
        into.Clear();
        var frustum = SceneRenderer.FrustumOf(camera, aspect);
        var list = world.Rendering.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (SceneRenderer.Drawable(r) && SceneRenderer.Sees(r, frustum, out _, out _)) into.Add(r);
        }
    }

    /// <summary>Draws the frame (inside the window's drawing, the frame begun). Returns true: the frame is drawn.</summary>
    public bool Draw(World world, in ViewLayout view, bool culled)
    {
        if (_meshes == null)
        {
            _meshes = new Raylib_cs.Mesh[6];
            for (int i = 0; i < 6; i++) _meshes[i] = SceneRenderer.Upload(MeshBuilder.Build((MeshShape)i));
            _material = Raylib.LoadMaterialDefault();
        }
        var camera = world.MainCamera!;
        var bg = camera.Background;
        Rlgl.Viewport(view.X, view.GlY, view.Width, view.Height);
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255));
        Rlgl.DrawRenderBatchActive();
        var proj = ViewProjection.Projection(camera.FieldOfView, view.Aspect, camera.Near, camera.Far);
        var frustum = ViewFrustum.FromWorldToClip(camera.ViewMatrix * proj);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        int draws = 0;
        var list = world.Rendering.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            Matrix4x4 m;
            if (culled)
            {
                if (!SceneRenderer.Drawable(r) || !SceneRenderer.Sees(r, frustum, out m, out _)) continue;
            }
            else
            {
                if (!r.IsActiveAndEnabled || r.Mesh == null || r.Material == null || (uint)r.Mesh.Shape >= 6) continue;
                m = r.Owner.LocalToWorld;
            }
            var c = r.Material!.Color;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
            Raylib.DrawMesh(_meshes[(int)r.Mesh!.Shape], _material, Matrix4x4.Transpose(m));
            draws++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        // Back to raylib's own 2D set-up for the window.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, view.WindowWidth, view.WindowHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Draws = draws;
        return true;
    }

    public void Dispose()
    {
        if (_meshes == null) return;
        for (int i = 0; i < 6; i++) Raylib.UnloadMesh(_meshes[i]);
        Raylib.MemFree(_material.Maps);
        _meshes = null;
    }
}
