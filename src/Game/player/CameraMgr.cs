using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Owns the game camera, which keeps a fixed offset from the character and follows it with smoothing,
/// and maps world positions to cells of the level's conveyor grid (80 x 80 in the shipped yard). The rig template's own placement
/// (relative to the character's start) fixes the viewing offset and angle.
/// <para>
/// While the joystick is held the camera also leads the character in the direction it walks
/// (<see cref="lead"/>, growing and fading at <see cref="LeadRate"/> per second), so that a walking
/// player sees a second of the way ahead in every direction: up to <see cref="LeadSide"/> units to either
/// side, which outruns the smoothing's trail at full speed (speed / smoothing = 4 units) so the character
/// walks near the trailing edge of the narrow portrait view, <see cref="LeadDown"/> toward the bottom of
/// the screen and <see cref="LeadUp"/> toward the top, where the tilted view already reaches far. The lead
/// and the follow both ease, so the camera's speed changes gradually when a walk starts or stops.
/// Standing still, the camera keeps exactly its fixed offset.
/// </para>
/// <para>
/// Zoom: the player can move the camera out along its line of sight, up to <see cref="ZoomMax"/> times its
/// start distance (twice as far: about twice as much of the yard across) and back to the start distance,
/// in steps of <see cref="ZoomStep"/> (the mouse wheel, + and -); the camera glides there with its follow.
/// The zoom is saved under <see cref="ZOOM"/>.
/// </para>
/// </summary>
public sealed class CameraMgr : Singleton<CameraMgr>
{
    public SceneObject? CameraF;

    /// <summary>
    /// The camera rig (upper case): the scene object, template "camPos" of group "Camera", that the follow
    /// moves and turns. Not to be confused with <see cref="camera"/> (lower case), the camera component on it.
    /// </summary>
    public SceneObject? Camera;

    /// <summary>Character position minus rig position, measured once at start.</summary>
    public Vector3 Dir;

    /// <summary>The rig's local Euler angles at start.</summary>
    public Vector3 Rot;

    /// <summary>Follow rate per second.</summary>
    public float smoothing = 5f;

    /// <summary>The most the camera leads a walking character, in world units: sideways, down and up the screen.</summary>
    public const float LeadSide = 13f, LeadDown = 8f, LeadUp = 3f;

    /// <summary>How fast the lead follows the joystick, per second.</summary>
    public const float LeadRate = 1.6f;

    /// <summary>The offset the camera leads the character by now (world units, on the ground).</summary>
    public Vector3 lead;

    public Vector3 targetCamPos;
    public Vector3 targetCamRot;

    /// <summary>
    /// The camera component (lower case) on the rig <see cref="Camera"/> (upper case): converts world
    /// positions to screen and HUD positions.
    /// </summary>
    public Camera? camera;

    /// <summary>The save key of the zoom (upper case); the zoom itself is <see cref="Zoom"/>.</summary>
    public const string ZOOM = "CameraZoom";

    /// <summary>The camera's distance as a multiple of its start distance: 1 (closest) to <see cref="ZoomMax"/>.</summary>
    public const float ZoomMin = 1f, ZoomMax = 2f, ZoomStep = 0.125f;

    /// <summary>The zoom now (a multiple of the start distance), saved under <see cref="ZOOM"/>.</summary>
    public float Zoom { get; private set; } = ZoomMin;

    /// <summary>Moves the zoom by <paramref name="steps"/> steps of <see cref="ZoomStep"/> (positive: farther), kept within its range, and saves it.</summary>
    public void StepZoom(int steps) => SetZoom(Zoom + steps * ZoomStep);

    /// <summary>Sets the zoom (kept within its range) and saves it when it changed.</summary>
    public void SetZoom(float zoom)
    {
        float z = ClampZoom(zoom);
        if (z == Zoom) return;
        Zoom = z;
        LocalSave.SetFloat(ZOOM, z);
        KeepLabelsLegible();
        World.Current.Log.Info(FormattableString.Invariant($"Camera zoom: {z:0.###}"));
    }

    /// <summary>The labels on the stations may grow as much more as the camera is farther away, so they read at every zoom.</summary>
    private void KeepLabelsLegible() => World.Current.Ui.WorldTextMaxGrowth = UiSystem.DefaultWorldTextMaxGrowth * Zoom;

    /// <summary>A zoom within range: not a number or out of range is the nearest end (1 for not a number).</summary>
    public static float ClampZoom(float zoom) => float.IsNaN(zoom) ? ZoomMin : Math.Clamp(zoom, ZoomMin, ZoomMax);

    /// <summary>Cells per side of the shipped yard's grid (<see cref="RoadDotMgr.maxbh"/>); a level built in code may ask for a larger grid (<see cref="RoadDotMgr.Size"/>).</summary>
    public const int MaxLen = RoadDotMgr.maxbh;

    /// <summary>The cell of world coordinate 0: the middle of the conveyor grid, 40 in the shipped yard.</summary>
    public int middlebh => RoadDotMgr.Instance.Size / 2;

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
        // The labels on the stations never hide the character: where one covers it, it is see-through.
        World.Current.Ui.SeeThroughAround = player;
        Rot = Camera.LocalEulerAngles;
        float saved = LocalSave.GetFloat(ZOOM, ZoomMin);
        Zoom = ClampZoom(saved);
        if (Zoom != saved && LocalSave.HasKey(ZOOM)) World.Current.Log.Warning(FormattableString.Invariant($"CameraMgr: zoom {saved} read from the save under {ZOOM} is out of range; {Zoom} is used"));
        else if (Zoom != ZoomMin) World.Current.Log.Info(FormattableString.Invariant($"Camera zoom: {Zoom:0.###} (from the save)"));
        KeepLabelsLegible();
        // The saved zoom shows from the first frame.
        Camera.Position = (player != null ? player.Position : Vector3.Zero) - Dir * Zoom;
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
        float dt = World.Current.Time.DeltaTime;
        UpdateLead(dt);
        targetCamPos = player.Position - Dir * Zoom + lead;
        targetCamRot = Rot;
        float k = Math.Clamp(smoothing * dt, 0f, 1f);
        var pos = rig.Position;
        rig.Position = pos + (targetCamPos - pos) * k;
        var euler = rig.LocalEulerAngles;
        var turn = (targetCamRot - euler) * k;
        // The rig keeps its start rotation; writing it back unchanged would only add rounding.
        if (turn != Vector3.Zero) rig.LocalEulerAngles = euler + turn;
        // Whatever stands between the camera and the lumberjack is drawn see-through.
        if (camera != null)
        {
            var s = World.Current.Screen;
            PlayerSeeThrough.Step(player, camera, s.Width, s.Height);
        }
    }

    /// <summary>The lead heads for the joystick's direction, scaled by how far it is pushed.</summary>
    private void UpdateLead(float dt)
    {
        var stick = PlayerMgr.Instance.nowDirection;
        // The character walks along (-x, -y) of the joystick (screen right is world -x, screen up world -z).
        var walk = new Vector3(-stick.X, 0f, -stick.Y) / PlayerMgr.MaxDeflection;
        var target = new Vector3(walk.X * LeadSide, 0f, walk.Z * (walk.Z > 0f ? LeadDown : LeadUp));
        float k = Math.Clamp(LeadRate * dt, 0f, 1f);
        lead += (target - lead) * k;
        if (target == Vector3.Zero && lead.LengthSquared() < 1e-8f) lead = Vector3.Zero;
    }

    /// <summary>
    /// The grid cell {x, y} of a world position: cells are 3 units wide, cell <see cref="middlebh"/> (40)
    /// is centred on 0; x/3 and z/3 are rounded to the nearest integer with exact halves going to the
    /// even neighbour; each result is clamped into the grid (0..79 in the shipped yard). The height is ignored.
    /// </summary>
    public int[] Pos2Bh(Vector3 pos)
    {
        int size = RoadDotMgr.Instance.Size;
        return new[] { Cell(pos.X, size), Cell(pos.Z, size) };
    }

    private static int Cell(float coordinate, int size)
    {
        float c = MathF.Round(coordinate / 3f, MidpointRounding.ToEven);
        // Far outside the grid (or not a number) is the border cell; clamp before the whole-number cast.
        if (!(c > -size)) return 0;
        if (c > size) return size - 1;
        return Math.Clamp(size / 2 + (int)c, 0, size - 1);
    }
}
