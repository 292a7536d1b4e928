using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>
/// Settings for a whole subtree: its alpha is multiplied into everything below, <see cref="Interactable"/> false makes
/// every control below non-interactable, and <see cref="BlocksRaycasts"/> false lets pointer events pass through every
/// graphic below. <see cref="IgnoreParentGroups"/> stops the walk to outer groups.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    protected override void Awake() => UiState.Touch();

    protected override void OnDestroy() => UiState.Touch();

    /// <summary>Whether the groups above <paramref name="go"/> (itself included) allow interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var o = go; o != null; o = o.Parent)
        {
            // Indexed: a foreach over the read-only list would box an enumerator per ancestor, every frame.
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>Whether the groups above <paramref name="go"/> (itself included) let raycasts hit it.</summary>
    public static bool AllowsRaycasts(GameObject go)
    {
        for (var o = go; o != null; o = o.Parent)
        {
            // Indexed: a foreach over the read-only list would box an enumerator per ancestor, every frame.
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
