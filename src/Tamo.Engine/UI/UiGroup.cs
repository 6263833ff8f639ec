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

    public float Alpha { get => _alpha; set { _alpha = Math.Clamp(value, 0f, 1f); UiChanges.Mark(); } }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; UiChanges.Mark(); } }

    protected override void OnEnabled() => UiChanges.Mark();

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
