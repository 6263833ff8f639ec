namespace Tamo.Game;

/// <summary>A command line the game can't run with; the message says what to change.</summary>
public sealed class AppOptionsException(string message) : Exception(message);
