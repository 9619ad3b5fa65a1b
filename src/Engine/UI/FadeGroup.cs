namespace TimberYard.Engine;

/// <summary>
/// Fades a UI subtree: the alphas of the fade groups on the way down multiply every graphic's colour
/// alpha. At alpha 0, or with <see cref="BlocksRaycasts"/> off, nothing in the subtree takes the pointer
/// and touches pass through to what lies below. With <see cref="Interactable"/> off the buttons of the
/// subtree take the pointer but do not click. A disabled fade group has no effect.
/// </summary>
public sealed class FadeGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0..1 (clamped; NaN is 0).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When off, the subtree lets the pointer through.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>When off, the buttons of the subtree do not click.</summary>
    public bool Interactable = true;

    /// <summary>True when this group lets its subtree take the pointer.</summary>
    internal bool PassesPointer => !IsActiveAndEnabled || (BlocksRaycasts && _alpha > 0f);

    /// <summary>False when an enabled fade group at or above <paramref name="o"/> is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var list = x.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is FadeGroup f && f.IsActiveAndEnabled && !f.Interactable) return false;
        }
        return true;
    }

    /// <summary>The product of the alphas of the enabled fade groups at and above <paramref name="o"/>.</summary>
    public static float AlphaOf(SceneObject o)
    {
        float a = 1f;
        for (var x = o; x != null; x = x.Parent)
        {
            var list = x.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is FadeGroup f && f.IsActiveAndEnabled) a *= f._alpha;
        }
        return a;
    }
}
