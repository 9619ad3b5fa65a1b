using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// An item on the trigger belt ("MaterialOne"): the belt piece it lies on gives it that piece's direction
/// and speed, and moves it while the way ahead is free. The item's trigger child is tagged "material".
/// </summary>
public sealed class MaterialOneControl : Component
{
    public const string Tag = "material";

    [NonCopied] public Vector3 Dir;
    [NonCopied] public float speed;

    /// <summary>The belt piece moving this item, or null.</summary>
    [NonCopied] public RoadOneControl? roadOneControl;

    /// <summary>One frame's move along <see cref="Dir"/> at <see cref="speed"/>.</summary>
    public void OneMove()
    {
        Owner.Position += Dir * (speed * World.Time.DeltaTime);
    }
}
