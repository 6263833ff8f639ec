namespace Tamo.Engine;

/// <summary>Which way a node moving along a path faces.</summary>
public enum PathOrientation
{
    /// <summary>Its rotation is left alone.</summary>
    None,
    /// <summary>Its forward axis looks a little ahead along the path.</summary>
    AlongPath,
    /// <summary>It looks at a fixed point.</summary>
    LookAtPoint,
    /// <summary>It looks at another node.</summary>
    LookAtNode,
}
