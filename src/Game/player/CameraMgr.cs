using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Owns the game camera, which keeps a fixed offset from the character and follows it with smoothing,
/// and maps world positions to cells of the level's 80 x 80 grid.
/// </summary>
public sealed class CameraMgr : Singleton<CameraMgr>
{
    /// <summary>Grid size: cells per side.</summary>
    public const int MaxLen = 80;

    /// <summary>The cell of world coordinate 0.</summary>
    public int middlebh = 40;

    public SceneObject? CameraF;
    public SceneObject? Camera;
    public Camera? camera;

    public void Init() { }

    public void OnLateUpdate() { }

    /// <summary>
    /// The grid cell {x, y} of a world position: cells are 3 units wide, cell 40 is centred on 0; x/3 and
    /// z/3 are rounded to the nearest integer with exact halves going to the even neighbour; each result
    /// is clamped to 0..79. The height is ignored.
    /// </summary>
    public int[] Pos2Bh(Vector3 pos)
    {
        int cx = (int)MathF.Round(pos.X / 3f, MidpointRounding.ToEven);
        int cz = (int)MathF.Round(pos.Z / 3f, MidpointRounding.ToEven);
        return new[] { Math.Clamp(middlebh + cx, 0, MaxLen - 1), Math.Clamp(middlebh + cz, 0, MaxLen - 1) };
    }
}
