using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Spins its object: each frame adds speed × frame time to the local Euler angles, per axis.</summary>
public sealed class RotateProxy : Component
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 speed;

    // The angles are kept here and not read back from the rotation, so a turn about several axes never
    // jumps between equivalent Euler forms.
    [NonCopied] private Vector3 _angles;
    [NonCopied] private bool _known;

    protected override void Update()
    {
        if (!_known)
        {
            _angles = Owner.LocalEulerAngles;
            _known = true;
        }
        _angles += speed * World.Time.DeltaTime;
        Owner.LocalEulerAngles = _angles;
    }
}
