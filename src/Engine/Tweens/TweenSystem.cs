namespace TimberYard.Engine;

/// <summary>Runs the tweens of a world once per frame, after the per-frame steps.</summary>
public sealed class TweenSystem
{
    private readonly World _world;
    internal TweenSystem(World world) { _world = world; }

    internal void Step() { }

    /// <summary>Kills every tween whose target is <paramref name="target"/> (object or component).</summary>
    public void KillTarget(object target) { }
}
