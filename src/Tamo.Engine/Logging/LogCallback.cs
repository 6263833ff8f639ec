namespace Tamo.Engine;

/// <summary>Receives every message written through <see cref="EngineLog"/>.</summary>
public delegate void LogCallback(string message, string stackTrace, LogKind kind);
