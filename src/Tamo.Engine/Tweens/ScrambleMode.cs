namespace Tamo.Engine;

/// <summary>The characters a text tween shows in place of those not written yet.</summary>
public enum ScrambleMode
{
    /// <summary>Nothing: the text grows.</summary>
    None,
    /// <summary>Upper- and lower-case letters and digits.</summary>
    All,
    /// <summary>Upper-case letters.</summary>
    Uppercase,
    /// <summary>Lower-case letters.</summary>
    Lowercase,
    /// <summary>Digits.</summary>
    Numerals,
    /// <summary>The tween's own characters.</summary>
    Custom,
}
