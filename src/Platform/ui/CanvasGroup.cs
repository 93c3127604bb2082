namespace Platform;

/// <summary>
/// Fades and gates a UI subtree. Alpha multiplies down the hierarchy; <see cref="Interactable"/> and
/// <see cref="BlocksRaycasts"/> switched off anywhere above an element switch it off. A group with
/// <see cref="IgnoreParentGroups"/> ends the walk: groups above it have no effect on its subtree.
/// Disabled group components count as absent.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the alphas of the enabled groups at and above <paramref name="element"/>.</summary>
    public static float GetEffectiveAlpha(Transform element)
    {
        float a = 1f;
        for (var t = element; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                a *= g._alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>False when an enabled group at or above the element is not interactable.</summary>
    public static bool IsInteractable(Transform element) => Walk(element, static g => g.Interactable);

    /// <summary>False when an enabled group at or above the element does not block raycasts.</summary>
    public static bool IsBlockingRaycasts(Transform element) => Walk(element, static g => g.BlocksRaycasts);

    private static bool Walk(Transform element, Func<CanvasGroup, bool> flag)
    {
        for (var t = element; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!flag(g)) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
