using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The trunk a felled tree leaves behind ("TreeFx" of pool path "Fx"): it sinks into the ground over
/// half a second while it fades, then resets itself and goes back to the pool. Each instance fades its
/// own copy of the trunk material, so fading one trunk never fades another.
/// </summary>
public sealed class TreeFxControl : Component
{
    public const string TransPath = "Trans";
    public const string MaterialName = "seban_Tm";

    /// <summary>World height the trunk sinks to, and how long it takes.</summary>
    public const float SinkTo = -4f;
    public const float SinkTime = 0.5f;

    /// <summary>The sinking trunk model and its renderer.</summary>
    [NonCopied] public SceneObject? Trans;
    [NonCopied] public MeshRenderer? meshRenderer;

    [NonCopied] public float _alpha = 1f;

    /// <summary>True at rest: nothing fades.</summary>
    [NonCopied] public bool _isFadeIn = true;

    [NonCopied] private Tween? _sink;
    [NonCopied] private Vector3 _from, _to;
    [NonCopied] private Action<float>? _place;
    [NonCopied] private Action? _clear;

    protected override void Awake()
    {
        Trans = Owner.Find(TransPath);
        meshRenderer = Trans?.GetComponent<MeshRenderer>();
        var shared = LocalAssetMgr.Instance.Load_Asset<Material>("Art", MaterialName);
        if (meshRenderer != null && shared != null)
            meshRenderer.Material = new Material(shared.Name, shared.Color, shared.Texture)
            {
                Unlit = shared.Unlit,
                TextureOffset = shared.TextureOffset,
                TextureScale = shared.TextureScale,
            };
    }

    /// <summary>Sinks the trunk to height -4 over 0.5 s, fading it, and clears the effect when it is down.</summary>
    public void OnStart()
    {
        if (Trans != null)
        {
            _from = Trans.Position;
            _to = new Vector3(_from.X, SinkTo, _from.Z);
            _place ??= Place;
            _clear ??= Clear;
            _sink ??= World.Tweens.Float(0f, 1f, SinkTime, _place, Owner).OnComplete(_clear);
            World.Tweens.Restart(_sink);
        }
        SetAlpha(_alpha);
        _isFadeIn = false;
    }

    private void Place(float k)
    {
        if (Trans != null) Trans.Position = Vector3.Lerp(_from, _to, k);
    }

    protected override void Update()
    {
        if (_isFadeIn) return;
        _alpha -= World.Time.DeltaTime;
        SetAlpha(_alpha);
        if (_alpha < 0f || _alpha > 1f) _isFadeIn = _alpha < 0f;
    }

    private void SetAlpha(float a)
    {
        if (meshRenderer?.Material is { } m) m.Color = Color.White.WithAlpha(Math.Clamp(a, 0f, 1f));
    }

    /// <summary>Resets the trunk (in place, opaque, at rest) and returns the effect to the pool.</summary>
    public void Clear()
    {
        _isFadeIn = true;
        if (Trans != null) Trans.LocalPosition = Vector3.Zero;
        _alpha = 1f;
        SetAlpha(1f);
        ObjectPool.Instance.Recycle(Owner, false);
    }
}
