using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The hint marker ("HintRing" of pool group "Particle"): a thin warm ring on the ground with a small arrow
/// above it, pulsing slowly. Smaller, lower and quieter than the guide's blue ring, so the two are never
/// taken for each other.
/// </summary>
public static class HintTemplates
{
    public const string RingPath = "Prefab/Particle/HintRing";

    /// <summary>The arrow's height above the ground while it bobs.</summary>
    public const float ArrowHigh = 3.2f, ArrowLow = 2.8f;

    public static void Register(AssetStore assets) => assets.Register(RingPath, () => Ring());

    private static SceneObject Ring()
    {
        var r = new SceneObject(HintMgr.MarkerName);
        var warm = StationArt.Own("HintWarm", Color.Hex("#ffd166"), unlit: true);
        var glow = StationArt.Own("HintGlow", Color.Hex("#fff1c1").WithAlpha(0.25f), unlit: true);
        var ground = ModelKit.Node(r, "Ground");
        ModelKit.Cylinder(ground, "Glow", glow, new Vector3(0, 0.03f, 0), 1.6f, 0.02f);
        var ring = ModelKit.Node(ground, "Ring", new Vector3(0, 0.08f, 0));
        ModelKit.Part(ring, "Band", Mesh.Torus, warm, Vector3.Zero, new Vector3(3.2f, 0.5f, 3.2f));
        var arrow = ModelKit.Node(ground, "Arrow", new Vector3(0, ArrowHigh, 0));
        ModelKit.Part(arrow, "Head", Mesh.Cone, warm, Vector3.Zero, new Vector3(0.7f, 0.6f, 0.7f), new Vector3(180, 0, 0));
        ModelKit.Cylinder(arrow, "Shaft", warm, new Vector3(0, 0.55f, 0), 0.16f, 0.6f);
        r.AddComponent(new Animator(Controller()));
        return r;
    }

    /// <summary>The ring breathes and the arrow bobs, once every two seconds.</summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("HintRing");
        var loop = c.AddState("Loop", 2f, loop: true);
        const KeyInterpolation S = KeyInterpolation.Smooth;
        loop.Clip
            .AddTrack("Ground/Ring", AnimatedProperty.LocalScale, S,
                new Keyframe(0f, Vector3.One), new Keyframe(0.5f, new Vector3(1.08f, 1f, 1.08f)), new Keyframe(1f, Vector3.One))
            .AddTrack("Ground/Arrow", AnimatedProperty.LocalPosition, S,
                new Keyframe(0f, new Vector3(0, ArrowHigh, 0)), new Keyframe(0.5f, new Vector3(0, ArrowLow, 0)), new Keyframe(1f, new Vector3(0, ArrowHigh, 0)));
        return c;
    }
}
