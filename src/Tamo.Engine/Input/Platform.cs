namespace Tamo.Engine;

/// <summary>The platform the app believes it runs on; tests set Android to take the phone paths.</summary>
public enum Platform
{
    Desktop,
    Android,
    IPhone,
}
