namespace Tamo.Engine;

/// <summary>A bundle archive that is corrupt, truncated or of an unknown version.</summary>
public sealed class BundleFormatException(string message) : Exception(message);
