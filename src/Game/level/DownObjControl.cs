using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The log a struck tree drops ("Mt_obj" of pool path "Tree"): it pops out onto the ground beside the
/// tree, then jumps onto whoever cut it, the player (onto the top of the stack on its back) or a worker
/// (into the bag above its head, following it as it walks). At the end of the second jump the cutter's
/// load grows by one and the log goes back to the pool.
/// </summary>
/// <remarks>
/// Both jumps are tweens of 0 to 1 over half a second along <see cref="EMath.Parabola"/>. The log keeps
/// its two tweens and restarts them each time it is used, so a flying log allocates nothing.
/// </remarks>
public sealed class DownObjControl : Component
{
    public const float JumpTime = 0.5f;

    /// <summary>Height of the ground the first jump lands on, and how far around the tree it lands.</summary>
    public const float GroundY = -0.6f;
    public const float Scatter = 1f;

    /// <summary>Arc heights of the jump to the ground and of the jump to the cutter.</summary>
    public const float FirstHeight = 1f;
    public const float SecondHeight = 3f;

    /// <summary>Where a worker carries its logs, above its own origin.</summary>
    public static readonly Vector3 WorkerBag = new(0f, 1.5f, 0f);

    /// <summary>The tween of the running jump.</summary>
    [NonCopied] public Tween? tween;

    [NonCopied] private Tween? _first, _second;
    [NonCopied] private Vector3 _start, _end;
    [NonCopied] private float _height;
    [NonCopied] private bool _local;
    [NonCopied] private SceneObject? _pos;
    [NonCopied] private PlayerControl? _player;
    [NonCopied] private NpcControl? _npc;
    [NonCopied] private Action<float>? _place;
    [NonCopied] private Action? _firstDone, _secondDone;

    /// <summary>The first jump, toward the player who cut: the log lands beside the tree, then flies to the stack.</summary>
    public void OnStart(SceneObject? Pos, PlayerControl control)
    {
        _player = control;
        _npc = null;
        FirstJump(Pos);
    }

    /// <summary>The first jump, toward a worker who cut: the log lands beside the tree, then flies to the bag.</summary>
    public void OnStart(SceneObject? Pos, NpcControl control)
    {
        _npc = control;
        _player = null;
        FirstJump(Pos);
    }

    private void FirstJump(SceneObject? Pos)
    {
        _pos = Pos;
        var rnd = World.Random;
        _start = Owner.Position;
        float a = rnd.Range(-Scatter, Scatter), b = rnd.Range(-Scatter, Scatter);
        _end = new Vector3(_start.X + a, GroundY, _start.Z + b);
        _height = FirstHeight;
        _local = false;
        _place ??= Place;
        _firstDone ??= FirstDone;
        _first ??= World.Tweens.Float(0f, 1f, JumpTime, _place, Owner).OnComplete(_firstDone);
        tween = World.Tweens.Restart(_first);
    }

    private void FirstDone()
    {
        if (_player != null) OnEnd(_pos, _player);
        else if (_npc != null) OnEnd(_pos, _npc);
    }

    /// <summary>The second jump, onto the top of the player's log stack as it is when the jump begins.</summary>
    public void OnEnd(SceneObject? pos, PlayerControl control)
    {
        if (tween is { IsActive: true }) { tween.Complete(); return; }
        _player = control;
        _npc = null;
        var top = control.GetTopMtPos();
        SecondJump(top != null ? top.Position : control.Owner.Position, local: false);
    }

    /// <summary>The second jump, into a worker's bag: the log rides along under the worker while it flies.</summary>
    public void OnEnd(SceneObject? pos, NpcControl control)
    {
        if (tween is { IsActive: true }) { tween.Complete(); return; }
        _npc = control;
        _player = null;
        var parent = pos ?? control.Owner;
        Owner.SetParent(parent, true);
        SecondJump(WorkerBag, local: true);
    }

    private void SecondJump(Vector3 end, bool local)
    {
        _local = local;
        _start = local ? Owner.LocalPosition : Owner.Position;
        _end = end;
        _height = SecondHeight;
        _place ??= Place;
        _secondDone ??= SecondDone;
        _second ??= World.Tweens.Float(0f, 1f, JumpTime, _place, Owner).OnComplete(_secondDone);
        tween = World.Tweens.Restart(_second);
    }

    private void Place(float t)
    {
        var p = EMath.Parabola(_start, _end, _height, t);
        if (_local) Owner.LocalPosition = p;
        else Owner.Position = p;
    }

    private void SecondDone()
    {
        GameSounds.Play(GameSounds.LogLand);
        if (_player != null) _player.AddOneMt();
        else _npc?.AddOneMt();
        _player = null;
        _npc = null;
        _pos = null;
        ObjectPool.Instance.Recycle(Owner, true);
    }
}
