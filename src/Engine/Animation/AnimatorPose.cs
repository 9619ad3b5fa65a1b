/*
 * Resolves each binding of an animator graph to a scene object once, in the constructor, then
 * writes a sampled pose to those objects on each Apply call. The arrays run parallel to the
 * graph's Bindings, so one index gives the target, its rest value and the entry in a state's track
 * map. A state with no track for a binding contributes the rest value, so nothing set by an
 * earlier state lingers there.
 */
using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// The objects an animator's tracks drive and their rest values (their local pose when the animator
/// bound them), and the writing of a sampled or blended pose.
/// </summary>
internal sealed class AnimatorPose
{
    private readonly AnimatorGraph _g;
    /// <summary>
    /// Null where the path was not found; Apply skips those entries.
    /// </summary>
    private readonly SceneObject?[] _targets;
    private readonly Vector3[] _restVector;
    private readonly Quaternion[] _restRotation;

    public AnimatorPose(Animator animator, AnimatorGraph graph)
    {
        _g = graph;
        int n = graph.Bindings.Length;
        _targets = new SceneObject?[n];
        _restVector = new Vector3[n];
        _restRotation = new Quaternion[n];
        var root = animator.Owner;
        for (int i = 0; i < n; i++)
        {
            var b = graph.Bindings[i];
            var target = root.Find(b.Path);
            if (target == null)
            {
                animator.Log.Warning($"Animator on '{root.Name}' (controller '{graph.Name}'): no child '{b.Path}' for the {b.Property} track; the track is skipped.");
                continue;
            }
            _targets[i] = target;
            _restRotation[i] = target.LocalRotation;
            // Holds scale or position, as the property asks; for a rotation binding it is filled
            // but not read.
            _restVector[i] = b.Property == AnimatedProperty.LocalScale ? target.LocalScale : target.LocalPosition;
        }
    }

    /// <summary>
    /// Looping keeps the fraction, so 2.25 gives 0.25 and -0.25 gives 0.75; otherwise 2.25 holds at
    /// the end, 1.
    /// </summary>
    private static float ClipTime(AnimatorState s, double time)
        => s.Loop ? (float)(time - Math.Floor(time)) : (float)Math.Clamp(time, 0.0, 1.0);

    /// <summary>Writes the pose of state <paramref name="a"/> at <paramref name="timeA"/>, mixed by <paramref name="w"/> with state <paramref name="b"/> (or none, -1).</summary>
    public void Apply(int a, double timeA, int b, double timeB, float w)
    {
        var sa = _g.States[a];
        float ta = ClipTime(sa, timeA);
        AnimatorState? sb = b >= 0 ? _g.States[b] : null;
        float tb = sb != null ? ClipTime(sb, timeB) : 0f;
        var mapA = _g.TrackOf[a];
        var mapB = b >= 0 ? _g.TrackOf[b] : null;
        for (int i = 0; i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (target == null || target.IsDestroyed) continue;
            var prop = _g.Bindings[i].Property;
            if (prop == AnimatedProperty.LocalEulerAngles)
            {
                var q = Rotation(sa, mapA[i], ta, i);
                // Blending quaternions rather than angles takes the short way round: yaw 350 and
                // 10 at weight 0.5 meet at 0, not 180. mapB is non-null whenever sb is, as both
                // depend on b >= 0.
                if (sb != null && w > 0f) q = Quaternion.Slerp(q, Rotation(sb, mapB![i], tb, i), w);
                target.LocalRotation = q;
            }
            else
            {
                var v = Vector(sa, mapA[i], ta, i);
                if (sb != null && w > 0f) v = Vector3.Lerp(v, Vector(sb, mapB![i], tb, i), w);
                if (prop == AnimatedProperty.LocalScale) target.LocalScale = v;
                else target.LocalPosition = v;
            }
        }
    }

    private Quaternion Rotation(AnimatorState s, int track, float t, int binding)
        => track < 0 ? _restRotation[binding] : EulerMath.FromEuler(s.Clip.Tracks[track].Sample(t));

    private Vector3 Vector(AnimatorState s, int track, float t, int binding)
        => track < 0 ? _restVector[binding] : s.Clip.Tracks[track].Sample(t);
}
