using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Keeps the guide marker readable wherever its anchor is: the marker stands at the anchor, but its
/// "Ground" part (the ring and the pointer) is kept on the ground under it, so the ring lies around the
/// tree or in front of the station and the pointer floats above the tallest tree whatever the anchor's height.
/// </summary>
public sealed class GuideRing : Component
{
    [NonCopied] private SceneObject? _ground;

    protected override void Update()
    {
        _ground ??= Owner.Find("Ground");
        if (_ground == null) return;
        var at = Owner.Position;
        var want = new Vector3(at.X, 0f, at.Z);
        if (_ground.Position != want) _ground.Position = want;
    }
}
