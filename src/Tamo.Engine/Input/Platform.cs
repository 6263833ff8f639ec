namespace Tamo.Engine;

/// <summary>The platform the app believes it runs on; tests set Android to take the phone paths.</summary>
public enum Platform
{
    /// <summary>A desktop computer.</summary>
    Desktop,
    /// <summary>An Android phone.</summary>
    Android,
    /// <summary>An iPhone.</summary>
    IPhone,
}
