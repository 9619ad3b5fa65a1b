using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Owns the game camera, which keeps a fixed offset from the character and follows it with smoothing,
/// and maps world positions to cells of the level's 80 x 80 grid. The rig template's own placement
/// (relative to the character's start) fixes the viewing offset and angle.
/// </summary>
public sealed class CameraMgr : Singleton<CameraMgr>
{
    public SceneObject? CameraF;

    /// <summary>The camera rig: template "camPos" of group "Camera".</summary>
    public SceneObject? Camera;

    /// <summary>Character position minus rig position, measured once at start.</summary>
    public Vector3 Dir;

    /// <summary>The rig's local Euler angles at start.</summary>
    public Vector3 Rot;

    /// <summary>Follow rate per second.</summary>
    public float smoothing = 5f;

    public Vector3 targetCamPos;
    public Vector3 targetCamRot;

    /// <summary>The rig's camera; converts world positions to screen and HUD positions.</summary>
    public Camera? camera;

    /// <summary>Grid size: cells per side.</summary>
    public const int MaxLen = 80;

    /// <summary>The cell of world coordinate 0.</summary>
    public int middlebh = 40;

    public void Init()
    {
        CameraF = World.Current.CreateObject("CameraF");
        InitCamera();
    }

    public void InitCamera()
    {
        Camera = ObjectPool.Instance.Get("Camera", "camPos", CameraF, false);
        if (Camera == null) return;
        camera = Camera.GetComponent<Camera>() ?? Camera.GetComponentInChildren<Camera>(true);
        var player = PlayerMgr.Instance.Player;
        Dir = (player != null ? player.Position : Vector3.Zero) - Camera.Position;
        Rot = Camera.LocalEulerAngles;
    }

    /// <summary>
    /// The follow step: the rig heads for the character's position minus <see cref="Dir"/> and for its start
    /// rotation, closing the fraction clamp(smoothing × frame time, 0, 1) of the gap each frame (each angle
    /// on its own, without wrap-around).
    /// </summary>
    public void OnLateUpdate()
    {
        var rig = Camera;
        var player = PlayerMgr.Instance.Player;
        if (rig == null || player == null) return;
        targetCamPos = player.Position - Dir;
        targetCamRot = Rot;
        float k = Math.Clamp(smoothing * World.Current.Time.DeltaTime, 0f, 1f);
        var pos = rig.Position;
        rig.Position = pos + (targetCamPos - pos) * k;
        var euler = rig.LocalEulerAngles;
        var turn = (targetCamRot - euler) * k;
        // The rig keeps its start rotation; writing it back unchanged would only add rounding.
        if (turn != Vector3.Zero) rig.LocalEulerAngles = euler + turn;
    }

    /// <summary>
    /// The grid cell {x, y} of a world position: cells are 3 units wide, cell 40 is centred on 0; x/3 and
    /// z/3 are rounded to the nearest integer with exact halves going to the even neighbour; each result
    /// is clamped to 0..79. The height is ignored.
    /// </summary>
    public int[] Pos2Bh(Vector3 pos) => new[] { Cell(pos.X), Cell(pos.Z) };

    private int Cell(float coordinate)
    {
        float c = MathF.Round(coordinate / 3f, MidpointRounding.ToEven);
        // Far outside the grid (or not a number) is the border cell; clamp before the whole-number cast.
        if (!(c > -MaxLen)) return 0;
        if (c > MaxLen) return MaxLen - 1;
        return Math.Clamp(middlebh + (int)c, 0, MaxLen - 1);
    }
}
