namespace Tamo.Engine;

/// <summary>Sizes its rectangle to the preferred size of the layout elements on the same object, per axis.</summary>
public sealed class UiContentSizeFitter : Component
{
    static readonly List<IUiLayoutElement> _elements = new();

    [Stored] UiFitMode _horizontalFit;
    [Stored] UiFitMode _verticalFit;

    /// <summary>What the fitter does with the width.</summary>
    public UiFitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; MarkDirty(); } }
    /// <summary>What the fitter does with the height.</summary>
    public UiFitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; MarkDirty(); } }

    /// <summary>Asks for a fit before the next draw or hit test.</summary>
    public void MarkDirty()
    {
        if (Node.GetComponent<UiRect>() is { } r) UiLayoutRebuilder.MarkForRebuild(r);
    }

    UiRect? _watched;

    // A new width changes the height wrapped text wants, so any resize asks for another fit.
    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        _watched = Node.GetComponent<UiRect>();
        if (_watched != null) _watched.SizeChanged += OnResized;
        MarkDirty();
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        if (_watched != null) _watched.SizeChanged -= OnResized;
        _watched = null;
    }

    void OnResized(UiRect rect) => UiLayoutRebuilder.MarkForRebuild(rect);

    /// <summary>Applies the preferred sizes now.</summary>
    public void Apply()
    {
        var rect = Node.GetComponent<UiRect>();
        if (rect == null) return;
        _elements.Clear();
        Node.GetComponents(_elements);
        // Width first: the preferred height of wrapped text depends on it.
        if (_horizontalFit == UiFitMode.PreferredSize)
            rect.SetSizeWithCurrentAnchors(UiAxis.Horizontal, Largest(static e => e.PreferredWidth));
        if (_verticalFit == UiFitMode.PreferredSize)
            rect.SetSizeWithCurrentAnchors(UiAxis.Vertical, Largest(static e => e.PreferredHeight));
        _elements.Clear();
    }

    static float Largest(Func<IUiLayoutElement, float> size)
    {
        float m = 0;
        foreach (var e in _elements)
            if (e is not Component { IsActiveAndEnabled: false })
                m = Math.Max(m, size(e));
        return m;
    }
}
