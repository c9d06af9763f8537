using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// Fades and gates a whole subtree: its <see cref="Alpha"/> multiplies every graphic below, and
/// <see cref="Interactable"/> / <see cref="BlocksRaycasts"/> switch off interaction and pointer hits.
/// Nested groups combine unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set { if (float.IsFinite(value)) _alpha = Math.Clamp(value, 0f, 1f); }
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the enabled groups' alphas from <paramref name="t"/> up to the first group ignoring its parents.</summary>
    public static float GetEffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when any enabled group on the way up (to one ignoring its parents) is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when any enabled group on the way up (to one ignoring its parents) does not block raycasts.</summary>
    public static bool AllowsRaycasts(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

}
