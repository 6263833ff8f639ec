namespace Tamo.Engine;

/// <summary>
/// Group opacity: multiplies the alpha of every graphic below it, and can make its subtree
/// non-interactable or transparent to pointers. A group that ignores its parents starts over.
/// </summary>
public sealed class UiGroup : Component
{
    [Stored] float _alpha = 1f;
    [Stored] bool _interactable = true;
    [Stored] bool _blocksRaycasts = true;
    [Stored] bool _ignoreParentGroups;

    /// <summary>Multiplies the alpha of every graphic below, 0..1.</summary>
    public float Alpha { get => _alpha; set { _alpha = Math.Clamp(value, 0f, 1f); UiChanges.Mark(); } }
    /// <summary>False switches off every control below.</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }
    /// <summary>False lets pointers pass through everything below.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    /// <summary>Whether the groups above are ignored, so this group starts over.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; UiChanges.Mark(); } }

    /// <inheritdoc/>
    protected override void OnEnabled() => UiChanges.Mark();

    /// <inheritdoc/>
    protected override void OnDisabled() => UiChanges.Mark();

    /// <summary>Whether the groups above <paramref name="node"/> (itself included) let it be used.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<UiGroup>();
            if (g is { IsActiveAndEnabled: true })
            {
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>Whether the groups above <paramref name="node"/> let pointers hit it.</summary>
    public static bool AllowsRaycasts(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<UiGroup>();
            if (g is { IsActiveAndEnabled: true })
            {
                if (!g._blocksRaycasts) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
