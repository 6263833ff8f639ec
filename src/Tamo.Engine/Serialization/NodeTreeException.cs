namespace Tamo.Engine;

/// <summary>A node tree file that cannot be read: the message names the file and, where it applies, the node path.</summary>
public sealed class NodeTreeException(string message, Exception? inner = null) : Exception(message, inner);
