using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.UI.Core;

/// <summary>
/// Alpha and input switches for a whole subtree. Alphas multiply down the tree; a group that ignores
/// parent groups starts afresh. Not interactable turns the controls below inert; not blocking
/// raycasts lets presses pass through the subtree to whatever lies beneath.
/// </summary>
public sealed class CanvasGroup : UiBehaviour
{
    float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha <paramref name="so"/> is drawn with: the product of the enabled groups on it and above it.</summary>
    public static float InheritedAlpha(SceneObject so)
    {
        float alpha = 1f;
        for (Transform? t = so.Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            alpha *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>True unless an enabled group on or above <paramref name="so"/> turns interaction off.</summary>
    public static bool AllowsInteraction(SceneObject so)
    {
        for (Transform? t = so.Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>True unless an enabled group on or above <paramref name="so"/> lets presses pass through.</summary>
    public static bool AllowsRaycasts(SceneObject so)
    {
        for (Transform? t = so.Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
