namespace Tamo.Engine;

/// <summary>Style of a text run; bold and italic are synthesised from the regular face.</summary>
public enum FontStyle
{
    /// <summary>Regular.</summary>
    Normal = 0,
    /// <summary>Bold.</summary>
    Bold = 1,
    /// <summary>Italic.</summary>
    Italic = 2,
    /// <summary>Bold and italic.</summary>
    BoldAndItalic = 3,
}
