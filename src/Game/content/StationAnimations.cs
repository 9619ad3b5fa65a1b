using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The work animations of the stations. Each has a state "Idle" and a looping state "Work" entered at
/// once when the bool "Working" turns true and left at the end of a pass once it is false, so a pass
/// that has begun always finishes (an arm drops what it lifted). The work step is the event "AniOnce"
/// (the arm: "AniOnce" lifts, "AniOnce2" drops), bound here to the model's <see cref="AniProxy"/>.
/// The pass lengths and event moments set the production rates documented in docs/level-format.md.
/// </summary>
public static class StationAnimations
{
    /// <summary>Seconds of one pass at speed 1, and the moment (normalised) of the work step.</summary>
    public const float SjdPass = 2.0f, SjdStep = 0.5f;
    public const float MachinePass = 1.6f, MachineStep = 0.5f;
    public const float ArmPass = 2.0f, ArmPick = 0.3f, ArmDrop = 0.7f;

    private const KeyInterpolation L = KeyInterpolation.Linear;
    private const KeyInterpolation S = KeyInterpolation.Smooth;

    private static Keyframe K(float t, float x, float y = 0, float z = 0) => new(t, new Vector3(x, y, z));

    private static Keyframe K(float t, Vector3 v) => new(t, v);

    private static readonly object s_lock = new();

    // The work steps are bound to the model's AniProxy when the animations are built.
    private static readonly Action<AniProxy> s_aniOnce = static p => p.AniOnce();
    private static readonly Action<AniProxy> s_aniOnce2 = static p => p.AniOnce2();
    private static AnimatorController? s_sjd, s_saw, s_claw, s_paint, s_arm;

    /// <summary>Gives <paramref name="model"/> its animator and event relay.</summary>
    public static void Attach(SceneObject model, AnimatorController controller)
    {
        model.AddComponent(new Animator(controller));
        model.AddComponent<AniProxy>();
    }

    private static AnimatorController Controller(string name, float pass, Action<AnimationClip> work)
    {
        var c = new AnimatorController(name);
        c.AddBool("Working");
        var idle = c.AddState("Idle", 1f, loop: true);
        var run = c.AddState("Work", pass, loop: true);
        work(run.Clip);
        c.AddTransition(idle, run).WhenBool("Working", true);
        c.AddTransition(run, idle).AfterExitTime(1f).WhenBool("Working", false);
        return c;
    }

    /// <summary>The collection point's bench: the blade spins and a plank slides through it; the board leaves at the step.</summary>
    public static AnimatorController Sjd()
    {
        lock (s_lock)
            return s_sjd ??= Controller("SjdWork", SjdPass, clip => clip
                .AddTrack("Saw", AnimatedProperty.LocalEulerAngles, L, K(0, 0, 0, 0), K(1, 0, 0, -1080))
                .AddTrack("Plank", AnimatedProperty.LocalPosition, S,
                    K(0, 0.45f, 0.98f, -1.2f), K(SjdStep, 0.45f, 0.98f, 0.9f), K(SjdStep + 0.01f, 0.45f, 0.98f, -1.2f), K(1, 0.45f, 0.98f, -1.2f))
                .AddEvent(SjdStep, "AniOnce", s_aniOnce));
    }

    /// <summary>The saw: its toothed wheel spins fast and the head dips onto the belt.</summary>
    public static AnimatorController Saw()
    {
        lock (s_lock)
            return s_saw ??= Controller("SawWork", MachinePass, clip => clip
                .AddTrack("Wheel", AnimatedProperty.LocalEulerAngles, L, K(0, 0, 0, 0), K(1, 0, 0, -1440))
                .AddTrack("Wheel", AnimatedProperty.LocalPosition, S, K(0, 0, 1.75f, 1.5f), K(MachineStep, 0, 1.45f, 1.5f), K(1, 0, 1.75f, 1.5f))
                .AddEvent(MachineStep, "AniOnce", s_aniOnce));
    }

    /// <summary>The claw: the gripper comes down, closes its fingers on the piece and lifts it.</summary>
    public static AnimatorController Claw()
    {
        lock (s_lock)
            return s_claw ??= Controller("ClawWork", MachinePass, clip => clip
                .AddTrack("Zzb qian", AnimatedProperty.LocalPosition, S,
                    K(0, 0, 2.0f, 1.5f), K(0.3f, 0, 1.35f, 1.5f), K(MachineStep, 0, 1.35f, 1.5f), K(0.8f, 0, 2.2f, 1.5f), K(1, 0, 2.0f, 1.5f))
                .AddTrack("Zzb qian/FingerL", AnimatedProperty.LocalEulerAngles, S, K(0, 0, 0, 12), K(0.3f, 0, 0, 25), K(0.4f, 0, 0, -4), K(0.8f, 0, 0, -4), K(1, 0, 0, 12))
                .AddTrack("Zzb qian/FingerR", AnimatedProperty.LocalEulerAngles, S, K(0, 0, 0, -12), K(0.3f, 0, 0, -25), K(0.4f, 0, 0, 4), K(0.8f, 0, 0, 4), K(1, 0, 0, -12))
                .AddTrack("Carriage", AnimatedProperty.LocalPosition, S, K(0, 0, 3.2f, 1.5f), K(0.5f, 0.5f, 3.2f, 1.5f), K(1, 0, 3.2f, 1.5f))
                .AddEvent(MachineStep, "AniOnce", s_aniOnce));
    }

    /// <summary>The paint booth: the spray cone bursts and sweeps; the plain piece goes in and the painted one comes out.</summary>
    public static AnimatorController Paint()
    {
        lock (s_lock)
            return s_paint ??= Controller("PaintWork", MachinePass, clip => clip
                .AddTrack("Spray", AnimatedProperty.LocalScale, S, K(0, 0.2f, 0.2f, 0.2f), K(0.15f, 1.3f, 1.3f, 1.3f), K(0.45f, 1.1f, 1.1f, 1.1f), K(0.6f, 0.2f, 0.2f, 0.2f), K(1, 0.2f, 0.2f, 0.2f))
                .AddTrack("Spray", AnimatedProperty.LocalPosition, S, K(0, -0.5f, 1.6f, 1.5f), K(0.25f, 0.5f, 1.6f, 1.5f), K(0.5f, -0.5f, 1.6f, 1.5f), K(1, -0.5f, 1.6f, 1.5f))
                .AddTrack("Nozzle", AnimatedProperty.LocalPosition, S, K(0, -0.5f, 2.35f, 1.5f), K(0.25f, 0.5f, 2.35f, 1.5f), K(0.5f, -0.5f, 2.35f, 1.5f), K(1, -0.5f, 2.35f, 1.5f))
                .AddTrack("Model", AnimatedProperty.LocalScale, S, K(0, 1, 1, 1), K(0.45f, 1, 1, 1), K(MachineStep, 0.01f, 0.01f, 0.01f), K(1, 0.01f, 0.01f, 0.01f))
                .AddTrack("Model_gai", AnimatedProperty.LocalScale, S, K(0, 0.01f, 0.01f, 0.01f), K(MachineStep, 0.01f, 0.01f, 0.01f), K(0.6f, 1, 1, 1), K(1, 1, 1, 1))
                .AddEvent(MachineStep, "AniOnce", s_aniOnce));
    }

    /// <summary>The arm: the boom lowers over the pick-up cell, lifts a board, swings round, sets it down and swings back.</summary>
    public static AnimatorController Arm()
    {
        lock (s_lock)
            return s_arm ??= Controller("ArmWork", ArmPass, clip => clip
                .AddTrack("Boom", AnimatedProperty.LocalEulerAngles, S,
                    K(0, 0, 0, 0), K(ArmPick, 0, 0, -8), K(ArmPick + 0.05f, 0, 0, 0), K(ArmDrop - 0.05f, 0, 180, 0), K(ArmDrop, 0, 180, -8), K(0.8f, 0, 180, 0), K(1, 0, 360, 0))
                .AddTrack("Boom/Carry", AnimatedProperty.LocalScale, L,
                    K(ArmPick - 0.001f, 0.001f, 0.001f, 0.001f), K(ArmPick, 1, 1, 1), K(ArmDrop, 1, 1, 1), K(ArmDrop + 0.001f, 0.001f, 0.001f, 0.001f))
                .AddEvent(ArmPick, "AniOnce", s_aniOnce)
                .AddEvent(ArmDrop, "AniOnce2", s_aniOnce2));
    }
}
